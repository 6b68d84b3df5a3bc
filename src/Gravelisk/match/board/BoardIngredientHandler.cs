namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A piece to bring out at the border of the board.</summary>
public class BoardIngredientHandler : BoardMovableActorHandlerBase
{
}
