namespace Engine.Platform.Backend;

/// <summary>The backend's cloud messaging; both notices may come on a thread of the kit.</summary>
public interface IBackendMessaging
{
    /// <summary>The device's messaging token; a secret of the device, not to be logged or kept.</summary>
    event Action<string>? TokenReceived;

    event Action<PushMessage?>? MessageReceived;
}
