using Orvandel.Core;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Cameras;

/// <summary>
/// The theme switch every scene camera shares: post effects on exactly while the device profile holds the
/// creepy theme, set at creation when the profile has loaded and again after every load of it.
/// </summary>
internal sealed class CreepyThemeSwitch(Action<ActivationStates> apply)
{
    private DeviceProfiler? _device;

    public void Attach()
    {
        _device = GameLinks.Device;
        if (_device is null)
        {
            apply(ActivationStates.Off);
            return;
        }

        if (_device.HasLoadedDataOnce)
        {
            apply(_device.Data.IsUsingCreepyTheme ? ActivationStates.On : ActivationStates.Off);
        }

        _device.OnProfileDataTaskEndedEvent -= OnDeviceProfilerDataTaskEndedEvent;
        _device.OnProfileDataTaskEndedEvent += OnDeviceProfilerDataTaskEndedEvent;
    }

    public void OnDeviceProfilerDataTaskEndedEvent(ProfileControllerBase sender, ProfileControllerBase.TaskStates endingTask, bool hasBeenCompleted)
    {
        if (endingTask == ProfileControllerBase.TaskStates.Loading && sender is DeviceProfiler device)
        {
            apply(device.Data.IsUsingCreepyTheme ? ActivationStates.On : ActivationStates.Off);
        }
    }

    public void Detach()
    {
        if (_device is not null)
        {
            _device.ClearAllEvents(this);
        }

        _device = null;
    }
}
