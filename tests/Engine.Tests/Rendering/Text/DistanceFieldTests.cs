using Engine.Rendering.Text;

namespace Engine.Tests.Rendering.Text;

/// <summary>The distance field keeps the outline where the coverage puts it, to a third of a pixel (a binary mask: half a pixel and more).</summary>
public sealed class DistanceFieldTests
{
    private const int Side = 48;
    private const float Spread = 6f;

    public static TheoryData<float, float, float> Discs => new()
    {
        { 24.37f, 23.81f, 15.3f },
        { 20.5f, 25.25f, 9.85f },
        { 23.9f, 24.1f, 4.4f },
    };

    [Theory]
    [MemberData(nameof(Discs))]
    public void ADiscsFieldNearItsEdgeIsWithinAThirdOfAPixelOfTheTrueDistance(float cx, float cy, float radius)
    {
        var field = DistanceField.FromCoverage(Coverage(cx, cy, radius), Side, Side, Spread);
        var worst = 0f;
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var truth = MathF.Sqrt(Square(x + 0.5f - cx) + Square(y + 0.5f - cy)) - radius;
                if (MathF.Abs(truth) > Spread - 1f)
                {
                    continue;
                }

                var decoded = (0.5f - (field[(y * Side) + x] / 255f)) * 2f * Spread;
                worst = MathF.Max(worst, MathF.Abs(decoded - truth));
            }
        }

        Assert.True(worst < 0.35f, $"worst error {worst:0.###} px");
    }

    [Fact]
    public void AHardEdgeBetweenPixelsLiesHalfWayBetweenTheirCentres()
    {
        // Left half covered, right half empty, no partial pixel: the outline runs on the pixel boundary.
        var coverage = new byte[8 * 2];
        for (var i = 0; i < coverage.Length; i++)
        {
            coverage[i] = (byte)(i % 8 < 4 ? 255 : 0);
        }

        var field = DistanceField.FromCoverage(coverage, 8, 2, Spread);
        Assert.InRange(field[3] + field[4], 255, 257);
        Assert.InRange(field[4], 115, 120);
        Assert.True(field[0] > field[3] && field[7] < field[4]);
    }

    /// <summary>Coverage of a disc by 16 x 16 samples per pixel, rows top first.</summary>
    private static byte[] Coverage(float cx, float cy, float radius)
    {
        var coverage = new byte[Side * Side];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < 16; sy++)
                {
                    for (var sx = 0; sx < 16; sx++)
                    {
                        inside += Square(x + ((sx + 0.5f) / 16f) - cx) + Square(y + ((sy + 0.5f) / 16f) - cy) <= radius * radius ? 1 : 0;
                    }
                }

                coverage[(y * Side) + x] = (byte)MathF.Round(inside * 255f / 256f);
            }
        }

        return coverage;
    }

    private static float Square(float v) => v * v;
}
