/*
 * Checks how a curve is sampled between two keys and beyond them, and how a tangent bends an eased
 * segment. Both tests build a curve directly and compare Evaluate with values worked out by hand;
 * no host or frame stepping takes part.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]
    [InlineData(KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Linear, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Linear, 3f, 10f)]
    [InlineData(KeyInterpolation.Eased, 0.25f, 1.5625f)]
    [InlineData(KeyInterpolation.Eased, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Eased, 0.75f, 8.4375f)]
    [InlineData(KeyInterpolation.Constant, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Constant, 1f, 10f)]
    public void A_segment_runs_as_its_first_key_says_and_the_ends_hold(KeyInterpolation interpolation, float time, float expected)
    {
        // The later key is given first, so the expected values hold only if the curve orders its
        // keys by time. Eased at 0.25 gives 10 × (3 × 0.0625 − 2 × 0.015625) = 1.5625.
        var curve = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f, interpolation));

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Eased_tangents_shape_the_segment()
    {
        // An outgoing slope of 4 per second makes the first quarter climb faster than the flat ease.
        var steep = new AnimationCurve(new Keyframe(0f, 0f, KeyInterpolation.Eased, OutTangent: 4f), new Keyframe(1f, 1f));

        Assert.True(steep.Evaluate(0.1f) > 0.3f);
        Assert.Equal(1f, steep.Evaluate(1f), 4);
    }
}
