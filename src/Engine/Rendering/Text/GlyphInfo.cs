namespace Engine.Rendering.Text;

/// <summary>
/// One glyph of a font: its advance and its quad (plane bounds, padded by the distance field's spread) in
/// em units with y up from the baseline, and where its distance field lies: which glyph page, and where
/// on it (pixels, origin at the lower left). A glyph with no outline (a space) has no quad.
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

    /// <summary>The index of the glyph page (<see cref="SdfFont.Pages"/>) its field lies on.</summary>
    public int Page { get; init; }

    /// <summary>The index of the face that draws it (-1: none, a box or a control character).</summary>
    internal int Face { get; init; }
}
