using Engine.Logging;

namespace Engine.Imaging;

/// <summary>Rasterises SVG art through Svg.Skia at a scale of its view box.</summary>
public static class SvgRasterizer
{
    /// <summary>The largest side a rasterised SVG may have, so a huge scale cannot exhaust memory.</summary>
    public const int MaximumSide = 4096;

    /// <summary>
    /// Rasterises the SVG text at <paramref name="scale"/> pixels per view-box unit. Returns the image and the
    /// view box size, or null (with a logged error naming <paramref name="name"/>) when the text is not SVG.
    /// </summary>
    public static (Image Image, float ViewWidth, float ViewHeight)? Rasterize(string svgText, float scale, EngineLog? log = null, string name = "svg")
    {
        ArgumentNullException.ThrowIfNull(svgText);
        using var art = SvgArt.Load(svgText, log, name);
        return art is null ? null : (art.Rasterize(scale, MaximumSide), art.ViewWidth, art.ViewHeight);
    }
}
