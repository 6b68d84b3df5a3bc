using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>Starts the shaker on its node once everything is created, as the board would when a chain is destroyed.</summary>
public sealed class DrawTestShakeStarter : ControllerBase
{
    private bool _started;

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
    }

    protected override void OnUpdateExecuting()
    {
        if (!_started && GetComponent<ManualShakeEffectController>() is { } shaker)
        {
            _started = true;
            shaker.ExecuteEffect();
        }
    }

    protected override void OnDestroyExecuting()
    {
    }
}
