using System.Collections;
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// The routine by which localized labels follow the device profile: it looks each frame for the device data
/// and, once they exist, hooks the handler to their changed event (once).
/// </summary>
internal static class DeviceDataFollow
{
    public static IEnumerator Hook(DeviceProfiler.DeviceProfilerData.OnProfilerDataChangedHandler handler)
    {
        // Hooked at once when the data are there already: a label on a node switched off right after its
        // creation (the zone picker's) would otherwise never get to it.
        if (HookNow(handler))
        {
            yield break;
        }

        yield return null;
        while (!HookNow(handler))
        {
            yield return null;
        }
    }

    /// <summary>Hooks the handler at once (once) when the device data exist; false when they do not yet.</summary>
    public static bool HookNow(DeviceProfiler.DeviceProfilerData.OnProfilerDataChangedHandler handler)
    {
        if (GameLinks.Device is not { } device || !EngineObject.Exists(device))
        {
            return false;
        }

        var data = device.Data;
        data.OnProfilerDataChangedEvent -= handler;
        data.OnProfilerDataChangedEvent += handler;
        return true;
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
