/*
 * Ties a scene camera's post effects to the device profile by handing SetPostProcessingState to a
 * CreepyThemeSwitch, which is attached on awake and detached on destroy.
 */
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Core.Profiles;

namespace Orvandel.Gravelisk.Cameras;

/// <summary>Base of the scene cameras: the post effects follow the device profile's creepy theme.</summary>
public abstract class MainCameraHandlerBase : CameraHandlerBase
{
    private readonly CreepyThemeSwitch _theme;

    protected MainCameraHandlerBase() => _theme = new CreepyThemeSwitch(SetPostProcessingState);

    /// <summary>
    /// Sets the effects without touching the profile, so the next finished load of the device
    /// profile overrides this state.
    /// </summary>
    public void SetCreepyModeState(ActivationStates state) => SetPostProcessingState(state);

    public void OnDeviceProfilerDataTaskEndedEvent(ProfileControllerBase sender, ProfileControllerBase.TaskStates endingTask, bool hasBeenCompleted)
        => _theme.OnDeviceProfilerDataTaskEndedEvent(sender, endingTask, hasBeenCompleted);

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
}
