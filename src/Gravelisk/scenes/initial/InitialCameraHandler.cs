using Orvandel.Core.Cameras;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>The initial scene's camera: no theme, since no profile has loaded yet when it shows.</summary>
public sealed class InitialCameraHandler : CameraHandlerBase
{
    protected override void OnUpdateExecuting()
    {
    }
}
