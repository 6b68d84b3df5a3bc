namespace Engine.Rendering.Text;

/// <summary>Where a text block writes its glyph quads: one run per glyph page, each quad in layout units.</summary>
internal interface IGlyphSink
{
    void BeginPage(Texture page);

    /// <summary>A glyph's box (layout units, y up) and its place on the page (texture coordinates).</summary>
    void Glyph(float left, float bottom, float right, float top, float u0, float v0, float u1, float v1);

    void EndPage();
}
