/*
 * Callers start at RootReference, step down with Child and then call GetValueAsync or
 * SetValueAsync, which hand the collected path to Read or Write. Both first let Refusal judge the
 * path, then work on the in-memory tree under the lock and post the outcome to the scheduler, so
 * the result is settled at the call and only its delivery waits. The file is read once, in the
 * constructor; afterwards the tree in memory is what reads see, and each accepted write goes
 * through Store and then Save. Seed and Peek reach the same tree directly, without rules, latency
 * or simulated failures.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Platform.Backend;

/// <summary>
/// The realtime database's local stand-in: one JSON tree in a file of the data folder, shared by every
/// thread under one lock and written whole, atomically, readable by the owner alone. Values keep their
/// JSON types. The rules are the ones a hosted database must enforce: a user reads and writes only
/// "users/(own id)/...", and a read of "users" itself answers each user's "username" alone, so a friends
/// lookup never sees anyone's saves. Answers come after a latency, on the scheduler; reads and writes
/// can be made to fail or never to answer.
/// </summary>
public sealed class LocalRealtimeDatabase : IBackendDatabase
{
    public const string UsersKey = "users";

    public const string UserNameKey = "username";

    private static readonly char[] ForbiddenKeyCharacters = ['/', '.', '#', '$', '[', ']'];

    /// <summary>
    /// Guards _root and everything below it, and also the file write. Find, Store, UserNames and
    /// Save take no lock themselves, so their callers must hold it.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly KitScheduler _scheduler;
    private readonly string? _path;
    /// <summary>
    /// Asked again on every read and write, so a change of user applies at once to references
    /// already handed out.
    /// </summary>
    private readonly Func<string?> _signedInUserId;
    private readonly EngineLog? _log;
    private JsonObject _root;
    /// <summary>
    /// Load clears this when the existing file must not be overwritten; Save then does nothing, and
    /// changes live in memory only.
    /// </summary>
    private bool _isWritable = true;

    public LocalRealtimeDatabase(KitScheduler scheduler, string? path, Func<string?> signedInUserId, EngineLog? log = null)
    {
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        _signedInUserId = signedInUserId ?? throw new ArgumentNullException(nameof(signedInUserId));
        // Without a path nothing is loaded or saved, and the tree lives in memory alone.
        _path = string.IsNullOrEmpty(path) ? null : path;
        _log = log;
        // Must come after _path and _log are set, since Load uses both.
        _root = Load();
    }

    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(80);

    /// <summary>When set, reads fail with it.</summary>
    public Exception? ReadFailure { get; set; }

    /// <summary>When set, writes fail with it.</summary>
    public Exception? WriteFailure { get; set; }

    /// <summary>When set, reads and writes never answer.</summary>
    public bool NeverAnswers { get; set; }

    /// <summary>
    /// Counts writes that passed the rules and reached the tree; Seed and refused writes are not
    /// counted.
    /// </summary>
    public int WriteCount { get; private set; }

    public DatabaseReference? RootReference => new LocalReference(this, []);

    /// <summary>Stores a value past the rules (fixtures of tests: other users' records).</summary>
    public void Seed(string path, object? value)
    {
        lock (_lock)
        {
            // Nothing is saved here, but Save writes the whole tree, so seeded values reach the
            // file with the next accepted write.
            Store(Split(path), JsonValues.ToNode(value));
        }
    }

    /// <summary>The stored value past the rules, with its JSON type kept.</summary>
    public object? Peek(string path)
    {
        lock (_lock)
        {
            return JsonValues.FromNode(Find(Split(path)));
        }
    }

    /// <summary>
    /// A slash must be refused because Child adds the name as a single path part: "a/b" would
    /// become one key that Split, which cuts at slashes, could never reach.
    /// </summary>
    internal static void CheckKey(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(ForbiddenKeyCharacters) >= 0 || name.Any(char.IsControl))
        {
            throw new ArgumentException($"'{name}' is not a valid key of the database.", nameof(name));
        }
    }

    /// <summary>
    /// Empty parts are dropped, so "/users//u1/" gives "users", "u1"; null or "" gives no parts,
    /// which means the root.
    /// </summary>
    private static string[] Split(string path) => (path ?? string.Empty).Split('/', StringSplitOptions.RemoveEmptyEntries);

    private Task<DataSnapshot?> Read(IReadOnlyList<string> path)
    {
        var answer = new TaskCompletionSource<DataSnapshot?>();
        if (NeverAnswers)
        {
            return answer.Task;
        }

        // A set ReadFailure wins over the rules. Refusal runs before the lock is taken, so the
        // user callback is not called while holding it.
        Exception? refusal = ReadFailure ?? Refusal(path, isWrite: false);
        DataSnapshot? snapshot = null;
        if (refusal is null)
        {
            lock (_lock)
            {
                // Only "users" passes Refusal with a single part, so this length alone selects the
                // names-only view.
                var node = path.Count == 1 ? UserNames() : Find(path);
                snapshot = new DataSnapshot(path.Count == 0 ? string.Empty : path[^1], node);
            }
        }

        _scheduler.Post(Latency, () =>
        {
            if (refusal is not null)
            {
                answer.SetException(refusal);
            }
            else
            {
                answer.SetResult(snapshot);
            }
        });
        return answer.Task;
    }

    private Task Write(IReadOnlyList<string> path, object? value)
    {
        var answer = new TaskCompletionSource();
        // Leaves before anything is stored, so a write that never answers does not change the tree
        // either.
        if (NeverAnswers)
        {
            return answer.Task;
        }

        var refusal = WriteFailure ?? Refusal(path, isWrite: true);
        if (refusal is null)
        {
            try
            {
                var node = JsonValues.ToNode(value);
                // Storing and saving share one lock, so the file receives the trees in the order
                // the changes were made.
                lock (_lock)
                {
                    Store(path, node);
                    WriteCount++;
                    Save();
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // A failed save is not thrown at the caller but travels through the task, after
                // the latency, like a refusal.
                refusal = exception;
            }
        }

        _scheduler.Post(Latency, () =>
        {
            if (refusal is not null)
            {
                answer.SetException(refusal);
            }
            else
            {
                answer.SetResult();
            }
        });
        return answer.Task;
    }

    private Exception? Refusal(IReadOnlyList<string> path, bool isWrite)
    {
        var user = _signedInUserId();
        // With user "u1", "users/u1" and "users/u1/coins" pass, while "users/u2" and the root are
        // refused. Signed out, every path is refused.
        var ownRecord = path.Count >= 2 && path[0] == UsersKey && user is not null && path[1] == user;
        var userNames = !isWrite && path.Count == 1 && path[0] == UsersKey && user is not null;
        return ownRecord || userNames ? null : new UnauthorizedAccessException($"Permission denied at '/{string.Join('/', path)}'.");
    }

    private JsonObject UserNames()
    {
        var result = new JsonObject();
        if (_root[UsersKey] is JsonObject users)
        {
            foreach (var (id, record) in users)
            {
                if (record is JsonObject fields && fields[UserNameKey] is { } name)
                {
                    // The name is cloned because a JsonNode can have only one parent, and adding
                    // one that still sits in the tree would throw.
                    result[id] = new JsonObject { [UserNameKey] = name.DeepClone() };
                }
            }
        }

        return result;
    }

    private JsonNode? Find(IReadOnlyList<string> path)
    {
        JsonNode? node = _root;
        foreach (var part in path)
        {
            // Once a part is missing or its parent is not an object, the node stays null for the
            // remaining parts: with coins = 5, "users/u1/coins/x" gives null.
            node = node is JsonObject map && map.TryGetPropertyValue(part, out var child) ? child : null;
        }

        return node;
    }

    private void Store(IReadOnlyList<string> path, JsonNode? value)
    {
        if (path.Count == 0)
        {
            // The root must stay an object, so any other value, null included, empties the tree.
            _root = value as JsonObject ?? new JsonObject();
            return;
        }

        var map = _root;
        for (var i = 0; i < path.Count - 1; i++)
        {
            // A plain value in the way is replaced: if "users/u1" holds 5, storing 3 at
            // "users/u1/coins" turns it into {"coins":3}.
            if (map[path[i]] is not JsonObject child)
            {
                child = new JsonObject();
                map[path[i]] = child;
            }

            map = child;
        }

        if (value is null)
        {
            // Storing null deletes the key; parent objects stay, even when left empty or just
            // created on the way.
            map.Remove(path[^1]);
        }
        else
        {
            map[path[^1]] = value;
        }
    }

    private void Save()
    {
        if (_path is not null && _isWritable)
        {
            SaveFiles.WriteAllText(_path, _root.ToJsonString(), ownerOnly: true);
        }
    }

    private JsonObject Load()
    {
        if (_path is null)
        {
            return new JsonObject();
        }

        try
        {
            var text = SaveFiles.ReadAllText(_path);
            // Valid JSON whose root is not an object, such as "[]" or "null", is thrown into the
            // handler below and treated like broken text.
            return text is null ? new JsonObject() : JsonNode.Parse(text) as JsonObject ?? throw new JsonException("The root is not an object.");
        }
        catch (JsonException exception)
        {
            // The broken file is kept aside rather than written over, and so is an earlier one.
            var aside = SaveFiles.KeepAsBroken(_path);
            _isWritable = aside is not null;
            _log?.Warning($"The local database '{_path}' cannot be read ({LogText.Outside(exception.Message)}); {(aside is null ? "it cannot be set aside and is not written over" : $"it is kept as '{aside}'")} and the database starts empty.");
            return new JsonObject();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _isWritable = false;
            _log?.Warning($"The local database '{_path}' cannot be read ({LogText.Outside(exception.Message)}); it starts empty and is not written over this run.");
            return new JsonObject();
        }
    }

    private sealed class LocalReference : DatabaseReference
    {
        private readonly LocalRealtimeDatabase _database;

        public LocalReference(LocalRealtimeDatabase database, IReadOnlyList<string> path)
            : base(path) => _database = database;

        public override DatabaseReference Child(string name)
        {
            CheckKey(name);
            return new LocalReference(_database, [.. PathParts, name]);
        }

        public override Task<DataSnapshot?> GetValueAsync() => _database.Read(PathParts);

        public override Task SetValueAsync(object? value) => _database.Write(PathParts, value);
    }
}
