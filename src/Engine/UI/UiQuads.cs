using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.UI;

/// <summary>
/// Writes a graphic's quads into the open pass: local units (y up) through the entry's matrix to pixels,
/// clipped to the entry's mask. Upright quads are cut at the clip with their texture coordinates;
/// slanted ones (a turned rectangle, a radial fill's wedge) are kept whole or dropped whole.
/// </summary>
internal ref struct UiQuads(DrawList list, in UiEntry entry, Graphic graphic, Canvas canvas, float distance) : IGlyphSink
{
    private const float Flat = 0.01f;

    private readonly DrawList _list = list;
    private readonly Graphic _graphic = graphic;
    private readonly Canvas _canvas = canvas;
    private readonly float _distance = distance;
    private readonly Matrix4x4 _matrix = entry.ToPixels;
    private readonly bool _hasClip = entry.HasClip;
    private readonly Rect _clip = entry.Clip;
    private bool _open;
    private Color _textColor;
    private TextStyle _textStyle;

    public Color32 Color { get; private set; } = graphic.DrawnColor;

    /// <summary>Pixels per local unit across, for shapes that must stay at least a pixel wide.</summary>
    public readonly float PixelsPerUnit => new Vector2(_matrix.M11, _matrix.M12).Length();

    /// <summary>Starts an item of the graphic: its texture and material (a text has one per glyph page it uses).</summary>
    public void Begin(Texture texture, DrawMaterial material, Color color, TextStyle style = default)
    {
        End();
        Color = color;
        _list.BeginItem(_graphic, material is DrawMaterial.SdfText or DrawMaterial.CoverageText ? DrawItemKind.Text : DrawItemKind.Sprite, _canvas.SortingLayer, _canvas.SortingOrder, _distance, texture, material, color, (_graphic as Label)?.Text, style: style);
        _open = true;
    }

    public void End()
    {
        if (_open)
        {
            _list.EndItem();
            _open = false;
        }
    }

    /// <summary>The colour and style of the glyph runs a text block writes here next.</summary>
    public void SetText(Color color, TextStyle style)
    {
        _textColor = color;
        _textStyle = style;
    }

    readonly Matrix4x4 IGlyphSink.ToPixels => _matrix;

    readonly Color IGlyphSink.TextColor => _textColor;

    readonly TextStyle IGlyphSink.TextStyle => _textStyle;

    void IGlyphSink.BeginPage(Texture page, DrawMaterial material) => Begin(page, material, _textColor, _textStyle);

    void IGlyphSink.Glyph(float left, float bottom, float right, float top, float u0, float v0, float u1, float v1) => Rect(left, bottom, right, top, u0, v0, u1, v1);

    void IGlyphSink.PixelGlyph(float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, Color32 color)
        => AddPixels(new Vector2(left, top), new Vector2(right, top), new Vector2(right, bottom), new Vector2(left, bottom), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0), color);

    void IGlyphSink.EndPage() => End();

    /// <summary>An upright rectangle with texture coordinates (u0, v0) at its lower left and (u1, v1) at its upper right.</summary>
    public void Rect(float left, float bottom, float right, float top, float u0, float v0, float u1, float v1)
        => Quad(
            new Vector2(left, top),
            new Vector2(right, top),
            new Vector2(right, bottom),
            new Vector2(left, bottom),
            new Vector2(u0, v1),
            new Vector2(u1, v1),
            new Vector2(u1, v0),
            new Vector2(u0, v0));

    /// <summary>Any four local corners: top left, top right, bottom right, bottom left.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        => AddPixels(Vector2.Transform(a, _matrix), Vector2.Transform(b, _matrix), Vector2.Transform(c, _matrix), Vector2.Transform(d, _matrix), ua, ub, uc, ud, Color);

    /// <summary>Four corners already in pixels (top left, top right, bottom right, bottom left), cut to the clip.</summary>
    private void AddPixels(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color32 color)
    {
        if (_hasClip)
        {
            var upright = MathF.Abs(p0.Y - p1.Y) < Flat && MathF.Abs(p3.Y - p2.Y) < Flat && MathF.Abs(p0.X - p3.X) < Flat && MathF.Abs(p1.X - p2.X) < Flat;
            if (upright)
            {
                if (!ClipUpright(ref p0, ref p1, ref p2, ref p3, ref ua, ref ub, ref uc, ref ud))
                {
                    return;
                }
            }
            else
            {
                var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
                var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
                if (max.X <= _clip.X || min.X >= _clip.XMax || max.Y <= _clip.Y || min.Y >= _clip.YMax)
                {
                    return;
                }
            }
        }

        ref var quad = ref _list.AddQuad();
        quad.P0 = p0;
        quad.P1 = p1;
        quad.P2 = p2;
        quad.P3 = p3;
        quad.Uv0 = ua;
        quad.Uv1 = ub;
        quad.Uv2 = uc;
        quad.Uv3 = ud;
        quad.Color = color;
    }

    /// <summary>Cuts an upright quad (p0 and p1 share a row, p0 and p3 a column) to the clip, moving its texture coordinates along.</summary>
    private readonly bool ClipUpright(ref Vector2 p0, ref Vector2 p1, ref Vector2 p2, ref Vector2 p3, ref Vector2 u0, ref Vector2 u1, ref Vector2 u2, ref Vector2 u3)
    {
        float xa = p0.X, xb = p1.X, ya = p0.Y, yb = p3.Y;
        var nxa = Math.Clamp(xa, _clip.X, _clip.XMax);
        var nxb = Math.Clamp(xb, _clip.X, _clip.XMax);
        var nya = Math.Clamp(ya, _clip.Y, _clip.YMax);
        var nyb = Math.Clamp(yb, _clip.Y, _clip.YMax);
        if (MathF.Abs(nxb - nxa) <= 0f || MathF.Abs(nyb - nya) <= 0f)
        {
            return false;
        }

        var tx0 = Fraction(nxa, xa, xb);
        var tx1 = Fraction(nxb, xa, xb);
        var ty0 = Fraction(nya, ya, yb);
        var ty1 = Fraction(nyb, ya, yb);

        // Across: u0 to u1 along the top row, u3 to u2 along the bottom; down: top to bottom.
        var n0 = At(u0, u1, u2, u3, tx0, ty0);
        var n1 = At(u0, u1, u2, u3, tx1, ty0);
        var n2 = At(u0, u1, u2, u3, tx1, ty1);
        var n3 = At(u0, u1, u2, u3, tx0, ty1);
        (u0, u1, u2, u3) = (n0, n1, n2, n3);
        p0 = new Vector2(nxa, nya);
        p1 = new Vector2(nxb, nya);
        p2 = new Vector2(nxb, nyb);
        p3 = new Vector2(nxa, nyb);
        return true;
    }

    private static Vector2 At(Vector2 u0, Vector2 u1, Vector2 u2, Vector2 u3, float tx, float ty)
        => Vector2.Lerp(Vector2.Lerp(u0, u1, tx), Vector2.Lerp(u3, u2, tx), ty);

    private static float Fraction(float value, float from, float to) => MathF.Abs(to - from) < 1e-6f ? 0f : (value - from) / (to - from);
}
