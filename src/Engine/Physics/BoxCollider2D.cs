using System.Numerics;

namespace Engine.Physics;

/// <summary>A box, <see cref="Size"/> wide and high in the node's local space (so it turns and scales with the node).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(LocalToWorld2D(), out var toLocal))
        {
            return false;
        }

        var local = Vector2.Transform(point, toLocal) - Offset;
        var half = Vector2.Abs(Size) / 2f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }

    public override float? Raycast(Vector2 origin, Vector2 direction, float maxDistance)
    {
        if (!Matrix3x2.Invert(LocalToWorld2D(), out var toLocal))
        {
            return null;
        }

        // In local space the box is axis-aligned; the ray's parameter stays a world distance because
        // the direction is carried over as a vector, not normalised again.
        var o = Vector2.Transform(origin, toLocal) - Offset;
        var d = Vector2.TransformNormal(direction, toLocal);
        var half = Vector2.Abs(Size) / 2f;
        var enter = 0f;
        var exit = maxDistance;
        if (!Slab(o.X, d.X, half.X, ref enter, ref exit) || !Slab(o.Y, d.Y, half.Y, ref enter, ref exit))
        {
            return null;
        }

        return enter;
    }

    private static bool Slab(float origin, float direction, float half, ref float enter, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-8f)
        {
            return MathF.Abs(origin) <= half;
        }

        var t1 = (-half - origin) / direction;
        var t2 = (half - origin) / direction;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }
}
