using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The 2D colliders of the loaded scenes and the queries on them: a point test and a ray test, each on a
/// layer mask (bit n stands for layer n). The nearest hit wins; at one distance, the older collider.
/// </summary>
public sealed class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private readonly List<Collider2D> _colliders = [];

    public int ColliderCount => _colliders.Count;

    /// <summary>The collider on those layers that holds the point, or none.</summary>
    public RaycastHit2D OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        foreach (var collider in _colliders)
        {
            if (IsQueried(collider, layerMask) && collider.OverlapPoint(point))
            {
                return new RaycastHit2D(collider, point, 0f);
            }
        }

        return RaycastHit2D.None;
    }

    /// <summary>The first collider on those layers along the ray, within the distance; a zero direction tests the origin alone.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return OverlapPoint(origin, layerMask);
        }

        var unit = Vector2.Normalize(direction);
        var maxDistance = float.IsNaN(distance) ? 0f : Math.Max(0f, distance);
        Collider2D? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var collider in _colliders)
        {
            if (!IsQueried(collider, layerMask) || collider.Raycast(origin, unit, maxDistance) is not { } hit)
            {
                continue;
            }

            if (hit < bestDistance)
            {
                best = collider;
                bestDistance = hit;
            }
        }

        return best is null ? RaycastHit2D.None : new RaycastHit2D(best, origin + (unit * bestDistance), bestDistance);
    }

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    private static bool IsQueried(Collider2D collider, int layerMask)
        => collider.IsActiveAndEnabled && (layerMask & (1 << collider.Node.Layer)) != 0;
}
