/*
 * Ties a device profile, its builder and its data together through self-referencing type
 * parameters, while loading, delayed saving and change tracking are inherited from
 * ProfileControllerBase.
 */
namespace Orvandel.Core.Profiles;

/// <summary>The shape of the device-preferences profile; its data adds nothing to the base.</summary>
public abstract class DeviceProfilerBase<TDeviceProfiler, TDeviceProfilerAction, TDeviceProfilerData> : ProfileControllerBase<TDeviceProfiler, TDeviceProfilerAction, TDeviceProfilerData>
    where TDeviceProfiler : DeviceProfilerBase<TDeviceProfiler, TDeviceProfilerAction, TDeviceProfilerData>
    where TDeviceProfilerAction : ProfilerActionBase<TDeviceProfiler, TDeviceProfilerAction, TDeviceProfilerData>
    where TDeviceProfilerData : ProfileControllerBase.ProfilerDataBase<TDeviceProfilerData>, new()
{
    /// <summary>
    /// Derives from ProfilerDataBase directly, so it carries no PlayerId, unlike the match and
    /// player data.
    /// </summary>
    public abstract class DeviceProfilerDataBase<TDeviceData> : ProfilerDataBase<TDeviceData>
        where TDeviceData : DeviceProfilerDataBase<TDeviceData>
    {
    }
}
