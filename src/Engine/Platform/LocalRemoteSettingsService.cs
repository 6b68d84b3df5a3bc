using System.Globalization;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// The remote-settings stand-in: each update reads an optional JSON object (key to value, the deadline
/// keys among them) from a file in the data folder. With no file every getter gives its fallback; a
/// malformed file logs one line and counts as empty. The updated notice is posted to the main thread.
/// </summary>
public sealed class LocalRemoteSettingsService : IRemoteSettingsService
{
    public const string DefaultFileName = "remote-settings.json";

    private readonly EngineLog _log;
    private readonly SynchronizationContext _mainThread;
    private Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    /// <param name="path">The file read by each update; empty or none gives no values.</param>
    /// <param name="log">Where a malformed file is reported.</param>
    /// <param name="mainThread">Where the updated notice is raised.</param>
    public LocalRemoteSettingsService(string? path, EngineLog log, SynchronizationContext mainThread)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(mainThread);
        _log = log;
        _mainThread = mainThread;
        FilePath = string.IsNullOrEmpty(path) ? null : path;
    }

    public event Action? Updated;

    public string? FilePath { get; }

    public void ForceUpdate()
    {
        Volatile.Write(ref _values, ReadValues());
        _mainThread.Post(_ => _log.Notify(Updated), null);
    }

    public bool HasKey(string key) => Values.ContainsKey(key ?? string.Empty);

    /// <summary>A text, or the invariant text of a number or boolean (deadlines may be published either way).</summary>
    public string GetString(string key, string fallback) => Find(key) switch
    {
        { ValueKind: JsonValueKind.String } value => value.GetString() ?? fallback,
        { ValueKind: JsonValueKind.Number } value => value.GetRawText(),
        { ValueKind: JsonValueKind.True } => "true",
        { ValueKind: JsonValueKind.False } => "false",
        _ => fallback,
    };

    public bool GetBool(string key, bool fallback) => Find(key) switch
    {
        { ValueKind: JsonValueKind.True } => true,
        { ValueKind: JsonValueKind.False } => false,
        _ => fallback,
    };

    public float GetFloat(string key, float fallback) => Find(key) is { ValueKind: JsonValueKind.Number } value
        && float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number)
        ? number
        : fallback;

    public int GetInt(string key, int fallback) => Find(key) is { ValueKind: JsonValueKind.Number } value && value.TryGetInt32(out var number) ? number : fallback;

    private Dictionary<string, JsonElement> Values => Volatile.Read(ref _values);

    private JsonElement? Find(string key) => Values.TryGetValue(key ?? string.Empty, out var value) ? value : null;

    private Dictionary<string, JsonElement> ReadValues()
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (FilePath is null || !File.Exists(FilePath))
        {
            return values;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("it holds no JSON object");
            }

            foreach (var entry in document.RootElement.EnumerateObject())
            {
                values[entry.Name] = entry.Value.Clone();
            }

            return values;
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The remote settings in '{FilePath}' are not used: {LogText.Outside(exception.Message)}");
            return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        }
    }
}
