using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.UI;

/// <summary>
/// Signed-distance-field text in the rectangle: aligned across and down, wrapped at its width, and with
/// <see cref="AutoSize"/> shrunk from <see cref="MaxSize"/> to the largest whole size that fits, never
/// below <see cref="MinSize"/>. Sizes are canvas units, so text scales with the canvas and stays sharp.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<PlacedGlyph> _trial = [];
    private string _text = string.Empty;
    private (string Text, SdfFont? Font, float Size, float Min, float Max, bool Auto, Vector2 Box, TextAlignment Align, VerticalAlignment Vertical, float Spacing, bool Wrap, bool Caret) _laidOut;
    private bool _hasLayout;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>The font; none uses the host's default font.</summary>
    public SdfFont? Font { get; set; }

    /// <summary>The em size in canvas units (with <see cref="AutoSize"/>, <see cref="MaxSize"/> and <see cref="MinSize"/> bound it instead).</summary>
    public float FontSize { get; set; } = 28f;

    public TextAlignment Alignment { get; set; }

    public VerticalAlignment VerticalAlignment { get; set; }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Whether the size shrinks to make the text fit its rectangle.</summary>
    public bool AutoSize { get; set; }

    public float MinSize { get; set; } = 10f;

    public float MaxSize { get; set; } = 40f;

    /// <summary>The size the text was last laid out at.</summary>
    public float ResolvedSize { get; private set; }

    /// <summary>The laid-out block's size, in canvas units.</summary>
    public Vector2 LaidOutSize { get; private set; }

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>Null: no caret; otherwise a caret after the text, shown when true (an input field blinks it).</summary>
    internal bool? Caret { get; set; }

    internal SdfFont ResolvedFont => Font ?? Host.Rendering.Fonts.Default;

    /// <summary>Lays the text out now for the rectangle it has, so sizes can be read before drawing.</summary>
    public void Refresh()
    {
        _hasLayout = false;
        Prepare(RectTransform?.Rect.Size ?? Vector2.Zero);
    }

    internal override void Prepare(Vector2 size)
    {
        var font = ResolvedFont;
        var key = (_text, Font, FontSize, MinSize, MaxSize, AutoSize, size, Alignment, VerticalAlignment, LineSpacing, Wrap, Caret is not null);
        if (_hasLayout && key == _laidOut)
        {
            return;
        }

        _laidOut = key;
        _hasLayout = true;
        var shown = Caret is null ? _text : _text + "|";
        var chosen = FontSize;
        if (AutoSize)
        {
            chosen = Fit(font, shown, size);
        }

        ResolvedSize = chosen;
        LaidOutSize = TextLayout.Layout(font, shown, chosen, size, Alignment, VerticalAlignment, LineSpacing, Wrap, _glyphs);
    }

    internal override void Populate(ref UiQuads quads, in Rect rect)
    {
        if (_glyphs.Count == 0)
        {
            return;
        }

        var font = ResolvedFont;
        var atlas = font.Atlas;
        var inverseWidth = 1f / atlas.Width;
        var inverseHeight = 1f / atlas.Height;
        var size = ResolvedSize;
        var centre = rect.Center;
        quads.Begin(atlas, DrawMaterial.SdfText, DrawnColor);
        var count = Caret == false ? _glyphs.Count - 1 : _glyphs.Count;
        for (var i = 0; i < count; i++)
        {
            var placed = _glyphs[i];
            var g = font.Glyph(placed.Codepoint);
            if (!g.HasQuad)
            {
                continue;
            }

            var x = centre.X + placed.X;
            var y = centre.Y + placed.Y;
            quads.Rect(
                x + (g.Left * size),
                y + (g.Bottom * size),
                x + (g.Right * size),
                y + (g.Top * size),
                g.AtlasX * inverseWidth,
                g.AtlasY * inverseHeight,
                (g.AtlasX + g.AtlasWidth) * inverseWidth,
                (g.AtlasY + g.AtlasHeight) * inverseHeight);
        }
    }

    /// <summary>The largest whole size from the maximum down to the minimum at which the block fits the box.</summary>
    private float Fit(SdfFont font, string text, Vector2 box)
    {
        var max = Math.Max(MinSize, MaxSize);
        var min = Math.Min(MinSize, MaxSize);
        if (Fits(font, text, max, box))
        {
            return max;
        }

        var lowSize = (int)MathF.Ceiling(min);
        var highSize = (int)MathF.Floor(max);
        if (lowSize >= highSize || !Fits(font, text, lowSize, box))
        {
            return min;
        }

        // lowSize fits, highSize does not.
        while (highSize - lowSize > 1)
        {
            var middle = (lowSize + highSize) / 2;
            if (Fits(font, text, middle, box))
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

    private bool Fits(SdfFont font, string text, float size, Vector2 box)
    {
        var block = TextLayout.Layout(font, text, size, box, Alignment, VerticalAlignment, LineSpacing, Wrap, _trial);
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
