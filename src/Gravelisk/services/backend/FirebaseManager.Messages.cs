/*
 * Sends analytics events to the backend kit and sorts the push messages it delivers. The
 * single-parameter LogEvent overloads go through Send, while the list overload takes the same
 * steps itself; both paths drop the event unless the dependency check ended as available, and turn
 * exceptions into warnings. SubscribeToMessaging attaches the handlers, which hand their work to
 * the main thread, where FilterMessage decides whether a message enters _pushMessages and is
 * announced. GetMessages hands out what was cached.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Platform.Backend;

namespace Orvandel.Core;

/// <summary>The backend's analytics events and the cache of push messages that carry gifts.</summary>
public sealed partial class FirebaseManager
{
    /// <summary>The data key that marks a message to be cached.</summary>
    public const string NotificationMark = "gk_pm_strict";

    /// <summary>
    /// Null is different from empty: OnDestroyExecuting sets it to null, and from then on
    /// FilterMessage adds nothing.
    /// </summary>
    internal List<PushMessage>? _pushMessages = [];
    private bool _isSubscribedToMessaging;

    public delegate void OnMessageReceivedHandler(FirebaseManager sender, PushMessage message);

    public event OnMessageReceivedHandler? OnMessageReceivedEvent;

    public int MessageCount => _pushMessages?.Count ?? 0;

    /// <summary>A copy of the cache in arrival order, or none when it is empty; a flush empties it.</summary>
    public PushMessage[]? GetMessages(bool flush)
    {
        if (_pushMessages is not { Count: > 0 } cache)
        {
            return null;
        }

        // The copy is made before the clear, so a flush leaves the caller's array whole.
        var copy = cache.ToArray();
        if (flush)
        {
            cache.Clear();
        }

        return copy;
    }

    /// <summary>
    /// The "no value" text only serves the warning Send writes on failure; analytics receives the
    /// null itself.
    /// </summary>
    public void LogEvent(string? name, string? parameter, string? value)
        => Send(name, parameter, value ?? "no value", analytics => analytics.LogEvent(name, parameter, value));

    /// <summary>
    /// The invariant culture keeps the warning's text the same on every device: 1.5 reads "1.5",
    /// not "1,5".
    /// </summary>
    public void LogEvent(string? name, string? parameter, double value)
        => Send(name, parameter, value.ToString(CultureInfo.InvariantCulture), analytics => analytics.LogEvent(name, parameter, value));

    public void LogEvent(string? name, string? parameter, long value)
        => Send(name, parameter, value.ToString(CultureInfo.InvariantCulture), analytics => analytics.LogEvent(name, parameter, value));

    public void LogEvent(string? name, string? parameter, int value)
        => Send(name, parameter, value.ToString(CultureInfo.InvariantCulture), analytics => analytics.LogEvent(name, parameter, value));

    public void LogEvent(string? name, IReadOnlyList<BackendParameter>? parameters)
    {
        if (!CanLogEvents())
        {
            return;
        }

        try
        {
            // Kit is read inside the try, so a failure to reach the kit also ends as a warning and
            // not in the caller.
            Kit.Analytics.LogEvent(name, parameters);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Cannot log event to Firebase on '{0}': '{1}'.", TypeName, exception.Message);
        }
    }

    /// <summary>
    /// The note leaves the token's text out of the log.
    /// </summary>
    internal void OnTokenReceived(string token) => OnMainThread(() =>
        GameException.LogWarning(this, PriorityLevels.Lowest, "A notification token was received on '{0}'.", TypeName));

    internal void OnMessageReceived(PushMessage? message) => OnMainThread(() => FilterMessage(message));

    private void SubscribeToMessaging()
    {
        var messaging = Kit.Messaging;
        // Each handler is removed before it is added, so a second call still leaves one
        // subscription and a message is not filtered twice. Removing a handler that is not
        // attached does nothing.
        messaging.TokenReceived -= OnTokenReceived;
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived -= OnMessageReceived;
        messaging.MessageReceived += OnMessageReceived;
        _isSubscribedToMessaging = true;
    }

    private void UnsubscribeFromMessaging()
    {
        // The field is tested instead of the Kit property, which would fetch a kit from the host
        // just to detach from it.
        if (!_isSubscribedToMessaging || _kit is null)
        {
            return;
        }

        _kit.Messaging.TokenReceived -= OnTokenReceived;
        _kit.Messaging.MessageReceived -= OnMessageReceived;
        _isSubscribedToMessaging = false;
    }

    /// <summary>
    /// Unchecked is refused as well as Unavailable, so an event logged before the check has ended
    /// is dropped with a warning, not queued.
    /// </summary>
    private bool CanLogEvents()
    {
        if (DependencyStatus == FirebaseDependenciesStatus.Available)
        {
            return true;
        }

        GameException.LogWarning(this, PriorityLevels.Medium, "Cannot log event in Firebase with no dependencies on '{0}'.", TypeName);
        return false;
    }

    /// <summary>
    /// The caller's lambda carries the typed value to the matching analytics overload; valueText is
    /// only for the warning.
    /// </summary>
    private void Send(string? name, string? parameter, string valueText, Action<IBackendAnalytics> send)
    {
        if (!CanLogEvents())
        {
            return;
        }

        try
        {
            send(Kit.Analytics);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Cannot log event to Firebase on '{0}': '{1}' ('{2}': '{3}', '{4}').", TypeName, exception.Message, name ?? "no name", parameter ?? "no parameter", valueText);
        }
    }

    /// <summary>
    /// Caches the messages that carry gifts for the game manager; every other message is acknowledged as it
    /// is dropped, so the kit does not bring it again. A cached one is acknowledged by whoever keeps its gifts.
    /// </summary>
    private void FilterMessage(PushMessage? message)
    {
        if (message is null)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Received a null push message on '{0}'.", TypeName);
            return;
        }

        if (!string.IsNullOrEmpty(message.Error))
        {
            GameException.LogWarning(this, PriorityLevels.High, "Received a push message on '{0}' with error: '{1}'.", TypeName, LogText.Outside(message.ErrorDescription));
            message.Acknowledge();
            return;
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, "PushMessage opened '{0}' with link '{1}'.", message.NotificationOpened ? "True" : "False", LogText.Outside(message.Link?.ToString()));
        // One pattern covers both absent and empty data, and leaves data non-null for the steps
        // below.
        if (message.Data is not { Count: > 0 } data)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Received a standard message on '{0}'.", TypeName);
            message.Acknowledge();
            return;
        }

        if (!data.TryGetValue(NotificationMark, out var mark))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Received a full message on '{0}' with invalid strcture.", TypeName);
            message.Acknowledge();
            return;
        }

        // Letter case and outer blanks do not matter: " True " parses, while "1", "yes" or a null
        // mark does not.
        if (!bool.TryParse(mark?.Trim(), out var isStrict))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Received a full message on '{0}' with no valid mark.", TypeName);
            message.Acknowledge();
            return;
        }

        // The mark's value decides whether a tap is needed: "true" keeps only a message the player
        // opened, "false" keeps it either way.
        if (isStrict && !message.NotificationOpened)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Received a full message on '{0}' that was not tapped to open.", TypeName);
            message.Acknowledge();
            return;
        }

        if (_pushMessages is not { } cache)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Cannot add a full message on '{0}' in a null cache.", TypeName);
            return;
        }

        // The message is cached before the event is raised, so a handler that calls GetMessages
        // already finds it there.
        cache.Add(message);
        OnMessageReceivedEvent?.Invoke(this, message);
        GameException.LogWarning(this, PriorityLevels.Lowest, "Full message received on '{0}' and added to the cache.", TypeName);
    }
}
