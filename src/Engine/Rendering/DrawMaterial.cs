namespace Engine.Rendering;

/// <summary>How the back end shades an item's quads.</summary>
public enum DrawMaterial
{
    /// <summary>Texture times vertex colour, alpha blended.</summary>
    Sprite = 0,

    /// <summary>A signed-distance-field glyph atlas: the alpha channel holds the distance to the outline.</summary>
    SdfText = 1,

    /// <summary>A page of glyphs rasterised for small text: the one channel holds coverage, drawn a texel to a pixel.</summary>
    CoverageText = 2,
}
