using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Threading;

namespace Engine.Platform.Backend;

/// <summary>
/// Cloud messaging's local stand-in. The device gets one random token per run, handed to each subscriber
/// and never written anywhere. Messages come only from the inbox folder of the data folder (readable and
/// writable by the owner alone): each JSON file there is one message, read on a background thread,
/// removed and delivered through the scheduler. A file that others could have written is refused.
/// </summary>
public sealed class LocalMessaging : IBackendMessaging, IDisposable
{
    public const string InboxFolderName = "inbox";

    private readonly Lock _lock = new();
    private readonly KitScheduler _scheduler;
    private readonly string? _inbox;
    private readonly EngineLog? _log;
    private readonly string _token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
    private Action<string>? _tokenHandlers;
    private Action<PushMessage?>? _messageHandlers;
    private Thread? _poller;
    private volatile bool _stopping;
    private bool _warnedAboutFolder;

    public LocalMessaging(KitScheduler scheduler, string? inboxFolder = null, EngineLog? log = null)
    {
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        _inbox = string.IsNullOrEmpty(inboxFolder) ? null : inboxFolder;
        _log = log;
    }

    /// <summary>How often the background thread looks into the inbox.</summary>
    public int PollMilliseconds { get; set; } = 500;

    public event Action<string>? TokenReceived
    {
        add
        {
            if (value is null)
            {
                return;
            }

            lock (_lock)
            {
                _tokenHandlers += value;
            }

            // A new subscriber learns the device's token as the real kit tells it: a moment later.
            _scheduler.Post(TimeSpan.FromMilliseconds(50), () =>
            {
                bool stillSubscribed;
                lock (_lock)
                {
                    stillSubscribed = _tokenHandlers?.GetInvocationList().Contains(value) == true;
                }

                if (stillSubscribed)
                {
                    value(_token);
                }
            });
        }

        remove
        {
            lock (_lock)
            {
                _tokenHandlers -= value;
            }
        }
    }

    public event Action<PushMessage?>? MessageReceived
    {
        add
        {
            lock (_lock)
            {
                _messageHandlers += value;
            }
        }

        remove
        {
            lock (_lock)
            {
                _messageHandlers -= value;
            }
        }
    }

    private bool HasListeners
    {
        get
        {
            lock (_lock)
            {
                return _messageHandlers is not null;
            }
        }
    }

    /// <summary>Hands one message to the subscribers, through the scheduler.</summary>
    public void Deliver(PushMessage? message) => _scheduler.Post(TimeSpan.Zero, () =>
    {
        Action<PushMessage?>? handlers;
        lock (_lock)
        {
            handlers = _messageHandlers;
        }

        handlers?.Invoke(message);
    });

    /// <summary>Starts the background thread that reads the inbox.</summary>
    public void StartInbox()
    {
        if (_inbox is null || _poller is not null)
        {
            return;
        }

        _poller = new Thread(Poll) { IsBackground = true, Name = "push inbox", Priority = ThreadPriority.BelowNormal };
        _poller.Start();
    }

    /// <summary>
    /// Reads every message file of the inbox once, oldest name first; answers how many were delivered.
    /// While nobody listens the files stay where they are, so a gift is never read and lost.
    /// </summary>
    public int CheckInbox()
    {
        if (_inbox is null || !HasListeners)
        {
            return 0;
        }

        try
        {
            SaveFiles.EnsureFolder(_inbox, ownerOnly: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            WarnOnce($"The push inbox '{_inbox}' cannot be made: {exception.Message}");
            return 0;
        }

        var delivered = 0;
        foreach (var file in Directory.GetFiles(_inbox, "*.json").Order(StringComparer.Ordinal))
        {
            if (ReadMessage(file) is { } message)
            {
                Deliver(message);
                delivered++;
            }
        }

        return delivered;
    }

    public void Dispose()
    {
        _stopping = true;
        _poller?.Join(TimeSpan.FromSeconds(2));
        _poller = null;
    }

    internal static PushMessage Parse(string text)
    {
        var record = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("A message is a JSON object.");
        Dictionary<string, string>? data = null;
        if (record["data"] is JsonObject fields)
        {
            data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in fields)
            {
                data[key] = value is JsonValue plain && plain.GetValueKind() == JsonValueKind.String ? plain.GetValue<string>() : value?.ToJsonString() ?? string.Empty;
            }
        }

        var link = record["link"] is JsonValue linkValue && linkValue.GetValueKind() == JsonValueKind.String && Uri.TryCreate(linkValue.GetValue<string>(), UriKind.Absolute, out var uri) ? uri : null;
        return new PushMessage
        {
            MessageId = Text(record, "id"),
            Error = Text(record, "error"),
            ErrorDescription = Text(record, "errorDescription"),
            NotificationOpened = record["opened"] is JsonValue opened && opened.GetValueKind() == JsonValueKind.True,
            Link = link,
            Data = data,
        };
    }

    private static string? Text(JsonObject record, string key)
        => record[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private PushMessage? ReadMessage(string file)
    {
        try
        {
            if (SaveFiles.IsWritableByOthers(file) || SaveFiles.IsWritableByOthers(_inbox!))
            {
                Refuse(file, "others can write it");
                return null;
            }

            var message = Parse(File.ReadAllText(file));
            File.Delete(file);
            return message;
        }
        catch (JsonException exception)
        {
            Refuse(file, exception.Message);
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            WarnOnce($"The push inbox cannot be read: {exception.Message}");
            return null;
        }
    }

    private void Refuse(string file, string reason)
    {
        _log?.Warning($"The push message '{Path.GetFileName(file)}' is refused ({reason}); it is kept as '{Path.GetFileName(file)}.refused'.");
        try
        {
            File.Move(file, file + ".refused", overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            WarnOnce($"The push message '{Path.GetFileName(file)}' cannot be set aside: {exception.Message}");
        }
    }

    private void WarnOnce(string text)
    {
        if (!_warnedAboutFolder)
        {
            _warnedAboutFolder = true;
            _log?.Warning(text);
        }
    }

    private void Poll()
    {
        while (!_stopping)
        {
            CheckInbox();
            for (var waited = 0; waited < PollMilliseconds && !_stopping; waited += 50)
            {
                ThreadWait.Sleep(50);
            }
        }
    }
}
