using Orvandel.Gravelisk.Cameras;

namespace Orvandel.Gravelisk.Scenes.RateUsScene;

/// <summary>The rate-us scene's camera. Its post effects follow the creepy theme.</summary>
public sealed class RateUsCameraHandler : MainCameraHandlerBase
{
    protected override void OnUpdateExecuting()
    {
    }
}
