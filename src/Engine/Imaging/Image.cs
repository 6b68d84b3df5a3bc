using Engine.Maths;

namespace Engine.Imaging;

/// <summary>
/// Pixels in CPU memory: 8-bit RGBA, straight (not premultiplied) alpha, rows stored bottom row first,
/// each row left to right, as textures and render-target read-backs are laid out.
/// </summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Image(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"An image of {width} x {height} holds {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at (x, y), y counted from the bottom row.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        var i = Index(x, y);
        Pixels[i] = color.R;
        Pixels[i + 1] = color.G;
        Pixels[i + 2] = color.B;
        Pixels[i + 3] = color.A;
    }

    public void Fill(Color32 color)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = color.R;
            Pixels[i + 1] = color.G;
            Pixels[i + 2] = color.B;
            Pixels[i + 3] = color.A;
        }
    }

    /// <summary>A visible stand-in for art that could not be read: a magenta and black checkerboard.</summary>
    public static Image Placeholder(int width = 16, int height = 16)
    {
        var image = new Image(Math.Max(1, width), Math.Max(1, height));
        var cell = Math.Max(1, Math.Min(image.Width, image.Height) / 4);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var on = ((x / cell) + (y / cell)) % 2 == 0;
                image.SetPixel(x, y, on ? new Color32(255, 0, 255) : new Color32(20, 0, 20));
            }
        }

        return image;
    }

    /// <summary>Reverses the row order in place: top-first rows become bottom-first and back.</summary>
    internal static void FlipRows(Span<byte> pixels, int width, int height)
    {
        var stride = width * 4;
        var buffer = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * stride, stride);
            var b = pixels.Slice(bottom * stride, stride);
            a.CopyTo(buffer);
            b.CopyTo(a);
            buffer.CopyTo(b);
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the image of {Width} x {Height}.");
        }

        return ((y * Width) + x) * 4;
    }
}
