using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering.Text;

/// <summary>
/// What world and screen text share: the text, its font, size, colour, alignment and box. The layout is
/// kept between frames and made again only when one of them changes.
/// </summary>
public abstract class TextRendererBase : Renderer
{
    private readonly TextBlock _block = new();
    private string _text = string.Empty;
    private SdfFont? _font;
    private float _size = 1f;
    private Vector2 _box;
    private TextAlignment _alignment;
    private VerticalAlignment _verticalAlignment;
    private float _lineSpacing = 1f;
    private bool _wrap = true;
    private bool _dirty = true;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; none uses the host's default font.</summary>
    public SdfFont? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>The em size: world units for world text, pixels for screen text.</summary>
    public float Size
    {
        get => _size;
        set => Set(ref _size, Math.Max(0f, value));
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>The outline's colour; clear (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>The outline's width in ems, up to <see cref="TextStyle.MaximumReach"/>.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The shadow's colour; clear (the default) draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow falls from the text, in ems with y up (down-right is positive x, negative y).</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>The outline and shadow as drawn: the width and offset kept within what the field reaches.</summary>
    public TextStyle Style => TextStyle.Within(OutlineColor, OutlineWidth, ShadowColor, ShadowOffset);

    /// <summary>The box lines wrap and align in; a zero width or height aligns about the anchor point instead.</summary>
    public Vector2 BoxSize
    {
        get => _box;
        set => Set(ref _box, Vector2.Max(value, Vector2.Zero));
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set => Set(ref _verticalAlignment, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Whether lines wrap at the box's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    /// <summary>The size of the laid-out block, in the text's units.</summary>
    public Vector2 LaidOutSize => _block.Size;

    /// <summary>The glyphs as laid out for the last frame.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => _block.Glyphs;

    /// <summary>The number of lines laid out.</summary>
    public int LineCount => Glyphs.Count == 0 ? 0 : Glyphs[^1].Line + 1;

    internal SdfFont ResolvedFont => _font ?? Host.Rendering.Fonts.Default;

    internal override void Prepare()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        _block.Layout(ResolvedFont, _text, _size, _box, _alignment, _verticalAlignment, _lineSpacing, _wrap);
    }

    /// <summary>Lays the text out now (drawing does it by itself), so its size can be read at once.</summary>
    public void Refresh()
    {
        _dirty = true;
        Prepare();
    }

    /// <summary>Adds the glyph quads through <paramref name="m"/>, from layout units to target pixels: one item per glyph page the text uses.</summary>
    internal void EmitGlyphs(DrawList list, in Matrix4x4 m, float distance)
    {
        var sink = new ItemSink(this, list, m, distance);
        _block.Emit(ref sink, ResolvedFont, Vector2.Zero, Glyphs.Count);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    /// <summary>Writes a page's glyphs as one draw item of this text, through the text's matrix.</summary>
    private readonly struct ItemSink(TextRendererBase text, DrawList list, Matrix4x4 m, float distance) : IGlyphSink
    {
        private readonly Color32 _color = text.Color;
        private readonly TextStyle _style = text.Style;

        public Matrix4x4 ToPixels => m;

        public Color TextColor => text.Color;

        public TextStyle TextStyle => _style;

        public void BeginPage(Texture page, DrawMaterial material)
            => list.BeginItem(text, DrawItemKind.Text, text.SortingLayer, text.SortingOrder, distance, page, material, text.Color, text._text, text.Blend, _style);

        public void Glyph(float left, float bottom, float right, float top, float u0, float v0, float u1, float v1)
            => QuadWriter.Write(ref list.AddQuad(), m, left, bottom, right, top, u0, v0, u1, v1, _color);

        public void PixelGlyph(float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, Color32 color)
            => QuadWriter.Write(ref list.AddQuad(), Matrix4x4.CreateScale(1f, -1f, 1f), left, -bottom, right, -top, u0, v0, u1, v1, color);

        public void EndPage() => list.EndItem();
    }
}
