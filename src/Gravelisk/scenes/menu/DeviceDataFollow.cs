using System.Collections;
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// The routine by which localized labels follow the device profile: a frame after creation it looks each
/// frame for the device data and, once they exist, hooks the handler to their changed event (once).
/// </summary>
internal static class DeviceDataFollow
{
    public static IEnumerator Hook(DeviceProfiler.DeviceProfilerData.OnProfilerDataChangedHandler handler)
    {
        yield return null;
        while (true)
        {
            if (GameLinks.Device is { } device && EngineObject.Exists(device))
            {
                var data = device.Data;
                data.OnProfilerDataChangedEvent -= handler;
                data.OnProfilerDataChangedEvent += handler;
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Takes the owner's handlers off the device data, when there are data.</summary>
    public static void Release(object owner)
    {
        if (GameLinks.Device is { } device && EngineObject.Exists(device))
        {
            device.Data.ClearAllEvents(owner);
        }
    }
}
