using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Threading;

namespace Engine.Platform.Backend;

/// <summary>
/// Cloud messaging's local stand-in. The device gets one random token per run, handed to each subscriber
/// and never written anywhere. Messages come only from the inbox folder of the data folder: each JSON file
/// there is one message, read on a background thread and delivered through the scheduler once per run. The
/// file stays until the message is acknowledged (its gifts given and saved), so a message that a run never
/// got to comes again at the next start. The inbox is checked as it is found: a folder that others could
/// write, or that is not the user's, is left unread; a file that is not a plain file of the user's, that
/// others could write, that is larger than <see cref="MaximumMessageBytes"/> or that is no message is set
/// aside as "&lt;name&gt;.refused" unread, with one line. Nothing in the inbox can stop the reading thread.
/// </summary>
public sealed class LocalMessaging : IBackendMessaging, IDisposable
{
    public const string InboxFolderName = "inbox";

    /// <summary>A gift message is a few hundred bytes; anything past this is refused unread.</summary>
    public const int MaximumMessageBytes = 64 * 1024;

    public const string RefusedExtension = ".refused";

    private const int NoSuchFile = 2;

    private readonly Lock _lock = new();
    private readonly Lock _checking = new();
    private readonly KitScheduler _scheduler;
    private readonly string? _inbox;
    private readonly EngineLog? _log;
    private readonly string _token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
    private Action<string>? _tokenHandlers;
    private Action<PushMessage?>? _messageHandlers;
    private readonly Dictionary<string, object> _handedOver = new(StringComparer.Ordinal);
    private Thread? _poller;
    private volatile bool _stopping;
    private string? _lastProblem;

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
    /// Reads every message file of the inbox not yet handed over this run, oldest name first; answers how many
    /// were delivered. While nobody listens the files stay where they are, so a gift is never read and lost.
    /// </summary>
    public int CheckInbox()
    {
        if (_inbox is null || !HasListeners)
        {
            return 0;
        }

        // One check at a time, so no file is taken by two of them.
        lock (_checking)
        {
            return CheckFolder(_inbox);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _poller?.Join(TimeSpan.FromSeconds(2));
        _poller = null;
    }

    private int CheckFolder(string inbox)
    {
        string[] files;
        try
        {
            if (FolderProblem(inbox) is { } problem)
            {
                Warn($"The push inbox '{LogText.Outside(inbox)}' is not read: {problem}.");
                return 0;
            }

            files = Directory.GetFiles(inbox, "*.json");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Warn($"The push inbox '{LogText.Outside(inbox)}' cannot be read: {LogText.Outside(exception.Message)}");
            return 0;
        }

        _lastProblem = null;
        var delivered = 0;
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            if (_stopping)
            {
                break;
            }

            if (!IsHandedOver(file) && TakeMessage(file) is { } message)
            {
                Deliver(message);
                delivered++;
            }
        }

        return delivered;
    }

    internal static PushMessage Parse(string text)
    {
        var record = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("it holds no JSON object");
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

    /// <summary>Why the inbox is not to be read as it stands, or none; a missing inbox is made, for the owner alone.</summary>
    private static string? FolderProblem(string inbox)
    {
        if (!UnixFiles.IsSupported)
        {
            Directory.CreateDirectory(inbox);
            return null;
        }

        if (UnixFiles.Inspect(inbox) is not { } facts)
        {
            Directory.CreateDirectory(inbox, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            facts = UnixFiles.Inspect(inbox) ?? throw new IOException("the folder vanished as it was made");
        }

        return !facts.IsFolder ? $"it is {facts.KindName}, not a folder"
            : !facts.IsOwnedByThisUser ? "it belongs to another account"
            : facts.IsWritableByOthers ? "other accounts can write it"
            : null;
    }

    private bool IsHandedOver(string file)
    {
        lock (_lock)
        {
            return _handedOver.ContainsKey(Path.GetFileName(file));
        }
    }

    /// <summary>The file's message, handed over for this run; none when it is gone or was refused.</summary>
    private PushMessage? TakeMessage(string file)
    {
        try
        {
            if (ReadChecked(file, out var identity, out var refusal) is not { } text)
            {
                if (refusal is not null)
                {
                    Refuse(file, refusal);
                }

                return null;
            }

            var message = Parse(text);
            var name = Path.GetFileName(file);
            lock (_lock)
            {
                _handedOver[name] = identity;
            }

            message.OnAcknowledged(() => Remove(file, identity));
            return message;
        }
        catch (JsonException exception)
        {
            Refuse(file, $"its JSON cannot be read: {LogText.Outside(exception.Message)}");
            return null;
        }
        catch (Exception exception) when (exception is InvalidOperationException or FormatException or ArgumentException)
        {
            Refuse(file, LogText.Outside(exception.Message));
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Refuse(file, $"it cannot be read: {LogText.Outside(exception.Message)}");
            return null;
        }
    }

    /// <summary>
    /// The file's text, read only once it is known to be a plain file of the user's that nobody else can write
    /// and that is small enough; none with why not (no reason: it is gone). It is opened without following a
    /// link and without waiting, and checked again once open, so nothing put in its place meanwhile is read.
    /// </summary>
    private static string? ReadChecked(string file, out object identity, out string? refusal)
    {
        identity = file;
        refusal = null;
        if (!UnixFiles.IsSupported)
        {
            var info = new FileInfo(file);
            refusal = info.LinkTarget is not null ? "it is a link"
                : (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0 ? "it is not a plain file"
                : info.Length > MaximumMessageBytes ? TooLarge(info.Length)
                : null;
            return refusal is null ? ReadAtMost(File.OpenHandle(file), out refusal) : null;
        }

        if (UnixFiles.Inspect(file) is not { } facts)
        {
            return null;
        }

        if (Problem(facts) is { } problem)
        {
            refusal = problem;
            return null;
        }

        using var handle = UnixFiles.OpenForReading(file, out var error);
        if (handle is null)
        {
            refusal = error == NoSuchFile ? null : $"it cannot be opened (error {error})";
            return null;
        }

        if (UnixFiles.Inspect(handle) is not { } opened || opened.Identity != facts.Identity)
        {
            refusal = "it was replaced while it was opened";
            return null;
        }

        if (Problem(opened) is { } openedProblem)
        {
            refusal = openedProblem;
            return null;
        }

        identity = opened.Identity;
        return ReadAtMost(handle, out refusal);
    }

    private static string? Problem(UnixFileFacts facts)
        => !facts.IsRegularFile ? $"it is {facts.KindName}, not a plain file"
            : !facts.IsOwnedByThisUser ? "it belongs to another account"
            : facts.IsWritableByOthers ? "others can write it"
            : facts.Size > MaximumMessageBytes ? TooLarge((long)facts.Size)
            : null;

    private static string TooLarge(long size)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it is {size} bytes, more than a message's {MaximumMessageBytes}");

    /// <summary>The text of at most <see cref="MaximumMessageBytes"/>; a file that grew past them is refused.</summary>
    private static string? ReadAtMost(Microsoft.Win32.SafeHandles.SafeFileHandle handle, out string? refusal)
    {
        using var owned = handle;
        refusal = null;
        var buffer = new byte[MaximumMessageBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = RandomAccess.Read(owned, buffer.AsSpan(length), length)) > 0)
        {
            length += read;
        }

        if (length > MaximumMessageBytes)
        {
            refusal = TooLarge(length);
            return null;
        }

        return new System.Text.UTF8Encoding(false, false).GetString(buffer, 0, length);
    }

    /// <summary>Removes an acknowledged message's file, unless another file has taken its name since.</summary>
    private void Remove(string file, object identity)
    {
        lock (_lock)
        {
            _handedOver.Remove(Path.GetFileName(file));
        }

        try
        {
            if (!UnixFiles.IsSupported || UnixFiles.Inspect(file) is { } facts && Equals(facts.Identity, identity))
            {
                File.Delete(file);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Warn($"The handled push message '{LogText.Outside(Path.GetFileName(file))}' cannot be removed: {LogText.Outside(exception.Message)}");
        }
    }

    private void Refuse(string file, string reason)
    {
        var name = LogText.Outside(Path.GetFileName(file));
        var aside = SaveFiles.FreeName(file + RefusedExtension);
        try
        {
            File.Move(file, aside);
            _log?.Warning($"The push message '{name}' is refused ({reason}); it is kept unread as '{LogText.Outside(Path.GetFileName(aside))}'.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be moved aside is still never read; it is told about once.
            lock (_lock)
            {
                _handedOver[Path.GetFileName(file)] = file;
            }

            _log?.Warning($"The push message '{name}' is refused ({reason}) and cannot be set aside: {LogText.Outside(exception.Message)}");
        }
    }

    /// <summary>One line per problem while it lasts, so a folder that stays wrong is told about once.</summary>
    private void Warn(string text)
    {
        if (text != _lastProblem)
        {
            _lastProblem = text;
            _log?.Warning(text);
        }
    }

    private void Poll()
    {
        while (!_stopping)
        {
            try
            {
                CheckInbox();
            }
#pragma warning disable CA1031 // Whatever the inbox holds, the reading goes on and the program with it.
            catch (Exception exception)
#pragma warning restore CA1031
            {
                Warn($"The push inbox could not be read: {LogText.Outside(exception.Message)}");
            }

            for (var waited = 0; waited < PollMilliseconds && !_stopping; waited += 50)
            {
                ThreadWait.Sleep(50);
            }
        }
    }
}
