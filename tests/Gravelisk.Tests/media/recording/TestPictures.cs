using Orvandel.Core.Cameras.Gif;

namespace Gravelisk.Tests.Media.Recording;

/// <summary>Builds frames as the recorder hands them over: RGBA, bottom row first.</summary>
internal static class TestPictures
{
    public delegate (byte R, byte G, byte B) Painter(int x, int yFromTop);

    public static GifEncoder.GifFrame Paint(int width, int height, Painter painter)
    {
        var data = new byte[width * height * 4];
        for (int yFromTop = 0; yFromTop < height; yFromTop++)
        {
            int row = height - 1 - yFromTop;
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b) = painter(x, yFromTop);
                int i = ((row * width) + x) * 4;
                data[i] = r;
                data[i + 1] = g;
                data[i + 2] = b;
                data[i + 3] = 255;
            }
        }

        return new GifEncoder.GifFrame(width, height, data);
    }

    /// <summary>The frame's pixels top row first, as decoders return them.</summary>
    public static byte[] TopDownRgba(GifEncoder.GifFrame frame)
    {
        var result = new byte[frame.Data.Length];
        int rowBytes = frame.Width * 4;
        for (int row = 0; row < frame.Height; row++)
        {
            Array.Copy(frame.Data, row * rowBytes, result, (frame.Height - 1 - row) * rowBytes, rowBytes);
        }

        return result;
    }

    public static GifEncoder.GifFrame Solid(int width, int height, byte r, byte g, byte b) =>
        Paint(width, height, (_, _) => (r, g, b));

    /// <summary>
    /// A small game board: a vertical gradient backdrop behind a grid of shaded round stones in five
    /// hues, drifting sideways by <paramref name="phase"/> pixels. Red dominates the top and blue the
    /// bottom, so a picture turned upside down or with red and blue swapped is far off.
    /// </summary>
    public static GifEncoder.GifFrame Board(int width, int height, int phase = 0)
    {
        (int R, int G, int B)[] hues = [(230, 60, 50), (70, 200, 90), (60, 110, 230), (240, 200, 60), (170, 80, 210)];
        int cell = Math.Max(4, Math.Min(width, height) / 6);
        return Paint(width, height, (x, y) =>
        {
            double t = height > 1 ? (double)y / (height - 1) : 0;
            double r = 200 - (150 * t);
            double g = 60 + (40 * Math.Sin(x * 0.05));
            double b = 50 + (150 * t);

            int cx = (x + phase) % cell;
            int cy = y % cell;
            int column = (x + phase) / cell;
            int rowIndex = y / cell;
            double dx = cx - (cell / 2.0) + 0.5;
            double dy = cy - (cell / 2.0) + 0.5;
            double radius = cell * 0.4;
            double distance = Math.Sqrt((dx * dx) + (dy * dy));
            if (distance < radius)
            {
                (int hr, int hg, int hb) = hues[((column * 3) + (rowIndex * 2)) % hues.Length];

                // Lit from the top left: brighter towards the highlight, darker at the rim.
                double light = 1.15 - (0.55 * distance / radius) - (0.15 * (dx + dy) / radius);
                r = hr * light;
                g = hg * light;
                b = hb * light;
            }

            return (ToByte(r), ToByte(g), ToByte(b));
        });
    }

    /// <summary>Every pixel a different colour: 4096 colours on a 64 by 64 frame.</summary>
    public static GifEncoder.GifFrame ManyColours() =>
        Paint(64, 64, (x, y) => ((byte)(x * 4), (byte)(y * 4), (byte)(((x / 8) + ((y / 8) * 8)) * 4)));

    /// <summary>The frame's colours as R, G, B triples, top row first, as the encoder feeds the quantizer.</summary>
    public static byte[] TopDownRgb(GifEncoder.GifFrame frame)
    {
        byte[] rgba = TopDownRgba(frame);
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }

        return rgb;
    }

    public static double MeanChannelError(byte[] expectedTopDownRgba, byte[] actualTopDownRgba)
    {
        Assert.Equal(expectedTopDownRgba.Length, actualTopDownRgba.Length);
        long sum = 0;
        int count = 0;
        for (int i = 0; i < expectedTopDownRgba.Length; i++)
        {
            if ((i & 3) == 3)
            {
                continue; // alpha is not encoded
            }

            sum += Math.Abs(expectedTopDownRgba[i] - actualTopDownRgba[i]);
            count++;
        }

        return (double)sum / count;
    }

    private static byte ToByte(double value) => (byte)Math.Clamp((int)Math.Round(value), 0, 255);
}
