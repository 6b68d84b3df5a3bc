namespace Engine.Platform.Backend;

/// <summary>A push message: its error, whether a tap opened it, its link and its data.</summary>
public sealed class PushMessage
{
    public string? MessageId { get; init; }

    public string? Error { get; init; }

    public string? ErrorDescription { get; init; }

    public bool NotificationOpened { get; init; }

    public Uri? Link { get; init; }

    public IReadOnlyDictionary<string, string>? Data { get; init; }
}
