using System.Numerics;

namespace Engine.Maths;

/// <summary>Random points and values drawn from a given source, so a seeded host gives the same run every time.</summary>
public static class RandomExtensions
{
    /// <summary>A point drawn uniformly inside the unit sphere (by rejection: on average fewer than two tries).</summary>
    public static Vector3 InsideUnitSphere(this Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        while (true)
        {
            var p = new Vector3(Range(random, -1f, 1f), Range(random, -1f, 1f), Range(random, -1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A point drawn uniformly inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle(this Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        while (true)
        {
            var p = new Vector2(Range(random, -1f, 1f), Range(random, -1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A value drawn uniformly from [min, max]; the bounds may come in either order.</summary>
    public static float Range(this Random random, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(random);
        return min + ((max - min) * (float)random.NextDouble());
    }
}
