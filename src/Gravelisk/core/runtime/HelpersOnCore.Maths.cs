using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Physics;

namespace Orvandel.Core;

/// <summary>Angles, orbits, the collision ray, Bézier curves and means.</summary>
public static partial class HelpersOnCore
{
    public enum MeanTypes
    {
        Arithmetic = 0,
        Geometric = 1,
        Harmonic = 2,
        Quadratic = 3,
        Cubic = 4,
        Generalized = 5,
        Weighted = 6,
    }

    /// <summary>
    /// Degrees counter-clockwise from the X axis to the direction from the first position to the second,
    /// 0 to 360. Equal positions give 90: the zero direction normalises to zero, whose dot product is 0.
    /// </summary>
    public static float GetAngle(Vector2 position1, Vector2 position2)
    {
        var direction = position2 - position1;
        var dot = Vector2.Dot(ExtensionsOnCore.Normalized(direction), Vector2.UnitX);
        var angle = MathF.Acos(Math.Clamp(dot, -1f, 1f)) * (180f / MathF.PI);
        return direction.Y < 0f ? 360f - angle : angle;
    }

    /// <summary>The position turned round the pivot by the rotation.</summary>
    public static Vector3 FindOrbit(Vector3 position, Vector3 pivot, Quaternion angle)
        => Vector3.Transform(position - pivot, angle) + pivot;

    /// <summary>
    /// Casts a ray on the layers and fills <paramref name="hitInfo"/>. False when it hits nothing; true when it hits
    /// and no tag is asked for; otherwise whether the hit node's tag contains <paramref name="containedTag"/>.
    /// The ray runs in the plane; one straight into the plane (no X or Y) tests the point it starts at.
    /// The two colours and the duration are for drawing the ray while debugging, which this build does not.
    /// </summary>
    public static bool CastCollisionRay(out RaycastHit2D hitInfo, Vector3 position, Vector3 direction, float distance, int layerMask, string? containedTag, Color normalColor, Color hitColor, float duration)
    {
        _ = (normalColor, hitColor, duration);
        var physics = EngineHost.Current?.Physics;
        hitInfo = physics?.Raycast(new Vector2(position.X, position.Y), new Vector2(direction.X, direction.Y), distance, layerMask) ?? RaycastHit2D.None;
        if (!hitInfo.HasHit)
        {
            return false;
        }

        return string.IsNullOrEmpty(containedTag) || hitInfo.Tag.Contains(containedTag, StringComparison.Ordinal);
    }

    /// <summary>The quadratic curve at time (clamped to 0..1): (1 − t)² × start + 2t(1 − t) × control + t² × end.</summary>
    public static int GetBezierValue(int start, int end, int control, float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        var u = 1f - t;
        return (int)((u * u * start) + (2f * t * u * control) + (t * t * end));
    }

    /// <summary>The cubic curve at time (clamped to 0..1), its coefficients summed as integers and evaluated in floats.</summary>
    public static int GetBezierValue(int start, int end, int startControl, int endControl, float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        var c1 = 3 * (startControl - start);
        var c2 = (3 * (start + endControl)) - (6 * startControl);
        var c3 = end - start + (3 * (startControl - endControl));
        return (int)(start + (t * (c1 + (t * (c2 + (t * c3))))));
    }

    public static double GetBezierValue(double start, double end, double control, float time)
    {
        double t = Math.Clamp(time, 0f, 1f);
        var u = 1d - t;
        return (u * u * start) + (2d * t * u * control) + (t * t * end);
    }

    public static double GetBezierValue(double start, double end, double startControl, double endControl, float time)
    {
        double t = Math.Clamp(time, 0f, 1f);
        return start + (t * ((3d * (startControl - start)) + (t * ((3d * (start + endControl)) - (6d * startControl) + (t * (end - start + (3d * (startControl - endControl))))))));
    }

    public static Vector2 GetBezierValue(Vector2 start, Vector2 end, Vector2 control, float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        var u = 1f - t;
        return (u * u * start) + (2f * t * u * control) + (t * t * end);
    }

    public static Vector2 GetBezierValue(Vector2 start, Vector2 end, Vector2 startControl, Vector2 endControl, float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        return start + (t * ((3f * (startControl - start)) + (t * ((3f * (start + endControl)) - (6f * startControl) + (t * (end - start + (3f * (startControl - endControl))))))));
    }

    public static Vector3 GetBezierValue(Vector3 start, Vector3 end, Vector3 control, float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        var u = 1f - t;
        return (u * u * start) + (2f * t * u * control) + (t * t * end);
    }

    public static Vector3 GetBezierValue(Vector3 start, Vector3 end, Vector3 startControl, Vector3 endControl, float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        return start + (t * ((3f * (startControl - start)) + (t * ((3f * (start + endControl)) - (6f * startControl) + (t * (end - start + (3f * (startControl - endControl))))))));
    }

    public static Vector4 GetBezierValue(Vector4 start, Vector4 end, Vector4 control, float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        var u = 1f - t;
        return (u * u * start) + (2f * t * u * control) + (t * t * end);
    }

    public static Vector4 GetBezierValue(Vector4 start, Vector4 end, Vector4 startControl, Vector4 endControl, float time)
    {
        var t = Math.Clamp(time, 0f, 1f);
        return start + (t * ((3f * (startControl - start)) + (t * ((3f * (start + endControl)) - (6f * startControl) + (t * (end - start + (3f * (startControl - endControl))))))));
    }

    public static Color GetBezierValue(Color start, Color end, Color control, float time)
        => ToColor(GetBezierValue(ToVector(start), ToVector(end), ToVector(control), time));

    public static Color GetBezierValue(Color start, Color end, Color startControl, Color endControl, float time)
        => ToColor(GetBezierValue(ToVector(start), ToVector(end), ToVector(startControl), ToVector(endControl), time));

    public static double CalculateMean(MeanTypes type, double[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return CalculateMean(type, values.Length, values);
    }

    /// <summary>
    /// The mean of the first <paramref name="count"/> values (at least one is counted). Generalized reads the
    /// first value as the power; Weighted reads (weight, value) pairs. Too few values for the kind give 0.
    /// </summary>
    public static double CalculateMean(MeanTypes type, int count, params double[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var n = Math.Max(1, count);
        var available = Math.Min(n, values.Length);
        if (available == 0)
        {
            return 0d;
        }

        switch (type)
        {
            case MeanTypes.Arithmetic:
                return Sum(values, 0, available, x => x) / n;
            case MeanTypes.Geometric:
                var product = 1d;
                for (var i = 0; i < available; i++)
                {
                    product *= values[i];
                }

                return Math.Pow(product, 1f / n);
            case MeanTypes.Harmonic:
                return n / Sum(values, 0, available, x => 1d / x);
            case MeanTypes.Quadratic:
                return Math.Sqrt(Sum(values, 0, available, x => x * x) / n);
            case MeanTypes.Cubic:
                return Math.Pow(Sum(values, 0, available, x => x * x * x) / n, 0.3333333333333333);
            case MeanTypes.Generalized:
                if (n < 2 || available < 2)
                {
                    return 0d;
                }

                var power = (int)Math.Max(1d, values[0]);
                return Math.Pow(Sum(values, 1, available, x => Math.Pow(x, power)) / (n - 1), 1f / power);
            case MeanTypes.Weighted:
                var weighted = 0d;
                var weights = 0d;
                for (var i = 0; i + 1 < available; i += 2)
                {
                    weighted += values[i] * values[i + 1];
                    weights += values[i];
                }

                return weights == 0d ? 0d : weighted / weights;
            default:
                return 0d;
        }
    }

    private static double Sum(double[] values, int from, int to, Func<double, double> term)
    {
        var sum = 0d;
        for (var i = from; i < to; i++)
        {
            sum += term(values[i]);
        }

        return sum;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
