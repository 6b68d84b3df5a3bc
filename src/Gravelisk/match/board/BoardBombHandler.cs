using Engine.Maths;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A bomb of one colour: it joins chains of the items of its colour.</summary>
public class BoardBombHandler : BoardObstacleActorHandlerBase
{
    internal int _id;

    /// <summary>The bomb's colour id, the same ids as the items'; fixed in the template.</summary>
    public int Id => _id;

    public Color MainColor { get; set; }
}
