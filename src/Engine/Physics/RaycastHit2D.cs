using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>What a 2D query hit: the collider, its node and tag, the point and the distance along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, float Distance)
{
    public static RaycastHit2D None => default;

    public bool HasHit => Collider is not null;

    public SceneNode? Node => Collider?.Node;

    public string Tag => Collider?.Node.Tag ?? string.Empty;
}
