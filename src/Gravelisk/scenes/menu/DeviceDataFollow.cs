using System.Collections;
using Engine.Objects;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// The routine by which localized labels follow the device profile: it looks the device data up (through the
/// game manager, else in the loaded scenes) at once and a frame later, and hooks the handler to their changed
/// event (once). Where there is no device profile yet it waits for one to be registered with the main manager,
/// so a scene without one costs nothing per frame.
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
        if (HookNow(handler) || MainManager.Instance is not { } main || !EngineObject.Exists(main))
        {
            yield break;
        }

        var arrival = new Arrival(main);
        yield return new WaitUntil(arrival.HasCome);
        HookTo(arrival.Device!, handler);
    }

    /// <summary>Hooks the handler at once (once) when the device data exist; false when they do not yet.</summary>
    public static bool HookNow(DeviceProfiler.DeviceProfilerData.OnProfilerDataChangedHandler handler)
    {
        if (GameLinks.Device is not { } device || !EngineObject.Exists(device))
        {
            return false;
        }

        HookTo(device, handler);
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

    private static void HookTo(DeviceProfiler device, DeviceProfiler.DeviceProfilerData.OnProfilerDataChangedHandler handler)
    {
        var data = device.Data;
        data.OnProfilerDataChangedEvent -= handler;
        data.OnProfilerDataChangedEvent += handler;
    }

    /// <summary>The first device profile registered from now on; it stops listening once one has come.</summary>
    private sealed class Arrival
    {
        private readonly MainManager _main;

        public Arrival(MainManager main)
        {
            _main = main;
            _main.OnInstanceRegisteredEvent += OnInstanceRegistered;
        }

        public DeviceProfiler? Device { get; private set; }

        public bool HasCome() => Device is not null;

        private void OnInstanceRegistered(SceneObjectBase instance)
        {
            if (instance is DeviceProfiler device)
            {
                Device = device;
                _main.OnInstanceRegisteredEvent -= OnInstanceRegistered;
            }
        }
    }
}
