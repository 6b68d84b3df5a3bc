using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>Turns its node about the view axis, so a picture taken of the draw-test scene shows it is live.</summary>
public sealed class Spinner : ControllerBase
{
    internal float _degreesPerSecond = 90f;

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
    }

    protected override void OnUpdateExecuting() => Transform.LocalAngleZ += _degreesPerSecond * Host.Time.DeltaTime;

    protected override void OnDestroyExecuting()
    {
    }
}
