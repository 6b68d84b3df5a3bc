namespace Engine.Platform.Backend;

/// <summary>A push message: its error, whether a tap opened it, its link and its data.</summary>
public sealed class PushMessage
{
    private Action? _acknowledgement;

    public string? MessageId { get; init; }

    public string? Error { get; init; }

    public string? ErrorDescription { get; init; }

    public bool NotificationOpened { get; init; }

    public Uri? Link { get; init; }

    public IReadOnlyDictionary<string, string>? Data { get; init; }

    /// <summary>
    /// Tells the kit that what the message brought is kept for good (given and saved, or not wanted), so it
    /// need not come again; a message that is never acknowledged is delivered again at the next start. Only
    /// the first call counts.
    /// </summary>
    public void Acknowledge() => Interlocked.Exchange(ref _acknowledgement, null)?.Invoke();

    /// <summary>What the kit does when the message is acknowledged (the local stand-in removes its file).</summary>
    internal void OnAcknowledged(Action action) => _acknowledgement = action;
}
