namespace Engine.Rendering;

/// <summary>
/// A component on a camera's node that hears when that camera renders: before its draw list is built, and
/// after the back end has drawn it (for a render target: when its pixels can be read back).
/// </summary>
public interface ICameraRenderHandler
{
    void OnPreRender(Camera camera);

    void OnPostRender(Camera camera);
}
