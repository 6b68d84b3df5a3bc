namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Over the whole window, after every camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>In a camera's pass over its viewport (the overlay when the canvas has no camera).</summary>
    ScreenSpaceCamera = 1,
}
