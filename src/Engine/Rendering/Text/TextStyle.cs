using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering.Text;

/// <summary>
/// An outline around text and a shadow under it, drawn by the text shader from the same distance field.
/// Widths and offsets are in ems; the field reaches <see cref="MaximumReach"/> past the outline, which
/// bounds the outline's width plus the shadow's offset.
/// </summary>
public readonly record struct TextStyle(Color OutlineColor, float OutlineWidth, Color ShadowColor, Vector2 ShadowOffset)
{
    /// <summary>How far past the glyph's outline the distance field reaches, in ems.</summary>
    public const float MaximumReach = SdfFont.Spread / (float)SdfFont.EmPixels;

    public bool HasOutline => OutlineWidth > 0f && OutlineColor.A > 0f;

    public bool HasShadow => ShadowColor.A > 0f;
}
