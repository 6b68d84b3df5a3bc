using Engine.Maths;
using System.Numerics;

namespace Engine.Rendering.Text;

/// <summary>
/// A text laid out and turned into glyph quads, as world, screen and interface text all draw it: laid out
/// in its box (its glyphs rasterised first), or shrunk to the largest whole size that fits the box, and
/// written glyph by glyph from the page that holds each, one run per page the text uses.
/// </summary>
internal sealed class TextBlock
{
    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<PlacedGlyph> _trial = [];

    // Kept between frames: small text is placed again every frame it draws.
    private readonly List<(CoverageGlyph Glyph, int X, int Y)> _placedSmall = [];
    private readonly List<(Vector2 Offset, Color32 Color)> _layers = [];

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>The laid-out block's size.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The em size it was laid out at.</summary>
    public float EmSize { get; private set; }

    public void Layout(SdfFont font, string text, float size, Vector2 box, TextAlignment alignment, VerticalAlignment verticalAlignment, float lineSpacing, bool wrap)
    {
        font.Require(text);
        EmSize = size;
        Size = TextLayout.Layout(font, text, size, box, alignment, verticalAlignment, lineSpacing, wrap, _glyphs);
    }

    /// <summary>Lays out at the largest whole size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which the block fits the box.</summary>
    public void LayoutToFit(SdfFont font, string text, float minSize, float maxSize, Vector2 box, TextAlignment alignment, VerticalAlignment verticalAlignment, float lineSpacing, bool wrap)
    {
        font.Require(text);
        var size = Fit(font, text, minSize, maxSize, box, alignment, verticalAlignment, lineSpacing, wrap);
        Layout(font, text, size, box, alignment, verticalAlignment, lineSpacing, wrap);
    }

    /// <summary>
    /// Writes the first <paramref name="count"/> glyphs' quads, moved by <paramref name="origin"/>, page by page;
    /// pages without a glyph of the text get no run. Upright text smaller than <see cref="SdfFont.SmallTextPixels"/>
    /// on the target draws from glyphs rasterised at its size instead of the distance field.
    /// </summary>
    public void Emit<TSink>(ref TSink sink, SdfFont font, Vector2 origin, int count)
        where TSink : IGlyphSink, allows ref struct
    {
        count = Math.Min(count, _glyphs.Count);
        if (IsSmall(sink.ToPixels, EmSize, out var pixels))
        {
            EmitSmall(ref sink, font, origin, count, pixels);
            return;
        }

        var inverse = 1f / SdfFont.PageSize;
        var size = EmSize;
        var pages = font.Pages;
        for (var page = 0; page < pages.Count; page++)
        {
            var open = false;
            for (var i = 0; i < count; i++)
            {
                var placed = _glyphs[i];
                var g = font.Glyph(placed.Codepoint);
                if (!g.HasQuad || g.Page != page)
                {
                    continue;
                }

                if (!open)
                {
                    sink.BeginPage(pages[page], DrawMaterial.SdfText);
                    open = true;
                }

                var x = origin.X + placed.X;
                var y = origin.Y + placed.Y;
                sink.Glyph(
                    x + (g.Left * size),
                    y + (g.Bottom * size),
                    x + (g.Right * size),
                    y + (g.Top * size),
                    g.AtlasX * inverse,
                    g.AtlasY * inverse,
                    (g.AtlasX + g.AtlasWidth) * inverse,
                    (g.AtlasY + g.AtlasHeight) * inverse);
            }

            if (open)
            {
                sink.EndPage();
            }
        }
    }

    /// <summary>
    /// Whether text of this em size draws below the size where the field holds: only upright and unmirrored
    /// (a turned or flipped text keeps the field, which turns with it), at the same scale across and down.
    /// </summary>
    private static bool IsSmall(in Matrix4x4 m, float emSize, out float pixels)
    {
        pixels = emSize * m.M11;
        var upright = MathF.Abs(m.M12) < 1e-4f * MathF.Abs(m.M11) && MathF.Abs(m.M21) < 1e-4f * MathF.Abs(m.M11);
        return upright && m.M11 > 0f && m.M22 < 0f && MathF.Abs(m.M11 + m.M22) < 1e-3f * m.M11
            && pixels > 0f && pixels < SdfFont.SmallTextPixels;
    }

    /// <summary>
    /// Small text, a texel to a pixel: each pen stands on a whole pixel row and a quarter-pixel column, and draws
    /// the glyph rasterised for that quarter at the size drawn (by half pixels). Under the fill, the shadow is
    /// the glyphs at the shadow's offset and the outline the glyphs at eight points round the pen.
    /// </summary>
    private void EmitSmall<TSink>(ref TSink sink, SdfFont font, Vector2 origin, int count, float pixels)
        where TSink : IGlyphSink, allows ref struct
    {
        var m = sink.ToPixels;
        var halfPixels = Math.Max(1, (int)MathF.Round(pixels * 2f));
        var placed = _placedSmall;
        placed.Clear();
        for (var i = 0; i < count; i++)
        {
            var glyph = _glyphs[i];
            var pen = Vector2.Transform(origin + new Vector2(glyph.X, glyph.Y), m);
            var quarters = (int)MathF.Round(pen.X * CoverageGlyphs.Steps);
            var step = ((quarters % CoverageGlyphs.Steps) + CoverageGlyphs.Steps) % CoverageGlyphs.Steps;
            placed.Add((font.SmallGlyph(glyph.Codepoint, halfPixels, step), (quarters - step) / CoverageGlyphs.Steps, (int)MathF.Round(pen.Y)));
        }

        var style = sink.TextStyle;
        var fill = sink.TextColor;
        var size = halfPixels * 0.5f;
        var layers = _layers;
        layers.Clear();
        if (style.HasShadow)
        {
            // Ems with y up to pixels with y down.
            layers.Add((new Vector2(style.ShadowOffset.X, -style.ShadowOffset.Y) * size, Faded(style.ShadowColor, fill.A)));
        }

        if (style.HasOutline)
        {
            var reach = Math.Max(0.5f, style.OutlineWidth * size);
            var outline = Faded(style.OutlineColor, fill.A);
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4f;
                layers.Add((new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach, outline));
            }
        }

        layers.Add((Vector2.Zero, fill));
        var inverse = 1f / SdfFont.PageSize;
        var pages = font.SmallTextPages;
        for (var page = 0; page < pages.Count; page++)
        {
            var open = false;
            foreach (var (offset, color) in layers)
            {
                foreach (var (glyph, x, y) in placed)
                {
                    if (!glyph.HasBitmap || glyph.Page != page)
                    {
                        continue;
                    }

                    if (!open)
                    {
                        sink.BeginPage(pages[page], DrawMaterial.CoverageText);
                        open = true;
                    }

                    var left = x + glyph.Left + offset.X;
                    var top = y + glyph.Top + offset.Y;
                    sink.PixelGlyph(
                        left,
                        top,
                        left + glyph.Width,
                        top + glyph.Height,
                        glyph.AtlasX * inverse,
                        glyph.AtlasY * inverse,
                        (glyph.AtlasX + glyph.Width) * inverse,
                        (glyph.AtlasY + glyph.Height) * inverse,
                        color);
                }
            }

            if (open)
            {
                sink.EndPage();
            }
        }
    }

    private static Color32 Faded(Color color, float alpha) => color with { A = color.A * alpha };

    private float Fit(SdfFont font, string text, float minSize, float maxSize, Vector2 box, TextAlignment alignment, VerticalAlignment verticalAlignment, float lineSpacing, bool wrap)
    {
        var max = Math.Max(minSize, maxSize);
        var min = Math.Min(minSize, maxSize);
        bool Fits(float size) => this.Fits(font, text, size, box, alignment, verticalAlignment, lineSpacing, wrap);
        if (Fits(max))
        {
            return max;
        }

        var lowSize = (int)MathF.Ceiling(min);
        var highSize = (int)MathF.Floor(max);
        if (lowSize >= highSize || !Fits(lowSize))
        {
            return min;
        }

        // lowSize fits, highSize does not.
        while (highSize - lowSize > 1)
        {
            var middle = (lowSize + highSize) / 2;
            if (Fits(middle))
            {
                lowSize = middle;
            }
            else
            {
                highSize = middle;
            }
        }

        return lowSize;
    }

    private bool Fits(SdfFont font, string text, float size, Vector2 box, TextAlignment alignment, VerticalAlignment verticalAlignment, float lineSpacing, bool wrap)
    {
        var block = TextLayout.Layout(font, text, size, box, alignment, verticalAlignment, lineSpacing, wrap, _trial);
        if (block.Y > box.Y + 0.01f)
        {
            return false;
        }

        // Layout breaks a word wider than the box inside itself, which wrapping alone would call a fit;
        // a size fits only when every word keeps whole on its line (and, without wrapping, every line).
        return block.X <= box.X + 0.01f && WidestWord(font, text) * size <= box.X + 0.01f;
    }

    /// <summary>The widest run of characters without a space, in ems; characters of scripts that break anywhere stand alone.</summary>
    private static float WidestWord(SdfFont font, string text)
    {
        var widest = 0f;
        var word = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c is ' ' or '\t' or '\n' or '\r' || TextLayout.IsBreakAnywhere(c))
            {
                widest = Math.Max(widest, word);
                word = 0f;
                if (TextLayout.IsBreakAnywhere(c))
                {
                    widest = Math.Max(widest, font.Glyph(c).Advance);
                }

                continue;
            }

            word += font.Glyph(c).Advance;
        }

        return Math.Max(widest, word);
    }
}
