using System.Collections;
using Engine.Objects;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// The routine by which localized labels follow the device profile: a frame after creation it looks the
/// device data up once (through the game manager, else in the loaded scenes) and hooks the handler to their
/// changed event (once). Where there is no device profile yet it waits for one to be registered with the
/// main manager, so a scene without one costs nothing per frame.
/// </summary>
internal static class DeviceDataFollow
{
    public static IEnumerator Hook(DeviceProfiler.DeviceProfilerData.OnProfilerDataChangedHandler handler)
    {
        yield return null;
        var device = GameLinks.Device;
        if (!EngineObject.Exists(device))
        {
            if (MainManager.Instance is not { } main || !EngineObject.Exists(main))
            {
                yield break;
            }

            var arrival = new Arrival(main);
            yield return new WaitUntil(arrival.HasCome);
            device = arrival.Device;
        }

        var data = device!.Data;
        data.OnProfilerDataChangedEvent -= handler;
        data.OnProfilerDataChangedEvent += handler;
    }

    /// <summary>Takes the owner's handlers off the device data, when there are data.</summary>
    public static void Release(object owner)
    {
        if (GameLinks.Device is { } device && EngineObject.Exists(device))
        {
            device.Data.ClearAllEvents(owner);
        }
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
