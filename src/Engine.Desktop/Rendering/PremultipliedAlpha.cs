using System.Runtime.InteropServices;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The conversions at the GPU's edge: the engine keeps straight RGBA, the GPU premultiplied. Uploads
/// multiply colour by alpha (so filtering and mipmaps never pull in the colour of clear pixels), and
/// read-backs divide it out again.
/// </summary>
internal static class PremultipliedAlpha
{
    public static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        // Art is mostly clear or opaque pixels (an atlas page is mostly clear): those are zeroed or copied
        // whole, four bytes at a time, and only the edges between pay for the three multiplications.
        if (!BitConverter.IsLittleEndian)
        {
            PremultiplyBytes(straight, premultiplied);
            return;
        }

        var count = straight.Length / 4;
        var from = MemoryMarshal.Cast<byte, uint>(straight[..(count * 4)]);
        var into = MemoryMarshal.Cast<byte, uint>(premultiplied[..(count * 4)]);
        for (var i = 0; i < from.Length; i++)
        {
            var pixel = from[i];
            var a = (byte)(pixel >> 24);
            if (a == 255)
            {
                into[i] = pixel;
            }
            else if (a == 0)
            {
                into[i] = 0;
            }
            else
            {
                into[i] = Multiply((byte)pixel, a) | ((uint)Multiply((byte)(pixel >> 8), a) << 8) | ((uint)Multiply((byte)(pixel >> 16), a) << 16) | ((uint)a << 24);
            }
        }
    }

    private static void PremultiplyBytes(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        for (var i = 0; i + 3 < straight.Length; i += 4)
        {
            var a = straight[i + 3];
            premultiplied[i] = Multiply(straight[i], a);
            premultiplied[i + 1] = Multiply(straight[i + 1], a);
            premultiplied[i + 2] = Multiply(straight[i + 2], a);
            premultiplied[i + 3] = a;
        }
    }

    /// <summary>Back to straight colour in place; a fully clear pixel reads as transparent black.</summary>
    public static void Unpremultiply(Span<byte> pixels)
    {
        for (var i = 0; i + 3 < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a == 255)
            {
                continue;
            }

            if (a == 0)
            {
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 0;
                continue;
            }

            pixels[i] = Divide(pixels[i], a);
            pixels[i + 1] = Divide(pixels[i + 1], a);
            pixels[i + 2] = Divide(pixels[i + 2], a);
        }
    }

    private static byte Multiply(byte value, byte alpha) => (byte)(((value * alpha) + 127) / 255);

    private static byte Divide(byte value, byte alpha) => (byte)Math.Min(255, ((value * 255) + (alpha / 2)) / alpha);
}
