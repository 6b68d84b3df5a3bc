namespace Engine.Rendering.Text;

/// <summary>
/// Signed distance fields from anti-aliased coverage. The pixels the outline crosses (partly covered, or on
/// either side of a hard edge) are seeds whose own distance to the outline their coverage gives; every other
/// pixel finds its nearest seed by the exact Euclidean distance transform (two separable passes of lower
/// parabola envelopes, linear in the pixels) and adds its distance to that seed's. So the field keeps the
/// sub-pixel position of the outline instead of snapping it to the pixel grid.
/// </summary>
internal static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>
    /// Turns coverage (0-255, rows top first) into distance bytes: 128 on the outline, above inside, below
    /// outside, <paramref name="spread"/> pixels mapping to the full half range.
    /// </summary>
    public static byte[] FromCoverage(ReadOnlySpan<byte> coverage, int width, int height, float spread)
    {
        var n = width * height;
        var offset = new float[n];
        var edgeX = new float[n];
        var edgeY = new float[n];
        var grid = new float[n];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width) + x;
                var a = coverage[i];
                var seed = a is > 0 and < 255 || HasOppositeNeighbour(coverage, width, height, x, y);
                grid[i] = seed ? 0f : Far;

                // A seed's centre lies this far outside the outline (negative: inside), as a straight edge through it would give.
                var (outX, outY) = Outward(coverage, width, height, x, y);
                offset[i] = a is > 0 and < 255 ? EdgeDistance(coverage, width, height, x, y) : 0.5f - (a / 255f);

                // The outline's point nearest the centre, where farther pixels measure to.
                edgeX[i] = x - (offset[i] * outX);
                edgeY[i] = y - (offset[i] * outY);
            }
        }

        var nearest = new int[n];
        Transform(grid, nearest, width, height);

        // The nearest seed's centre need not give the nearest outline: a seed a little farther whose centre
        // lies nearer the outline can. Seeds of the neighbours are tried, sweeping both ways.
        var edges = new Edges(offset, edgeX, edgeY);
        Refine(coverage, edges, nearest, width, height, forward: true);
        Refine(coverage, edges, nearest, width, height, forward: false);
        var result = new byte[n];
        for (var i = 0; i < n; i++)
        {
            var d = Distance(coverage, edges, width, i, nearest[i]);
            var v = 0.5f - (d / (2f * spread));
            result[i] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }

        return result;
    }

    /// <summary>
    /// How far a partly covered pixel's centre lies outside a straight edge that covers that much of it, the edge
    /// turned as the coverage's gradient says: a slanted edge covers a corner before it covers a side.
    /// </summary>
    private static float EdgeDistance(ReadOnlySpan<byte> coverage, int width, int height, int x, int y)
    {
        var a = At(coverage, width, height, x, y);
        var (outX, outY) = Outward(coverage, width, height, x, y);
        if (outX == 0f && outY == 0f)
        {
            return 0.5f - a;
        }

        var (big, small) = (MathF.Abs(outX), MathF.Abs(outY));
        if (small > big)
        {
            (big, small) = (small, big);
        }

        if (small < 1e-6f)
        {
            return 0.5f - a;
        }

        var corner = 0.5f * small / big;
        if (a < corner)
        {
            return (0.5f * (big + small)) - MathF.Sqrt(2f * big * small * a);
        }

        return a < 1f - corner ? (0.5f - a) * big : (-0.5f * (big + small)) + MathF.Sqrt(2f * big * small * (1f - a));
    }

    /// <summary>Each seed's distance to the outline and the outline's nearest point, in pixel centres.</summary>
    private sealed record Edges(float[] Offset, float[] X, float[] Y);

    private static float At(ReadOnlySpan<byte> coverage, int width, int height, int x, int y) =>
        coverage[(Math.Clamp(y, 0, height - 1) * width) + Math.Clamp(x, 0, width - 1)] / 255f;

    /// <summary>The signed distance of pixel <paramref name="i"/> to the outline through <paramref name="seed"/>, positive outside.</summary>
    private static float Distance(ReadOnlySpan<byte> coverage, Edges edges, int width, int i, int seed)
    {
        if (seed < 0)
        {
            return coverage[i] >= 128 ? -Far : Far;
        }

        if (coverage[i] is not (0 or 255))
        {
            return edges.Offset[i];
        }

        var dx = (i % width) - edges.X[seed];
        var dy = (i / width) - edges.Y[seed];
        var apart = MathF.Sqrt((dx * dx) + (dy * dy));
        return coverage[i] == 0 ? apart : -apart;
    }

    /// <summary>The outward unit normal of the coverage at a pixel (rows down), or zero where it is flat.</summary>
    private static (float X, float Y) Outward(ReadOnlySpan<byte> coverage, int width, int height, int x, int y)
    {
        const float Root2 = 1.41421356f;
        var gx = At(coverage, width, height, x + 1, y - 1) + (Root2 * At(coverage, width, height, x + 1, y)) + At(coverage, width, height, x + 1, y + 1)
            - At(coverage, width, height, x - 1, y - 1) - (Root2 * At(coverage, width, height, x - 1, y)) - At(coverage, width, height, x - 1, y + 1);
        var gy = At(coverage, width, height, x - 1, y + 1) + (Root2 * At(coverage, width, height, x, y + 1)) + At(coverage, width, height, x + 1, y + 1)
            - At(coverage, width, height, x - 1, y - 1) - (Root2 * At(coverage, width, height, x, y - 1)) - At(coverage, width, height, x + 1, y - 1);
        var length = MathF.Sqrt((gx * gx) + (gy * gy));
        return length < 1e-6f ? (0f, 0f) : (-gx / length, -gy / length);
    }

    private static void Refine(ReadOnlySpan<byte> coverage, Edges edges, int[] nearest, int width, int height, bool forward)
    {
        var n = width * height;
        for (var step = 0; step < n; step++)
        {
            var i = forward ? step : n - 1 - step;
            if (coverage[i] is not (0 or 255) || nearest[i] == i)
            {
                continue;
            }

            var (x, y) = (i % width, i / width);
            var best = nearest[i];
            var bestDistance = MathF.Abs(Distance(coverage, edges, width, i, best));
            for (var ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
            {
                for (var nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                {
                    var seed = nearest[(ny * width) + nx];
                    if (seed >= 0 && seed != best && MathF.Abs(Distance(coverage, edges, width, i, seed)) is var distance && distance < bestDistance)
                    {
                        best = seed;
                        bestDistance = distance;
                    }
                }
            }

            nearest[i] = best;
        }
    }

    /// <summary>A fully covered pixel next to an empty one (or the reverse): a hard edge runs between them.</summary>
    private static bool HasOppositeNeighbour(ReadOnlySpan<byte> coverage, int width, int height, int x, int y)
    {
        var a = coverage[(y * width) + x];
        if (a is not (0 or 255))
        {
            return false;
        }

        var opposite = (byte)(255 - a);
        return (x > 0 && coverage[(y * width) + x - 1] == opposite)
            || (x < width - 1 && coverage[(y * width) + x + 1] == opposite)
            || (y > 0 && coverage[((y - 1) * width) + x] == opposite)
            || (y < height - 1 && coverage[((y + 1) * width) + x] == opposite);
    }

    /// <summary>Squared distances to the nearest seed (grid 0 there) in place, and which pixel that seed is (-1: none).</summary>
    private static void Transform(float[] grid, int[] nearest, int width, int height)
    {
        var size = Math.Max(width, height);
        var f = new float[size];
        var d = new float[size];
        var from = new int[size];
        var v = new int[size];
        var z = new float[size + 1];
        var row = new int[grid.Length];

        // Columns first: each pixel's nearest seed row in its own column.
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                f[y] = grid[(y * width) + x];
            }

            Line(f, d, from, v, z, height);
            for (var y = 0; y < height; y++)
            {
                grid[(y * width) + x] = d[y];
                row[(y * width) + x] = from[y];
            }
        }

        // Then rows over those: the nearest column, whose nearest row the first pass found.
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                f[x] = grid[(y * width) + x];
            }

            Line(f, d, from, v, z, width);
            for (var x = 0; x < width; x++)
            {
                var i = (y * width) + x;
                grid[i] = d[x];
                var column = from[x];
                nearest[i] = d[x] >= Far ? -1 : (row[(y * width) + column] * width) + column;
            }
        }
    }

    private static void Line(float[] f, float[] d, int[] from, int[] v, float[] z, int n)
    {
        var k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (var q = 1; q < n; q++)
        {
            var s = ((f[q] + (q * q)) - (f[v[k]] + (v[k] * v[k]))) / ((2 * q) - (2 * v[k]));
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + (q * q)) - (f[v[k]] + (v[k] * v[k]))) / ((2 * q) - (2 * v[k]));
            }

            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }

        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }

            var dq = q - v[k];
            d[q] = (dq * dq) + f[v[k]];
            from[q] = v[k];
        }
    }
}
