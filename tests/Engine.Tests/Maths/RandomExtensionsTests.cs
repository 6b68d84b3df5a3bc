using Engine.Maths;

namespace Engine.Tests.Maths;

public sealed class RandomExtensionsTests
{
    private const int Samples = 8000;

    // Uniform in the ball: an eighth of a sphere's points lie within half the radius, a quarter of a
    // circle's; every octant or quadrant holds its share, and the points reach the edge.
    [Theory]
    [InlineData("sphere", 1f / 8f, 8)]
    [InlineData("circle", 1f / 4f, 4)]
    public void Points_stay_inside_and_fill_the_ball_evenly(string shape, float innerShare, int regions)
    {
        var random = new Random(20261226);
        var points = Enumerable.Range(0, Samples).Select(_ => Draw(random, shape)).ToArray();

        Assert.All(points, p => Assert.True(p.Length <= 1f, $"A point lies {p.Length} from the centre."));
        var inner = points.Count(p => p.Length < 0.5f) / (float)Samples;
        Assert.InRange(inner, innerShare * 0.85f, innerShare * 1.15f);
        Assert.True(points.Max(p => p.Length) > 0.98f, "The points never reach the edge.");
        var counts = points.GroupBy(p => p.Region).Select(g => g.Count()).ToArray();
        Assert.Equal(regions, counts.Length);
        Assert.All(counts, count => Assert.InRange(count, Samples / regions * 0.85, Samples / regions * 1.15));
    }

    [Fact]
    public void The_same_seed_draws_the_same_points()
    {
        Assert.Equal(new Random(7).InsideUnitSphere(), new Random(7).InsideUnitSphere());
        Assert.Equal(new Random(7).InsideUnitCircle(), new Random(7).InsideUnitCircle());
    }

    /// <summary>A drawn point's distance from the centre and its octant (or quadrant) as three sign bits.</summary>
    private static (float Length, int Region) Draw(Random random, string shape)
    {
        if (shape == "sphere")
        {
            var p = random.InsideUnitSphere();
            return (p.Length(), Signs(p.X, p.Y, p.Z));
        }

        var q = random.InsideUnitCircle();
        return (q.Length(), Signs(q.X, q.Y, 0f));
    }

    private static int Signs(float x, float y, float z) => (x < 0f ? 1 : 0) | (y < 0f ? 2 : 0) | (z < 0f ? 4 : 0);
}
