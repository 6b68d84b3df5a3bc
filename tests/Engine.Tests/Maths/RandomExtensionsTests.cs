using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public sealed class RandomExtensionsTests
{
    private const int Samples = 8000;

    // Uniform in the ball: a quarter of the points of a circle lie within half the radius, an eighth
    // of those of a sphere; every quadrant or octant holds its share, and the points reach the edge.
    [Fact]
    public void Sphere_points_stay_inside_and_fill_the_ball_evenly()
    {
        var random = new Random(20261226);
        var points = Enumerable.Range(0, Samples).Select(_ => random.InsideUnitSphere()).ToArray();

        Assert.All(points, p => Assert.True(p.LengthSquared() <= 1f, $"{p} lies outside the unit sphere."));
        AssertSpread(points.Select(p => p.Length()), innerShare: 1f / 8f);
        var octants = points.GroupBy(p => (p.X < 0f, p.Y < 0f, p.Z < 0f)).Select(g => g.Count()).ToArray();
        Assert.Equal(8, octants.Length);
        Assert.All(octants, count => Assert.InRange(count, Samples / 8 * 0.85, Samples / 8 * 1.15));
    }

    [Fact]
    public void Circle_points_stay_inside_and_fill_the_disc_evenly()
    {
        var random = new Random(20261226);
        var points = Enumerable.Range(0, Samples).Select(_ => random.InsideUnitCircle()).ToArray();

        Assert.All(points, p => Assert.True(p.LengthSquared() <= 1f, $"{p} lies outside the unit circle."));
        AssertSpread(points.Select(p => p.Length()), innerShare: 1f / 4f);
        var quadrants = points.GroupBy(p => (p.X < 0f, p.Y < 0f)).Select(g => g.Count()).ToArray();
        Assert.Equal(4, quadrants.Length);
        Assert.All(quadrants, count => Assert.InRange(count, Samples / 4 * 0.9, Samples / 4 * 1.1));
    }

    [Fact]
    public void The_same_seed_draws_the_same_points()
    {
        Assert.Equal(new Random(7).InsideUnitSphere(), new Random(7).InsideUnitSphere());
        Assert.Equal(new Random(7).InsideUnitCircle(), new Random(7).InsideUnitCircle());
    }

    private static void AssertSpread(IEnumerable<float> lengths, float innerShare)
    {
        var all = lengths.ToArray();
        var inner = all.Count(l => l < 0.5f) / (float)all.Length;
        Assert.InRange(inner, innerShare * 0.85f, innerShare * 1.15f);
        Assert.True(all.Max() > 0.98f, "The points never reach the edge.");
    }
}
