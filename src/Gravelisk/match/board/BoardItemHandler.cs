namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A coloured piece, the one the player chains.</summary>
public class BoardItemHandler : BoardMovableActorHandlerBase
{
}
