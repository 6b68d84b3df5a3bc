namespace Engine.Rendering;

/// <summary>What a texture's pixels hold.</summary>
public enum TextureFormat
{
    /// <summary>8-bit RGBA, straight alpha, in <see cref="Texture.Pixels"/>.</summary>
    Rgba32 = 0,

    /// <summary>One byte per pixel in <see cref="Texture.Values"/> (the glyph pages' distances).</summary>
    R8 = 1,
}
