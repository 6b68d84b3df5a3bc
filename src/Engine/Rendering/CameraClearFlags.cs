namespace Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears the viewport to the camera's background colour first.</summary>
    SolidColor = 0,

    /// <summary>Draws over what the target already holds (a camera layered on another).</summary>
    Nothing = 1,
}
