/*
 * Tells which effect the three vectors of a PostEffectSettings belong to.
 */
namespace Engine.Rendering;

public enum PostEffectKind
{
    ColorGrade = 0,
    Vignette = 1,
}
