namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A piece that sits in its cell and takes hits: a block or a bomb. Its globals give it its points.</summary>
public abstract class BoardObstacleActorHandlerBase : BoardActorHandlerBase
{
    public int Points { get; set; }
}
