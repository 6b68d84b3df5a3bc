using Engine.Rendering;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Gravelisk.Cameras;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The match's board camera: it draws into its own target, which the raw image in the interface shows, so
/// the board sits inside the canvas's layout at any window size.
/// </summary>
public sealed class MatchCameraHandler : MainCameraHandlerBase, ICameraRenderHandler
{
    internal RawImage? _destination;

    public RawImage? Destination => _destination;

    public void OnPreRender(Camera camera)
    {
    }

    /// <summary>The image shows the camera's own target; no copy is needed, since the engine samples it directly.</summary>
    public void OnPostRender(Camera camera)
    {
        if (_destination is not null && Exists(_destination) && camera?.TargetTexture is { } target && !ReferenceEquals(_destination.Texture, target))
        {
            _destination.Texture = target;
        }
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        if (_destination is null || !Exists(_destination))
        {
            GameException.LogException(this, true, "reference", "No raw image assigned to '{0}' as a destination of rendering.", nameof(MatchCameraHandler));
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _destination = null;
    }

    protected override void OnUpdateExecuting()
    {
    }
}
