using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The match shows its board camera's target through a raw image in the interface: a pointer over that image is
/// mapped through the image's rectangle (and its texture rectangle) into the camera's target, at any window size.
/// </summary>
public static class MatchPointerMapping
{
    /// <summary>The pixel of the camera's target under a window pixel (both y down), or none outside the image.</summary>
    public static Vector2? ToCameraTarget(Vector2 pointer, RawImage image, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(camera);
        if (Canvas.RootOf(image.Node) is not { } canvas)
        {
            return null;
        }

        var point = canvas.PixelToCanvas(pointer);
        var rect = image.Node.GetComponent<RectTransform>()?.CanvasRect;
        if (rect is not { Width: > 0f, Height: > 0f } r || !r.Contains(point))
        {
            return null;
        }

        // Canvas units have y up; the image's texture rectangle picks the part of the target it shows.
        var uv = image.UvRect;
        var u = uv.X + ((point.X - r.X) / r.Width * uv.Width);
        var v = uv.Y + ((point.Y - r.Y) / r.Height * uv.Height);
        return new Vector2(u * camera.TargetWidth, (1f - v) * camera.TargetHeight);
    }

    /// <summary>The window pixel that shows a pixel of the camera's target (both y down), or none when the image shows no part of the target.</summary>
    public static Vector2? ToWindow(Vector2 target, RawImage image, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(camera);
        if (Canvas.RootOf(image.Node) is not { } canvas || image.Node.GetComponent<RectTransform>()?.CanvasRect is not { Width: > 0f, Height: > 0f } r
            || image.UvRect is not { Width: > 0f, Height: > 0f } uv || camera.TargetWidth <= 0 || camera.TargetHeight <= 0)
        {
            return null;
        }

        var u = target.X / camera.TargetWidth;
        var v = 1f - (target.Y / camera.TargetHeight);
        var point = new Vector2(r.X + ((u - uv.X) / uv.Width * r.Width), r.Y + ((v - uv.Y) / uv.Height * r.Height));
        return Vector2.Transform(point, canvas.CanvasToPixels);
    }
}
