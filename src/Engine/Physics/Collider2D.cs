using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// A 2D collider in the plane of the node's X and Y axes, tested by the host's point and ray queries
/// while its node is active and it is enabled. Shapes follow the node's world transform.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>The shape's centre in the node's local space.</summary>
    public Vector2 Offset { get; set; }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Host.Physics.Add(this);
    }

    protected internal override void OnDestroy()
    {
        Host.Physics.Remove(this);
        base.OnDestroy();
    }

    /// <summary>Whether the world point lies inside or on the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>
    /// The distance along the ray (direction of length 1) at which it enters the shape, 0 when it starts
    /// inside; none when it misses within <paramref name="maxDistance"/>.
    /// </summary>
    public abstract float? Raycast(Vector2 origin, Vector2 direction, float maxDistance);

    /// <summary>The node's local-to-world matrix reduced to the plane.</summary>
    protected Matrix3x2 LocalToWorld2D()
    {
        var m = Transform.LocalToWorld;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }
}
