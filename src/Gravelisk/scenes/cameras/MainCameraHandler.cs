using Orvandel.Core;
using Orvandel.Core.Cameras;

namespace Orvandel.Gravelisk.Cameras;

/// <summary>A stand-alone camera with the same theme switch, straight on the media layer's handler.</summary>
public sealed class MainCameraHandler : CameraHandlerBase
{
    private readonly CreepyThemeSwitch _theme;

    public MainCameraHandler() => _theme = new CreepyThemeSwitch(SetPostProcessingState);

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        _theme.Attach();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _theme.Detach();
    }

    protected override void OnUpdateExecuting()
    {
    }
}
