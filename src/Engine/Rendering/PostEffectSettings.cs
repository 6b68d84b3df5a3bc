using System.Numerics;

namespace Engine.Rendering;

/// <summary>An enabled post-processing effect of a pass, as plain values the back end's shader takes.</summary>
public readonly record struct PostEffectSettings(PostEffectKind Kind, Vector4 A, Vector4 B, Vector4 C);
