/*
 * Answers point and ray queries in world space from a centre and radius recomputed from the node's
 * transform on each call, so moving or rescaling the node needs no update here.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> in the node's local space, scaled by the larger of the node's X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public Vector2 WorldCentre => Vector2.Transform(Offset, LocalToWorld2D());

    public float WorldRadius
    {
        get
        {
            var scale = Transform.LossyScale;
            return MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var radius = WorldRadius;
        return Vector2.DistanceSquared(point, WorldCentre) <= radius * radius;
    }

    public override float? Raycast(Vector2 origin, Vector2 direction, float maxDistance)
    {
        var radius = WorldRadius;
        var toOrigin = origin - WorldCentre;
        var c = toOrigin.LengthSquared() - (radius * radius);
        if (c <= 0f)
        {
            return 0f;
        }

        // Needs a direction of length 1, so that hits solve t² + 2bt + c = 0; starting 5 left of a
        // unit circle and heading right, b = -5, c = 24, entry at 4.
        var b = Vector2.Dot(toOrigin, direction);
        var discriminant = (b * b) - c;
        // The origin is outside by now, so a positive b means the ray heads away.
        if (b > 0f || discriminant < 0f)
        {
            return null;
        }

        var t = -b - MathF.Sqrt(discriminant);
        return t <= maxDistance ? MathF.Max(0f, t) : null;
    }
}
