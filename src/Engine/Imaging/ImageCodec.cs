using Engine.Logging;
using SkiaSharp;

namespace Engine.Imaging;

/// <summary>PNG and JPEG through SkiaSharp: decoding into bottom-row-first images, and encoding them back.</summary>
public static class ImageCodec
{
    public const int DefaultJpegQuality = 75;

    /// <summary>Decodes PNG or JPEG bytes; null (with a logged error naming <paramref name="name"/>) when they are not an image.</summary>
    public static Image? Decode(ReadOnlySpan<byte> data, EngineLog? log = null, string name = "image")
    {
        try
        {
            using var stream = new SKMemoryStream(data.ToArray());
            using var codec = SKCodec.Create(stream);
            if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            {
                log?.Error($"The image '{name}' cannot be read: it is not a PNG or JPEG file.");
                return null;
            }

            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = SKBitmap.Decode(codec, info);
            if (bitmap is null)
            {
                log?.Error($"The image '{name}' cannot be read: its pixels are damaged.");
                return null;
            }

            var pixels = bitmap.GetPixelSpan().ToArray();
            Image.FlipRows(pixels, info.Width, info.Height);
            return new Image(info.Width, info.Height, pixels);
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException)
        {
            log?.Error($"The image '{name}' cannot be read: {exception.Message}");
            return null;
        }
    }

    /// <summary>Reads a PNG or JPEG file; a missing or broken one gives a magenta placeholder and a logged error.</summary>
    public static Image LoadOrPlaceholder(string path, EngineLog? log)
    {
        try
        {
            return Decode(File.ReadAllBytes(path), log, path) ?? Image.Placeholder();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log?.Error($"The image '{path}' cannot be read: {exception.Message}");
            return Image.Placeholder();
        }
    }

    public static byte[] EncodePng(Image image) => Encode(image, SKEncodedImageFormat.Png, 100);

    /// <summary>JPEG bytes; the alpha channel is dropped (JPEG has none).</summary>
    public static byte[] EncodeJpeg(Image image, int quality = DefaultJpegQuality) => Encode(image, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private static byte[] Encode(Image image, SKEncodedImageFormat format, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var topFirst = (byte[])image.Pixels.Clone();
        Image.FlipRows(topFirst, image.Width, image.Height);
        using var bitmap = new SKBitmap(info);
        topFirst.CopyTo(bitmap.GetPixelSpan());
        using var skImage = SKImage.FromBitmap(bitmap);
        using var data = skImage.Encode(format, quality);
        return data.ToArray();
    }
}
