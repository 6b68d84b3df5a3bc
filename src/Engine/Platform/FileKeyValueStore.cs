using System.Text.Json;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// The key-value store as one JSON object in the data folder (a number for an integer key, a string for a
/// text key), written whole and atomically by <see cref="Flush"/>. Without a folder it lives in memory
/// only. A file that cannot be read is moved aside with one warning and the store starts empty; a key that
/// holds another kind of value reads as the default, with one warning, and the other keys keep theirs.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string DefaultFileName = "preferences.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private bool _isDirty;

    /// <param name="path">The file; empty or none keeps the store in memory.</param>
    /// <param name="log">Where a bad file or a failed write is reported.</param>
    /// <param name="utcNow">The time that names a file moved aside.</param>
    public FileKeyValueStore(string? path, EngineLog log, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        _log = log;
        FilePath = string.IsNullOrEmpty(path) ? null : path;
        if (FilePath is not null)
        {
            Read(FilePath, utcNow);
        }
    }

    public string? FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key ?? string.Empty);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key ?? string.Empty, out var value) && value is int number ? number : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key ?? string.Empty, out var value) && value is string text ? text : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    /// <summary>Writes the store when it changed since the last write; a failure is logged and the values stay for the next try.</summary>
    public void Flush()
    {
        if (FilePath is null || !_isDirty)
        {
            return;
        }

        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true });
            SaveFiles.WriteAllBytes(FilePath, bytes);
            _isDirty = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The preferences cannot be written to '{FilePath}': {exception.Message}");
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        _isDirty = true;
    }

    private void Read(string path, Func<DateTime> utcNow)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file holds no JSON object");
            }

            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String)
                {
                    _values[entry.Name] = entry.Value.GetString() ?? string.Empty;
                }
                else if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var number))
                {
                    _values[entry.Name] = number;
                }
                else
                {
                    // One key of another kind costs only that key: it reads as its default, and the value is written
                    // back as it was until the key is set.
                    _values[entry.Name] = entry.Value.Clone();
                    _log.Warning($"The preference '{entry.Name}' in '{path}' holds neither an integer nor a text ({entry.Value.ValueKind}); it reads as its default.");
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            // Half a file is no better than none: keep it aside whole and start from the defaults.
            _values.Clear();
            SaveFiles.MoveAside(path, utcNow(), _log, exception.Message);
        }
    }
}
