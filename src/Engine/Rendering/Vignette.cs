using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>Darkens the view toward its edges: from <see cref="Radius"/> of the half-diagonal outward, over <see cref="Softness"/>.</summary>
public sealed class Vignette : PostEffect
{
    /// <summary>0 none, 1 the edges reach <see cref="Color"/> fully.</summary>
    public float Intensity { get; set; } = 0.5f;

    public float Radius { get; set; } = 0.6f;

    public float Softness { get; set; } = 0.45f;

    public Color Color { get; set; } = Color.Black;

    public override PostEffectKind Kind => PostEffectKind.Vignette;

    internal override PostEffectSettings Settings() => new(
        Kind,
        new Vector4(Intensity, Radius, Softness, 0f),
        new Vector4(Color.R, Color.G, Color.B, Color.A),
        Vector4.Zero);
}
