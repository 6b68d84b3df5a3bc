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
        if (AutoSize)
        {
            _block.LayoutToFit(font, shown, MinSize, MaxSize, size, Alignment, VerticalAlignment, LineSpacing, Wrap);
        }
        else
        {
            _block.Layout(font, shown, FontSize, size, Alignment, VerticalAlignment, LineSpacing, Wrap);
        }
    }

    internal override void Populate(ref UiQuads quads, in Rect rect)
    {
        var glyphs = _block.Glyphs;
        quads.SetText(DrawnColor, Style);
        _block.Emit(ref quads, ResolvedFont, rect.Center, Caret == false ? glyphs.Count - 1 : glyphs.Count);
    }
}
