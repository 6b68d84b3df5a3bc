using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.UI;

/// <summary>
/// Signed-distance-field text in the rectangle: aligned across and down, wrapped at its width, and with
/// <see cref="AutoSize"/> shrunk from <see cref="MaxSize"/> to the largest whole size that fits, never
/// below <see cref="MinSize"/>, with an outline and a shadow. Sizes are canvas units, so text scales with
/// the canvas and stays sharp. It is laid out and drawn as world text is, each glyph from its page.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextBlock _block = new();
    private string _text = string.Empty;
    private (string Text, SdfFont? Font, float Size, float Min, float Max, bool Auto, Vector2 Box, TextAlignment Align, VerticalAlignment Vertical, float Spacing, bool Wrap, bool Caret) _laidOut;
    private bool _hasLayout;
    private float _scroll;
    private int _caretGlyph;
    private (int Start, int End) _selectedGlyphs;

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

    /// <summary>The outline's colour; clear (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>The outline's width in ems, up to <see cref="TextStyle.MaximumReach"/>.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The shadow's colour; clear (the default) draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow falls from the text, in ems with y up.</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>The outline and shadow as drawn: the width and offset kept within what the field reaches.</summary>
    public TextStyle Style => TextStyle.Within(OutlineColor, OutlineWidth, ShadowColor, ShadowOffset);

    /// <summary>The size the text was last laid out at.</summary>
    public float ResolvedSize => _block.EmSize;

    /// <summary>The laid-out block's size, in canvas units.</summary>
    public Vector2 LaidOutSize => _block.Size;

    public IReadOnlyList<PlacedGlyph> Glyphs => _block.Glyphs;

    /// <summary>
    /// Null: no caret, the text laid out as it is. Otherwise the label is an input field's line: a caret at
    /// <see cref="CaretIndex"/>, shown when true (the field blinks it), kept in view by sliding the text
    /// along the line, and <see cref="Selection"/> laid under the text.
    /// </summary>
    internal bool? Caret { get; set; }

    /// <summary>Where the caret stands: a UTF-16 index into the text.</summary>
    internal int CaretIndex { get; set; }

    /// <summary>The selected span, UTF-16 indices into the text (start, end); empty draws nothing.</summary>
    internal (int Start, int End) Selection { get; set; }

    internal Color SelectionColor { get; set; }

    /// <summary>How far the text is slid along its line to keep the caret in view, in canvas units.</summary>
    internal float Scroll => _scroll;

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
        if (!_hasLayout || key != _laidOut)
        {
            _laidOut = key;
            _hasLayout = true;

            // A field's line ends in a space: it draws nothing and takes no width in alignment, and its pen
            // position is where a caret after the last character stands.
            var shown = Caret is null ? _text : _text + " ";
            if (AutoSize)
            {
                _block.LayoutToFit(font, shown, MinSize, MaxSize, size, Alignment, VerticalAlignment, LineSpacing, Wrap);
            }
            else
            {
                _block.Layout(font, shown, FontSize, size, Alignment, VerticalAlignment, LineSpacing, Wrap);
            }
        }

        KeepCaretInView(size.X);
    }

    internal override void Populate(ref UiQuads quads, in Rect rect)
    {
        var glyphs = _block.Glyphs;
        var origin = rect.Center + new Vector2(_scroll, 0f);
        if (Caret is not null && glyphs.Count > 0 && _selectedGlyphs.End > _selectedGlyphs.Start)
        {
            quads.Begin(Host.Rendering.WhiteTexture, DrawMaterial.Sprite, SelectionColor * Tint);
            LineBar(ref quads, origin, glyphs[_selectedGlyphs.Start].X, glyphs[_selectedGlyphs.End].X);
        }

        quads.SetText(DrawnColor, Style);
        _block.Emit(ref quads, ResolvedFont, origin, glyphs.Count);
        if (Caret == true && glyphs.Count > 0)
        {
            // At least a pixel wide, so it never falls between two.
            var x = glyphs[_caretGlyph].X;
            var half = Math.Max(_block.EmSize * 0.035f, 0.5f / Math.Max(quads.PixelsPerUnit, 0.0001f));
            quads.Begin(Host.Rendering.WhiteTexture, DrawMaterial.Sprite, DrawnColor);
            LineBar(ref quads, origin, x - half, x + half);
        }
    }

    /// <summary>The glyph index of a UTF-16 index into the text: runes before it, within the laid-out line.</summary>
    private int GlyphAt(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        var runes = 0;
        for (var i = 0; i < index; i++)
        {
            if (!char.IsLowSurrogate(_text[i]))
            {
                runes++;
            }
        }

        return Math.Min(runes, Math.Max(0, _block.Glyphs.Count - 1));
    }

    /// <summary>
    /// Slides a line wider than the box as little as keeps the caret inside it, never leaving room past either
    /// end of the text; a line that fits, or a label without a caret, stays where its alignment puts it.
    /// </summary>
    private void KeepCaretInView(float width)
    {
        var glyphs = _block.Glyphs;
        if (Caret is null || glyphs.Count == 0 || width <= 0f)
        {
            _scroll = 0f;
            return;
        }

        _caretGlyph = GlyphAt(CaretIndex);
        _selectedGlyphs = (GlyphAt(Selection.Start), GlyphAt(Selection.End));
        var start = glyphs[0].X;
        var end = glyphs[^1].X;
        var left = -width * 0.5f;
        var right = width * 0.5f;
        if (end - start <= width)
        {
            _scroll = 0f;
            return;
        }

        var caret = glyphs[_caretGlyph].X;
        var margin = Math.Min(_block.EmSize * 0.1f, width * 0.25f);
        var low = Math.Max(left + margin - caret, right - end);
        var high = Math.Min(right - margin - caret, left - start);
        _scroll = Math.Clamp(_scroll, Math.Min(low, high), high);
    }

    /// <summary>A bar across the line, from the descent to the ascent, between two pen positions.</summary>
    private void LineBar(ref UiQuads quads, Vector2 origin, float from, float to)
    {
        var font = ResolvedFont;
        var baseline = _block.Glyphs[0].Y;
        var size = _block.EmSize;
        quads.Rect(origin.X + from, origin.Y + baseline - (font.Descent * size), origin.X + to, origin.Y + baseline + (font.Ascent * size), 0f, 0f, 1f, 1f);
    }
}
