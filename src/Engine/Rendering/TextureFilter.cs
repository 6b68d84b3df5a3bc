namespace Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter
{
    Point = 0,
    Bilinear = 1,

    /// <summary>Bilinear with mipmaps, for art drawn much smaller than it was rasterised.</summary>
    Trilinear = 2,
}
