/*
 * Holds the selector the builder assigned, keeps it disabled after loading, and exposes it so that
 * other code can open it with Show.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Gravelisk.Scenes.MenuScene.Zones;

/// <summary>The zone picker's scene, loaded over the menu: it holds the picker, closed until the menu opens it.</summary>
public sealed class ZoneSceneController : AdditiveSceneControllerBase
{
    internal ZoneSelectorController? _zoneController;

    public ZoneSelectorController? ZoneController => _zoneController;

    protected override void DoAwakeAttended()
    {
        // A missing selector is logged and the awake ends, since there is nothing to disable.
        if (_zoneController is null || !Exists(_zoneController))
        {
            GameException.LogException(this, true, "reference", "No controller found on '{0}' for zones.", GetType().Name);
            return;
        }

        // Show enables the selector again, and the end of its fade-out disables it.
        _zoneController.IsEnabled = false;
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        // No work of its own: the routine waits one step and ends.
        yield return null;
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _zoneController = null;
    }
}
