using SkiaSharp;

namespace Engine.Rendering.Text;

/// <summary>
/// A font's glyphs for text too small for its distance field: each rasterised at the size it is drawn at,
/// at one of four quarter-pixel offsets across, as plain coverage onto pages of their own, one byte per
/// pixel. Drawn one texel to a pixel they cover what the font's rasteriser covers, thin strokes included.
/// Sizes go by half pixels, so a window being resized makes a bounded number of sets.
/// </summary>
internal sealed class CoverageGlyphs : IDisposable
{
    /// <summary>Positions across a pixel that a glyph is rasterised for: quarter pixels.</summary>
    public const int Steps = 4;

    private const int Padding = 1;

    private readonly GlyphPages _pages;
    private readonly Dictionary<(int Codepoint, int HalfPixels, int Step), CoverageGlyph> _glyphs = [];
    private readonly Dictionary<(int Face, int HalfPixels), SKFont> _sized = [];
    public CoverageGlyphs(RenderSystem owner, string name) => _pages = new GlyphPages(owner, $"{name} small glyphs");

    public IReadOnlyList<Texture> Pages => _pages.Pages;

    public int Count => _glyphs.Count;

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> at <paramref name="halfPixels"/> / 2 pixels to the em with its
    /// pen <paramref name="step"/> quarters of a pixel right of a whole pixel; rasterised on first use.
    /// </summary>
    /// <param name="face">The face that draws it, or none for the box of a missing character.</param>
    public CoverageGlyph Get(int codepoint, int halfPixels, int step, SKTypeface? face, int faceIndex)
    {
        if (_glyphs.TryGetValue((codepoint, halfPixels, step), out var glyph))
        {
            return glyph;
        }

        using var path = Outline(codepoint, halfPixels, face, faceIndex);
        glyph = path is null ? default : Rasterize(path, step / (float)Steps);
        _glyphs.Add((codepoint, halfPixels, step), glyph);
        return glyph;
    }

    public void Dispose()
    {
        foreach (var font in _sized.Values)
        {
            font.Dispose();
        }

        _sized.Clear();
    }

    private SKPath? Outline(int codepoint, int halfPixels, SKTypeface? face, int faceIndex)
    {
        var pixels = halfPixels * 0.5f;
        if (face is null)
        {
            return SdfFont.MissingBox(pixels);
        }

        if (!_sized.TryGetValue((faceIndex, halfPixels), out var font))
        {
            font = new SKFont(face, pixels) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
            _sized.Add((faceIndex, halfPixels), font);
        }

        var id = font.GetGlyph(codepoint);
        return id == 0 ? null : font.GetGlyphPath(id);
    }

    private CoverageGlyph Rasterize(SKPath path, float offset)
    {
        var bounds = path.Bounds;
        if (path.IsEmpty || bounds.Width <= 0f || bounds.Height <= 0f)
        {
            return default;
        }

        // The bitmap's corner in whole pixels from the pen's pixel, y down from the baseline.
        var left = (int)MathF.Floor(bounds.Left + offset) - Padding;
        var top = (int)MathF.Floor(bounds.Top) - Padding;
        var width = Math.Min((int)MathF.Ceiling(bounds.Right + offset) + Padding - left, SdfFont.PageSize);
        var height = Math.Min((int)MathF.Ceiling(bounds.Bottom) + Padding - top, SdfFont.PageSize);
        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(offset - left, -top);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            canvas.DrawPath(path, paint);
        }

        var page = _pages.Put(bitmap.GetPixelSpan(), bitmap.RowBytes, width, height, out var x, out var y);
        return new CoverageGlyph(page, x, y, width, height, left, top);
    }
}
