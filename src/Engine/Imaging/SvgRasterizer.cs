using Engine.Logging;
using SkiaSharp;
using Svg.Skia;

namespace Engine.Imaging;

/// <summary>Rasterises SVG art through Svg.Skia at a scale of its view box.</summary>
public static class SvgRasterizer
{
    /// <summary>The largest side a rasterised SVG may have, so a huge scale cannot exhaust memory.</summary>
    public const int MaximumSide = 4096;

    /// <summary>
    /// Rasterises the SVG text at <paramref name="scale"/> pixels per view-box unit. Returns the image and the
    /// view box size, or null (with a logged error naming <paramref name="name"/>) when the text is not SVG.
    /// </summary>
    public static (Image Image, float ViewWidth, float ViewHeight)? Rasterize(string svgText, float scale, EngineLog? log = null, string name = "svg")
    {
        ArgumentNullException.ThrowIfNull(svgText);
        try
        {
            using var svg = new SKSvg();
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText));
            var picture = svg.Load(stream);
            if (picture is null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                log?.Error($"The SVG '{name}' cannot be read: it holds no drawable picture.");
                return null;
            }

            var view = picture.CullRect;
            scale = Math.Clamp(scale, 0.01f, MaximumSide / Math.Max(view.Width, view.Height));
            var width = Math.Max(1, (int)MathF.Ceiling(view.Width * scale));
            var height = Math.Max(1, (int)MathF.Ceiling(view.Height * scale));
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(width / view.Width, height / view.Height);
                canvas.Translate(-view.Left, -view.Top);
                canvas.DrawPicture(picture);
            }

            var pixels = bitmap.GetPixelSpan().ToArray();
            Image.FlipRows(pixels, width, height);
            return (new Image(width, height, pixels), view.Width, view.Height);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            log?.Error($"The SVG '{name}' cannot be read: {exception.Message}");
            return null;
        }
    }
}
