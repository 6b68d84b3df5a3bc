using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering.Text;

/// <summary>
/// What world and screen text share: the text, its font, size, colour, alignment and box. The layout is
/// kept between frames and made again only when one of them changes.
/// </summary>
public abstract class TextRendererBase : Renderer
{
    private readonly List<PlacedGlyph> _glyphs = [];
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
    public TextStyle Style
    {
        get
        {
            var width = Math.Clamp(OutlineWidth, 0f, TextStyle.MaximumReach * 0.75f);
            var offset = ShadowOffset;
            var room = (TextStyle.MaximumReach * 0.9f) - width;
            if (offset.Length() > room)
            {
                offset = room > 0f ? Vector2.Normalize(offset) * room : Vector2.Zero;
            }

            return new TextStyle(OutlineColor, width, ShadowColor, offset);
        }
    }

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
    public Vector2 LaidOutSize { get; private set; }

    /// <summary>The glyphs as laid out for the last frame.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>The number of lines laid out.</summary>
    public int LineCount => _glyphs.Count == 0 ? 0 : _glyphs[^1].Line + 1;

    internal SdfFont ResolvedFont => _font ?? Host.Rendering.Fonts.Default;

    internal override void Prepare()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        var font = ResolvedFont;
        font.Require(_text);
        LaidOutSize = TextLayout.Layout(font, _text, _size, _box, _alignment, _verticalAlignment, _lineSpacing, _wrap, _glyphs);
    }

    /// <summary>Lays the text out now (drawing does it by itself), so its size can be read at once.</summary>
    public void Refresh()
    {
        _dirty = true;
        Prepare();
    }

    /// <summary>Adds the glyph quads through <paramref name="m"/>, from layout units to target pixels.</summary>
    internal void EmitGlyphs(DrawList list, in Matrix4x4 m, float distance)
    {
        if (_glyphs.Count == 0)
        {
            return;
        }

        var font = ResolvedFont;
        var inverse = 1f / SdfFont.PageSize;
        Color32 color = Color;
        var style = Style;

        // One item per glyph page the text uses; nearly always there is just the one.
        var pages = font.Pages;
        for (var page = 0; page < pages.Count; page++)
        {
            list.BeginItem(this, DrawItemKind.Text, SortingLayer, SortingOrder, distance, pages[page], DrawMaterial.SdfText, Color, _text, Blend, style);
            foreach (var placed in _glyphs)
            {
                var g = font.Glyph(placed.Codepoint);
                if (!g.HasQuad || g.Page != page)
                {
                    continue;
                }

                QuadWriter.Write(
                    ref list.AddQuad(),
                    m,
                    placed.X + (g.Left * _size),
                    placed.Y + (g.Bottom * _size),
                    placed.X + (g.Right * _size),
                    placed.Y + (g.Top * _size),
                    g.AtlasX * inverse,
                    g.AtlasY * inverse,
                    (g.AtlasX + g.AtlasWidth) * inverse,
                    (g.AtlasY + g.AtlasHeight) * inverse,
                    color);
            }

            list.EndItem();
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }
}
