using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// One camera's drawing into one target (none: the window): the viewport in the target's pixels (origin top
/// left), how it is cleared, its items in draw order and the post-processing effects applied after it.
/// A pass without a camera is the screen-space overlay, drawn over the window last.
/// </summary>
public readonly record struct DrawPass(
    Camera? Camera,
    RenderTarget? Target,
    int TargetWidth,
    int TargetHeight,
    RectInt Viewport,
    CameraClearFlags ClearFlags,
    Color Background,
    int FirstItem,
    int ItemCount,
    int FirstEffect,
    int EffectCount)
{
    public string Name => Camera?.Name ?? "(overlay)";
}
