namespace Engine.Rendering.Text;

/// <summary>
/// Signed distance fields from coverage masks, by the exact squared Euclidean distance transform done in
/// two separable passes of lower parabola envelopes, so a glyph costs time linear in its pixels.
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
        var outside = new float[n];
        var inside = new float[n];
        for (var i = 0; i < n; i++)
        {
            var isInside = coverage[i] >= 128;
            outside[i] = isInside ? 0f : Far;
            inside[i] = isInside ? Far : 0f;
        }

        Transform(outside, width, height);
        Transform(inside, width, height);
        var result = new byte[n];
        for (var i = 0; i < n; i++)
        {
            // Distances run between pixel centres; the outline lies half a pixel from each side's last centre.
            var d = coverage[i] >= 128 ? -(MathF.Sqrt(inside[i]) - 0.5f) : MathF.Sqrt(outside[i]) - 0.5f;
            var v = 0.5f - (d / (2f * spread));
            result[i] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }

        return result;
    }

    private static void Transform(float[] grid, int width, int height)
    {
        var size = Math.Max(width, height);
        var f = new float[size];
        var d = new float[size];
        var v = new int[size];
        var z = new float[size + 1];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                f[y] = grid[(y * width) + x];
            }

            Line(f, d, v, z, height);
            for (var y = 0; y < height; y++)
            {
                grid[(y * width) + x] = d[y];
            }
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                f[x] = grid[(y * width) + x];
            }

            Line(f, d, v, z, width);
            for (var x = 0; x < width; x++)
            {
                grid[(y * width) + x] = d[x];
            }
        }
    }

    private static void Line(float[] f, float[] d, int[] v, float[] z, int n)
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
        }
    }
}
