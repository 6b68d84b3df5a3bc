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

    /// <summary>Writes the first <paramref name="count"/> glyphs' quads, moved by <paramref name="origin"/>, page by page; pages without a glyph of the text get no run.</summary>
    public void Emit<TSink>(ref TSink sink, SdfFont font, Vector2 origin, int count)
        where TSink : IGlyphSink, allows ref struct
    {
        count = Math.Min(count, _glyphs.Count);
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
                    sink.BeginPage(pages[page]);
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
