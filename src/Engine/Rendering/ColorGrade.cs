using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A colour grade: saturation, contrast and brightness around mid grey, then a multiply tint, then shadows
/// pulled toward a colour by its alpha (the creepy theme's cold, drained night).
/// </summary>
public sealed class ColorGrade : PostEffect
{
    /// <summary>0 grey, 1 unchanged, above 1 more vivid.</summary>
    public float Saturation { get; set; } = 1f;

    public float Contrast { get; set; } = 1f;

    /// <summary>Added to every channel, -1 to 1.</summary>
    public float Brightness { get; set; }

    public Color Tint { get; set; } = Color.White;

    public Color ShadowColor { get; set; } = Color.Clear;

    public override PostEffectKind Kind => PostEffectKind.ColorGrade;

    internal override PostEffectSettings Settings() => new(
        Kind,
        new Vector4(Saturation, Contrast, Brightness, 0f),
        new Vector4(Tint.R, Tint.G, Tint.B, Tint.A),
        new Vector4(ShadowColor.R, ShadowColor.G, ShadowColor.B, ShadowColor.A));
}
