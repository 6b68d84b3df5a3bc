namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A piece that sits in its cell and takes hits: a block or a bomb. The cell counts the hits; the obstacle shows them.</summary>
public abstract class BoardObstacleActorHandlerBase : BoardActorHandlerBase
{
    internal int _hits;

    public int Points { get; set; }

    /// <summary>The hits a freshly acquired obstacle starts with.</summary>
    public int Hits
    {
        get => _hits;
        set => _hits = Math.Max(0, value);
    }
}
