using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering.Text;

/// <summary>
/// Where a text block writes its glyph quads: one run per glyph page, each quad in layout units, or, for
/// small text drawn a texel to a pixel, straight in the target's pixels.
/// </summary>
internal interface IGlyphSink
{
    /// <summary>From layout units (y up) to the target's pixels (y down).</summary>
    Matrix4x4 ToPixels { get; }

    /// <summary>The colour the text's fill is drawn in.</summary>
    Color TextColor { get; }

    TextStyle TextStyle { get; }

    /// <summary>Starts the run of one page: a distance-field page (<see cref="DrawMaterial.SdfText"/>) or a small-text page (<see cref="DrawMaterial.CoverageText"/>).</summary>
    void BeginPage(Texture page, DrawMaterial material);

    /// <summary>A glyph's box (layout units, y up) and its place on the page (texture coordinates).</summary>
    void Glyph(float left, float bottom, float right, float top, float u0, float v0, float u1, float v1);

    /// <summary>A glyph's box in the target's pixels (y down) in a colour of its own, and its place on the page.</summary>
    void PixelGlyph(float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, Color32 color);

    void EndPage();
}
