/*
 * Keeps analytics events in memory for reading back and appends each one as a JSON object through
 * JsonLinesFile. The LogEvent overloads only shape their arguments into a parameter list; Record
 * does the work for them. It throws the scripted failure first, then builds the JSON, adds the
 * event to the list under the lock and appends to the file last.
 */
using System.Text.Json.Nodes;
using Engine.Time;

namespace Engine.Platform.Backend;

/// <summary>The backend analytics' stand-in: events kept in memory and appended to a JSON-lines file; it fails on demand.</summary>
public sealed class LocalBackendAnalytics : IBackendAnalytics
{
    private readonly Lock _lock = new();
    private readonly List<BackendEvent> _events = [];
    private readonly JsonLinesFile _file;
    private readonly IClock? _clock;

    public LocalBackendAnalytics(string? path = null, IClock? clock = null)
    {
        _file = new JsonLinesFile(path);
        _clock = clock;
    }

    /// <summary>When set, every call throws it, as a failing kit would.</summary>
    public Exception? Failure { get; set; }

    public IReadOnlyList<BackendEvent> Events
    {
        get
        {
            lock (_lock)
            {
                // Copied under the lock, so a caller can walk the result while other threads go on
                // recording.
                return [.. _events];
            }
        }
    }

    public void LogEvent(string? name, string? parameter, string? value) => Record(name, [new BackendParameter(parameter ?? string.Empty, value)]);

    public void LogEvent(string? name, string? parameter, double value) => Record(name, [new BackendParameter(parameter ?? string.Empty, value)]);

    public void LogEvent(string? name, string? parameter, long value) => Record(name, [new BackendParameter(parameter ?? string.Empty, value)]);

    public void LogEvent(string? name, string? parameter, int value) => Record(name, [new BackendParameter(parameter ?? string.Empty, value)]);

    public void LogEvent(string? name, IReadOnlyList<BackendParameter>? parameters) => Record(name, parameters ?? []);

    private void Record(string? name, IReadOnlyList<BackendParameter> parameters)
    {
        // Checked before anything is kept, so a failing call leaves neither a list entry nor a
        // line in the file.
        if (Failure is { } failure)
        {
            throw failure;
        }

        var record = new JsonObject { ["event"] = name };
        if (_clock is not null)
        {
            record["time"] = _clock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        }

        var fields = new JsonObject();
        foreach (var parameter in parameters)
        {
            // The indexer overwrites: of two parameters with the same name the JSON keeps the last
            // value, while the list in memory holds both.
            fields[parameter.Name] = JsonValues.ToNode(parameter.Value);
        }

        record["parameters"] = fields;
        lock (_lock)
        {
            _events.Add(new BackendEvent(name, parameters));
        }

        _file.Append(record);
    }
}
