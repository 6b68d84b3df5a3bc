/*
 * Sorts its keys once on construction, so that Evaluate can walk them in order to the pair around
 * a time and blend by the earlier key's interpolation mode.
 */
namespace Engine.Animation;

/// <summary>A float over time: keys in time order; before the first key and after the last the end values hold.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // The sort is stable and fills a new array, so keys with equal times keep their given
        // order.
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        var i = 0;
        // Time is before the last key here, which stops the walk before i + 1 leaves the array.
        while (keys[i + 1].Time < time)
        {
            i++;
        }

        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        var t = (time - a.Time) / span;
        // Tangents are slopes over time; multiplying by span fits them to t, which runs from 0 to
        // 1.
        return a.Interpolation switch
        {
            KeyInterpolation.Constant => a.Value,
            KeyInterpolation.Eased => Hermite(a.Value, a.OutTangent * span, b.Value, b.InTangent * span, t),
            _ => a.Value + ((b.Value - a.Value) * t),
        };
    }

    /// <summary>
    /// At t = 0 only p0 has weight, at t = 1 only p1, so the curve meets both keys.
    /// </summary>
    private static float Hermite(float p0, float m0, float p1, float m1, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return (((2f * t3) - (3f * t2) + 1f) * p0) + ((t3 - (2f * t2) + t) * m0) + (((-2f * t3) + (3f * t2)) * p1) + ((t3 - t2) * m1);
    }
}
