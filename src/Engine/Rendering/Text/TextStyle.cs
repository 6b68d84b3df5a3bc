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

    /// <summary>A style whose outline width and shadow offset are kept within what the field reaches.</summary>
    public static TextStyle Within(Color outlineColor, float outlineWidth, Color shadowColor, Vector2 shadowOffset)
    {
        var width = Math.Clamp(outlineWidth, 0f, MaximumReach * 0.75f);
        var room = (MaximumReach * 0.9f) - width;
        if (shadowOffset.Length() > room)
        {
            shadowOffset = room > 0f ? Vector2.Normalize(shadowOffset) * room : Vector2.Zero;
        }

        return new TextStyle(outlineColor, width, shadowColor, shadowOffset);
    }

    public bool HasOutline => OutlineWidth > 0f && OutlineColor.A > 0f;

    public bool HasShadow => ShadowColor.A > 0f;
}
