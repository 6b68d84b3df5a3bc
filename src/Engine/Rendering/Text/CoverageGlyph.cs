namespace Engine.Rendering.Text;

/// <summary>
/// A glyph's coverage bitmap on a small-text page: where it lies (pixels from the page's lower left) and
/// where its top-left corner stands from the pen's whole pixel, in pixels with y down.
/// </summary>
internal readonly record struct CoverageGlyph(int Page, int AtlasX, int AtlasY, int Width, int Height, int Left, int Top)
{
    public bool HasBitmap => Width > 0 && Height > 0;
}
