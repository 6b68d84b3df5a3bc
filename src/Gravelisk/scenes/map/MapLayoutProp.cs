using System.Numerics;
using Engine.Rendering;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// A prop of a map in its layout: its sprite standing with its feet on the point, its size, its sorting
/// order among the props, whether it never comes in front of the marker, and the flames it holds (points
/// from its feet, for candles).
/// </summary>
public sealed class MapLayoutProp
{
    internal Sprite? sprite;
    internal Vector2 pivot = new(0.5f, 0f);
    internal Vector2 position;
    internal float scale = 1f;
    internal int order;
    internal bool freezeReposition;
    internal bool flipX;
    internal Vector2[]? flames;

    public Sprite? Sprite => sprite;

    /// <summary>The prop's feet in its sprite, as a fraction of it from the lower left.</summary>
    public Vector2 Pivot => pivot;

    /// <summary>Where the prop's feet stand, in world units.</summary>
    public Vector2 Position => position;

    public float Scale => scale;

    /// <summary>The sorting order of the prop's sprite while it stands behind the marker.</summary>
    public int Order => order;

    public bool FreezeReposition => freezeReposition;

    public bool FlipX => flipX;

    public IReadOnlyList<Vector2> Flames => flames ?? [];
}
