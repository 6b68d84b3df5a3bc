/*
 * Checks the static helpers for angles, orbits, Bezier curves, means, acceleration filtering and
 * collision rays against values worked out by hand. Many of them are pure functions; the
 * transform, ray and accelerometer tests go through the headless host of the fixture. The low-pass
 * filter keeps its settings and last value in static state, so Dispose puts them back before the
 * host goes away. Vectors that went through a rotation or a division are compared with AssertNear,
 * because float rounding rules out exact equality.
 */
using System.Numerics;
using Engine.Input;
using Engine.Maths;
using Engine.Physics;
using Orvandel.Core;
using Gravelisk.Tests.Core.Scenes;
using static Orvandel.Core.HelpersOnCore;

namespace Gravelisk.Tests.Core.Runtime;

public sealed class MathsHelpersTests : IDisposable
{
    private readonly FlowFixture _flow = new();

    public void Dispose()
    {
        // These settings outlive the fixture, so they return to fixed values here and the filter
        // is reset while the host and its input still exist.
        AccelerometerUpdateInterval = 1f / 60f;
        LowPassKernelWidthInSeconds = 1f;
        _flow.Host.Input.Acceleration = Vector3.Zero;
        ResetLowPassAcceleration();
        _flow.Dispose();
    }

    /// <summary>
    /// Results lie between 0 and 360, so straight down is 270 and not -90. Two equal points give
    /// 90. The origin (2, 3) is added to both points, so a helper that ignored its first point
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 90f)]
    [InlineData(0f, -1f, 270f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(0f, 0f, 90f)]
    public void Angles_run_counter_clockwise_from_the_x_axis(float x, float y, float degrees)
        => Assert.Equal(degrees, new Vector2(2f, 3f).GetAngle(new Vector2(2f + x, 3f + y)), 3);

    [Fact]
    public void Vector_setters_magnitudes_and_directions()
    {
        Assert.Equal(new Vector3(1f, 5f, 3f), new Vector3(1f, 2f, 3f).WithY(5f));
        Assert.Equal(new Vector2(9f, 2f), new Vector2(1f, 2f).WithX(9f));
        Assert.Equal(new Vector2(0f, 4f), new Vector2(0f, 0.5f).WithMagnitude(4f));
        // A vector this close to zero has no usable direction, so the result is zero instead of a
        // vector of length 4.
        Assert.Equal(Vector3.Zero, new Vector3(0f, 0.000001f, 0f).WithMagnitude(4f));
        // The direction is the plain difference, (3 - 1, 0 - 1), and is not normalised.
        Assert.Equal(new Vector2(2f, -1f), new Vector2(1f, 1f).GetDirectionTo(new Vector2(3f, 0f)));
    }

    [Fact]
    public void Orbiting_turns_a_transform_round_the_pivot_and_looks_at_it()
    {
        var node = _flow.AddLiveRoot("Satellite");
        node.Transform.Position = new Vector3(2f, 0f, 0f);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        // The offset from the pivot, (1, 0, 0), becomes (0, 1, 0) after a quarter turn about Z, so
        // the node lands on (1, 1, 0). Its local Z axis then points down at the pivot.
        node.Transform.Orbit(new Vector3(1f, 0f, 0f), quarter);

        AssertNear(new Vector3(1f, 1f, 0f), node.Transform.Position);
        AssertNear(new Vector3(0f, -1f, 0f), Vector3.Transform(Vector3.UnitZ, node.Transform.Rotation));
        AssertNear(new Vector3(1f, 1f, 5f), new Vector3(1f, -1f, 5f).FindOrbit(new Vector3(1f, 0f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI)));
    }

    [Fact]
    public void Turning_toward_a_direction_is_limited_by_the_speed()
    {
        var node = _flow.AddLiveRoot("Turret");

        // The node starts out facing Z, 90 degrees from the target. A speed of pi/4 for one second
        // allows 45 degrees, so it stops halfway between the two axes.
        node.Transform.RotateAndLookTowards(Vector3.UnitX, angularSpeed: MathF.PI / 4f, deltaTime: 1f);

        AssertNear(Vector3.Normalize(new Vector3(1f, 0f, 1f)), Vector3.Transform(Vector3.UnitZ, node.Transform.Rotation));
    }

    /// <summary>
    /// The arguments are start, end, control and time. At 0.25 the curve is 2 x 0.25 x 0.75 x 5 +
    /// 0.0625 x 10 = 2.5, cut to 2; times of 2 and -1 are clamped to 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(2f, 10)]
    [InlineData(-1f, 0)]
    [InlineData(0.25f, 2)]
    public void The_integer_quadratic_curve_clamps_its_time_and_truncates(float time, int expected)
        => Assert.Equal(expected, GetBezierValue(0, 10, 5, time));

    [Fact]
    public void Cubic_curves_pass_their_ends_and_agree_across_types()
    {
        Assert.Equal(0, GetBezierValue(0, 10, 2, 8, 0f));
        Assert.Equal(10, GetBezierValue(0, 10, 2, 8, 1f));
        Assert.Equal(5, GetBezierValue(0, 10, 2, 8, 0.5f));
        Assert.Equal(5.0, GetBezierValue(0d, 10d, 2d, 8d, 0.5f), 6);

        // A quarter of the way the two controls weigh differently (27/64 and 9/64): swapped, 0..10
        // through 8 then 2 would give 3.8125.
        Assert.Equal(2, GetBezierValue(0, 10, 2, 8, 0.25f));
        // 27/64 x 2 + 9/64 x 8 + 1/64 x 10 = 2.125; the integer version above drops the fraction.
        Assert.Equal(2.125, GetBezierValue(0d, 10d, 2d, 8d, 0.25f), 6);
        Assert.Equal(new Vector2(2.125f, 0f), GetBezierValue(Vector2.Zero, new Vector2(10f, 0f), new Vector2(2f, 0f), new Vector2(8f, 0f), 0.25f));
        AssertNear(new Vector3(2.125f, 2.125f, 0f), GetBezierValue(Vector3.Zero, new Vector3(10f, 10f, 0f), new Vector3(2f, 2f, 0f), new Vector3(8f, 8f, 0f), 0.25f));
        Assert.Equal(new Vector2(5f, 2.5f), GetBezierValue(Vector2.Zero, new Vector2(10f, 0f), new Vector2(5f, 5f), 0.5f));
        var grey = GetBezierValue(Color.Black, Color.White, new Color(0.5f, 0.5f, 0.5f), 0.5f);
        Assert.Equal(0.5f, grey.R, 4);
        Assert.Equal(1f, grey.A, 4);
    }

    /// <summary>
    /// Weighted takes pairs of weight and value: (1 x 10 + 3 x 20) / 4 = 17.5. Generalized takes
    /// the exponent first, so 2, 3, 4 is the square root of (9 + 16) / 2. An unknown kind, or an
    /// exponent without values, gives 0.
    /// </summary>
    [Theory]
    [InlineData(MeanTypes.Arithmetic, new[] { 1d, 2d, 3d }, 2d)]
    [InlineData(MeanTypes.Geometric, new[] { 2d, 8d }, 4d)]
    [InlineData(MeanTypes.Harmonic, new[] { 1d, 4d, 4d }, 2d)]
    [InlineData(MeanTypes.Quadratic, new[] { 3d, 4d }, 3.5355339)]
    [InlineData(MeanTypes.Cubic, new[] { 2d, 2d }, 2d)]
    [InlineData(MeanTypes.Weighted, new[] { 1d, 10d, 3d, 20d }, 17.5)]
    [InlineData(MeanTypes.Generalized, new[] { 2d, 3d, 4d }, 3.5355339)]
    [InlineData((MeanTypes)9, new[] { 1d }, 0d)]
    [InlineData(MeanTypes.Generalized, new[] { 2d }, 0d)]
    public void Means_of_every_kind(MeanTypes type, double[] values, double expected)
        => Assert.Equal(expected, CalculateMean(type, values), 5);

    [Fact]
    public void A_mean_over_a_count_reads_only_that_many_values()
    {
        Assert.Equal(1.5, CalculateMean(MeanTypes.Arithmetic, 2, 1d, 2d, 30d), 6);
        // A count of 0 still reads the first value, so the mean is 1.
        Assert.Equal(1.0, CalculateMean(MeanTypes.Arithmetic, 0, 1d, 2d), 6);
    }

    [Fact]
    public void The_acceleration_filter_moves_toward_the_device_by_its_factor()
    {
        AccelerometerUpdateInterval = 0.25f;
        LowPassKernelWidthInSeconds = 1f;
        _flow.Host.Input.Acceleration = Vector3.Zero;
        ResetLowPassAcceleration();
        _flow.Host.Input.Acceleration = new Vector3(4f, 0f, 0f);

        // The factor is interval over kernel width. Each call moves the stored value that share of
        // the way to the device's 4: 0 + 0.25 x 4 = 1, then 1 + 0.25 x 3 = 1.75.
        Assert.Equal(0.25f, LowPassFilterFactor);
        Assert.Equal(new Vector3(1f, 0f, 0f), GetLowPassAcceleration());
        Assert.Equal(new Vector3(1.75f, 0f, 0f), GetLowPassAcceleration());

        AccelerometerUpdateInterval = -1f;
        Assert.Equal(0f, AccelerometerUpdateInterval);
        LowPassKernelWidthInSeconds = 0f;
        // With a kernel width of zero the filter takes the device value at once, even though the
        // interval is zero too.
        Assert.Equal(new Vector3(4f, 0f, 0f), GetLowPassAcceleration());
    }

    [Fact]
    public void Smoothed_acceleration_weighs_each_sample_by_its_period()
    {
        AccelerationEvent[] samples = [new(new Vector3(1f, 0f, 0f), 0.1f), new(new Vector3(4f, 0f, 0f), 0.2f)];
        AccelerationEvent[] timeless = [new(new Vector3(1f, 0f, 0f), 0f)];

        // (1 x 0.1 + 4 x 0.2) / 0.3 = 3. When the periods add up to zero the result is zero, with
        // no division by it.
        AssertNear(new Vector3(3f, 0f, 0f), samples.GetSmoothedAcceleration());
        Assert.Equal(Vector3.Zero, timeless.GetSmoothedAcceleration());
    }

    [Fact]
    public void The_collision_ray_hits_on_its_layers_and_tests_the_tag_as_a_substring()
    {
        var cell = _flow.AddLiveRoot("Cell");
        cell.Transform.Position = new Vector3(3f, 0f, 0f);
        cell.Tag = "BoardCell";
        cell.Layer = 8;
        cell.AddComponent<BoxCollider2D>();

        Assert.True(CastCollisionRay(out var hit, Vector3.Zero, Vector3.UnitX, 10f, 1 << 8, "Cell", Color.White, Color.Red, 0f));
        Assert.Same(cell, hit.Node);
        Assert.True(CastCollisionRay(out _, Vector3.Zero, Vector3.UnitX, 10f, 1 << 8, string.Empty, Color.White, Color.Red, 0f));
        // The tag test is case-sensitive: \"cell\" does not occur in \"BoardCell\".
        Assert.False(CastCollisionRay(out _, Vector3.Zero, Vector3.UnitX, 10f, 1 << 8, "cell", Color.White, Color.Red, 0f));
        // The mask holds layer 7 only, so the ray misses the cell on layer 8, and the earlier hit
        // is overwritten with an empty one.
        Assert.False(CastCollisionRay(out hit, Vector3.Zero, Vector3.UnitX, 10f, 1 << 7, null, Color.White, Color.Red, 0f));
        Assert.False(hit.HasHit);
        // A ray along Z from behind the board also meets the flat collider.
        Assert.True(CastCollisionRay(out _, new Vector3(3f, 0f, -10f), Vector3.UnitZ, 20f, 1 << 8, "Board", Color.White, Color.Red, 0f));
    }

    [Fact]
    public void The_slider_attribute_keeps_the_maximum_half_a_unit_above_the_minimum()
    {
        // The maximum of 1 lies below the minimum of 2, so it is raised to 2 + 0.5; a maximum of 9
        // is kept.
        var slider = new MinMaxSliderAttribute(2f, 1f);

        Assert.Equal(2f, slider.MininmumValue);
        Assert.Equal(2.5f, slider.MaximumValue);
        Assert.Equal(9f, new MinMaxSliderAttribute(2f, 9f).MaximumValue);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
