using Engine.Logging;
using SkiaSharp;
using Svg.Skia;

namespace Engine.Imaging;

/// <summary>
/// One SVG file read once into a picture, rasterised as often as the scale asks: alone, or into a
/// region of a larger image (an atlas page). Drawing a picture is safe from any thread.
/// </summary>
internal sealed class SvgArt : IDisposable
{
    private readonly SKPicture _picture;

    private SvgArt(SKPicture picture)
    {
        _picture = picture;
        View = picture.CullRect;
    }

    public SKRect View { get; }

    public float ViewWidth => View.Width;

    public float ViewHeight => View.Height;

    /// <summary>The picture of the SVG text, or null (with a logged error naming <paramref name="name"/>) when it is not SVG.</summary>
    public static SvgArt? Load(string svgText, EngineLog? log, string name) => Load(System.Text.Encoding.UTF8.GetBytes(svgText), log, name);

    /// <summary>The picture of the SVG file's bytes, or null (with a logged error naming <paramref name="name"/>) when they are not SVG.</summary>
    public static SvgArt? Load(byte[] svgBytes, EngineLog? log, string name)
    {
        try
        {
            using var svg = new SKSvg();
            using var stream = new MemoryStream(svgBytes, writable: false);
            var picture = svg.Load(stream);
            if (picture is null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                log?.Error($"The SVG '{name}' cannot be read: it holds no drawable picture.");
                return null;
            }

            // The loader owns the picture it returns; keep a copy of our own past its disposal.
            using var recorder = new SKPictureRecorder();
            using (var canvas = recorder.BeginRecording(picture.CullRect))
            {
                canvas.DrawPicture(picture);
            }

            return new SvgArt(recorder.EndRecording());
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            log?.Error($"The SVG '{name}' cannot be read: {exception.Message}");
            return null;
        }
    }

    /// <summary>A picture written by <see cref="Serialize"/>, or null when the bytes hold none that can be drawn.</summary>
    public static SvgArt? Deserialize(ReadOnlySpan<byte> bytes)
    {
        var picture = SKPicture.Deserialize(bytes);
        if (picture is null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
        {
            picture?.Dispose();
            return null;
        }

        return new SvgArt(picture);
    }

    /// <summary>The picture in the drawing library's own form: read back far sooner than its SVG is read.</summary>
    public byte[] Serialize()
    {
        using var data = _picture.Serialize();
        return data.ToArray();
    }

    /// <summary>The whole view box at <paramref name="scale"/> pixels per unit (each side at most <paramref name="maximumSide"/>).</summary>
    public Image Rasterize(float scale, int maximumSide)
    {
        var (width, height) = RasterSize(scale, maximumSide);
        var pixels = Render(width, height, canvas => canvas.Scale(width / ViewWidth, height / ViewHeight));
        return new Image(width, height, pixels);
    }

    /// <summary>The size in pixels <see cref="Rasterize"/> gives at the scale, known without drawing.</summary>
    public (int Width, int Height) RasterSize(float scale, int maximumSide)
    {
        scale = Math.Clamp(scale, 0.01f, maximumSide / Math.Max(ViewWidth, ViewHeight));
        return (Math.Max(1, (int)MathF.Ceiling(ViewWidth * scale)), Math.Max(1, (int)MathF.Ceiling(ViewHeight * scale)));
    }

    /// <summary>
    /// Draws the view box into <paramref name="page"/> over the rectangle (<paramref name="x"/>, <paramref name="y"/>,
    /// view width and height) in page units with y up, at <paramref name="scale"/> pixels per unit; only the
    /// pixels that rectangle touches change.
    /// </summary>
    public void DrawInto(Image page, float x, float y, float scale)
    {
        var left = Math.Max(0, (int)MathF.Floor(x * scale));
        var bottom = Math.Max(0, (int)MathF.Floor(y * scale));
        var right = Math.Min(page.Width, (int)MathF.Ceiling((x + ViewWidth) * scale));
        var top = Math.Min(page.Height, (int)MathF.Ceiling((y + ViewHeight) * scale));
        if (right <= left || top <= bottom)
        {
            return;
        }

        var width = right - left;
        var height = top - bottom;
        var pixels = Render(width, height, canvas =>
        {
            canvas.Translate((x * scale) - left, top - ((y + ViewHeight) * scale));
            canvas.Scale(scale);
        });
        var rowBytes = width * 4;
        for (var row = 0; row < height; row++)
        {
            Buffer.BlockCopy(pixels, row * rowBytes, page.Pixels, (((bottom + row) * page.Width) + left) * 4, rowBytes);
        }
    }

    public void Dispose() => _picture.Dispose();

    /// <summary>Straight RGBA, bottom row first, after <paramref name="place"/> has set the canvas's transform.</summary>
    private byte[] Render(int width, int height, Action<SKCanvas> place)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            place(canvas);
            canvas.Translate(-View.Left, -View.Top);
            canvas.DrawPicture(_picture);
        }

        var pixels = bitmap.GetPixelSpan().ToArray();
        Image.FlipRows(pixels, width, height);
        return pixels;
    }
}
