namespace Engine.Rendering.Text;

/// <summary>
/// One glyph of a font: its advance and its quad (plane bounds, padded by the distance field's spread) in
/// em units with y up from the baseline, and where its distance field lies in the atlas (pixels, origin at
/// the lower left). A glyph with no outline (a space) has no quad.
/// </summary>
public readonly record struct GlyphInfo(
    int Codepoint,
    float Advance,
    float Left,
    float Bottom,
    float Right,
    float Top,
    int AtlasX,
    int AtlasY,
    int AtlasWidth,
    int AtlasHeight,
    bool IsMissing)
{
    public bool HasQuad => AtlasWidth > 0 && AtlasHeight > 0;
}
