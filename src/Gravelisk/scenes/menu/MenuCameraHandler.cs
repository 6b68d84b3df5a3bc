using Orvandel.Gravelisk.Cameras;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>The menu's camera. Its post effects follow the creepy theme.</summary>
public sealed class MenuCameraHandler : MainCameraHandlerBase
{
    protected override void OnUpdateExecuting()
    {
    }
}
