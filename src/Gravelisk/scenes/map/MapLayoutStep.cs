using System.Numerics;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// One step of a map's trail in its layout: the level it stands for, where it stands, what the marker adds
/// to that point, and the two control points of the curves towards the step before it and the step after it.
/// </summary>
public sealed class MapLayoutStep
{
    internal int level;
    internal Vector2 position;
    internal Vector3 offset;
    internal Vector2 previousControl;
    internal Vector2 nextControl;

    /// <summary>The level id, which is also the step's place along the trail.</summary>
    public int Level => level;

    public Vector2 Position => position;

    public Vector3 Offset => offset;

    /// <summary>The control point near this step of the curve coming from the step before it.</summary>
    public Vector2 PreviousControl => previousControl;

    /// <summary>The control point near this step of the curve going to the step after it.</summary>
    public Vector2 NextControl => nextControl;
}
