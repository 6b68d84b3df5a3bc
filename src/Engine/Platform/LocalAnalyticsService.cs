/*
 * Turns each analytics report into an in-memory record and, when a path was given, one JSON line
 * in a file. The public report methods only choose an event kind and its fields; Record does the
 * rest, checking for the set failure, building the line, storing the record and then appending.
 * One lock guards both in-memory lists, and the file object has a lock of its own.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Time;

namespace Engine.Platform;

/// <summary>
/// The stand-in analytics service: it keeps what was reported, in memory and as JSON lines in a file of
/// the data folder when it has one, and fails on demand.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly Lock _lock = new();
    private readonly List<string> _screenVisits = [];
    private readonly List<AnalyticsRecord> _records = [];
    private readonly JsonLinesFile _file;
    private readonly IClock? _clock;

    public LocalAnalyticsService(string? path = null, IClock? clock = null)
    {
        _file = new JsonLinesFile(path);
        _clock = clock;
    }

    public IReadOnlyList<string> ScreenVisits
    {
        get
        {
            lock (_lock)
            {
                // Copies under the lock, so a caller can enumerate the result while other threads
                // keep reporting.
                return [.. _screenVisits];
            }
        }
    }

    /// <summary>Every event, screen visits included, in the order reported.</summary>
    public IReadOnlyList<AnalyticsRecord> Records
    {
        get
        {
            lock (_lock)
            {
                return [.. _records];
            }
        }
    }

    /// <summary>When set, every report throws it, as a failing service would.</summary>
    public Exception? Failure { get; set; }

    public void ScreenVisit(string screenName)
    {
        Record("screen_visit", new() { ["screen"] = screenName });
        lock (_lock)
        {
            // Reached only when Record did not throw, so a failed visit appears in neither list.
            // The lock is taken anew here, so a reader may briefly see the event in Records first.
            _screenVisits.Add(screenName);
        }
    }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?>? data = null)
        => Record("custom_event", new() { ["name"] = name }, data);

    public void AdEvent(string kind, bool rewarded, string? network, string? placementId, IReadOnlyDictionary<string, object?>? data = null)
        => Record(kind, new() { ["rewarded"] = rewarded, ["network"] = network, ["placement"] = placementId }, data);

    public void LevelEvent(string kind, string levelName, IReadOnlyDictionary<string, object?>? data = null)
        => Record(kind, new() { ["level"] = levelName }, data);

    /// <summary>
    /// The floats are widened to double, so 0.1f is kept as 0.10000000149011612 and Records holds
    /// doubles.
    /// </summary>
    public void ItemAcquired(string currencyType, string transactionContext, float amount, string itemId, float balance, string itemType, IReadOnlyDictionary<string, object?>? data = null)
        => Record("item_acquired", new() { ["currency"] = currencyType, ["context"] = transactionContext, ["amount"] = (double)amount, ["item"] = itemId, ["balance"] = (double)balance, ["itemType"] = itemType }, data);

    public void SocialShare(string shareType, string socialNetwork, IReadOnlyDictionary<string, object?>? data = null)
        => Record("social_share", new() { ["shareType"] = shareType, ["network"] = socialNetwork }, data);

    private void Record(string kind, Dictionary<string, object?> fields, IReadOnlyDictionary<string, object?>? data = null)
    {
        // Checked before anything is stored, so a failing report leaves no record and no line.
        if (Failure is { } failure)
        {
            throw failure;
        }

        if (data is not null)
        {
            // The copy keeps later changes to the caller's dictionary out of the record, though
            // nested values stay shared. Its concrete type is also an IDictionary, which
            // JsonValues.ToNode writes as an object, not as an array.
            fields["data"] = new Dictionary<string, object?>(data);
        }

        var line = new JsonObject { ["event"] = kind };
        if (_clock is not null)
        {
            line["time"] = _clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        }

        foreach (var (key, value) in fields)
        {
            line[key] = JsonValues.ToNode(value);
        }

        lock (_lock)
        {
            _records.Add(new AnalyticsRecord(kind, fields));
        }

        // Runs outside the lock, so slow disk work does not hold up readers; lines from concurrent
        // reports may therefore be ordered differently from Records. A failed append returns
        // false, which is ignored, and the record stays in memory.
        _file.Append(line);
    }
}
