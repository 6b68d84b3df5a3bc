/*
 * Turns JSON texts into shared asset instances, one batch per Load call. ParseFile and ParseEntry
 * first make an empty asset and a Pending record for each usable entry; then Fill sets the
 * members, Validate checks them, and LeaveOutDependents spreads failures to the entries that refer
 * to a failed one. Only the survivors enter _assets, _byId and _ids, which are written together,
 * and RunOnLoaded then calls their OnLoaded. Types and value readers must be registered before the
 * Load that needs them. Entries that do not fit are logged rather than thrown, so the rest still
 * load.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Logging;
using Engine.Maths;
using Engine.Objects;

namespace Engine.Data;

/// <summary>
/// Editor-made data assets read from JSON: each file holds entries of registered asset types, each entry
/// an id and the asset's members. Every asset is loaded once and shared; a member that names another
/// asset by id gets that one instance, from the same load or an earlier one. An entry that does not fit
/// its type (an unknown member, a value of the wrong kind, an id that names nothing, a failed check)
/// gives one error naming the file, the entry and the field, and is left out, as is every entry that
/// refers to it; the rest of the file loads. Only types registered here can be made from data.
/// </summary>
public sealed partial class DataAssetRegistry
{
    private readonly EngineLog _log;
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<JsonElement, object?>> _readers = [];
    /// <summary>
    /// Keyed by the exact registered type, so two types may use the same id; the key guards against
    /// duplicates.
    /// </summary>
    private readonly Dictionary<(Type Type, string Id), DataAsset> _assets = [];
    /// <summary>
    /// The same assets by id alone, in load order, so a lookup by a base type needs to test only
    /// the few that share the id.
    /// </summary>
    private readonly Dictionary<string, List<(Type Type, DataAsset Asset)>> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<DataAsset, string> _ids = [];
    private readonly HashSet<string> _loadedFolders = new(StringComparer.Ordinal);

    public DataAssetRegistry(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        // Comes before any caller's registration, so a caller can replace an engine type name or
        // reader by registering it again.
        RegisterEngineTypes();
    }

    public int Count => _assets.Count;

    /// <summary>Where the registry reports the data it cannot take; code that assembles loaded assets reports there too.</summary>
    public EngineLog Log => _log;

    /// <summary>Lets entries of <paramref name="typeName"/> make assets of <typeparamref name="T"/>.</summary>
    public void RegisterType<T>(string typeName)
        where T : DataAsset, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        // The last registration of a name wins; entries already loaded keep their type.
        _types[typeName] = typeof(T);
    }

    /// <summary>Reads members of <typeparamref name="T"/> with a reader of its own (a sprite by name, a key as an array).</summary>
    public void RegisterValue<T>(Func<JsonElement, T> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        _readers[typeof(T)] = element => reader(element);
    }

    /// <summary>The asset of a type (or of a type derived from it) with the id, or none.</summary>
    public T? Find<T>(string? id)
        where T : DataAsset
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        return Loaded(typeof(T), id) as T;
    }

    /// <summary>Every loaded asset of a type, by id.</summary>
    public IReadOnlyList<T> All<T>()
        where T : DataAsset
    {
        // A plain loop and sort: the query over the registry's keys was compiled afresh at each start.
        var found = new List<(string Id, int Order, T Asset)>();
        foreach (var (key, asset) in _assets)
        {
            if (asset is T typed)
            {
                found.Add((key.Id, found.Count, typed));
            }
        }

        // List.Sort is not stable, and assets of different types may share an id, so the position
        // found breaks ties.
        found.Sort(static (a, b) => string.CompareOrdinal(a.Id, b.Id) is var byId and not 0 ? byId : a.Order.CompareTo(b.Order));
        var all = new T[found.Count];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = found[i].Asset;
        }

        return all;
    }

    /// <summary>
    /// Null for an asset this registry did not load, and for null itself.
    /// </summary>
    public string? IdOf(DataAsset asset) => asset is not null && _ids.TryGetValue(asset, out var id) ? id : null;

    /// <summary>Loads every .json file under a folder once per registry (later calls for it do nothing); returns the assets added.</summary>
    public int LoadFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.GetFullPath(folder);
        // Marked before the folder is checked, so a missing folder is reported once and not tried
        // again.
        if (!_loadedFolders.Add(full))
        {
            return 0;
        }

        if (!Directory.Exists(full))
        {
            _log.Error($"Data folder '{folder}' does not exist; no data asset is loaded from it.");
            return 0;
        }

        // A fixed order, whatever the file system returns: of two entries with the same type and
        // id the first one read is kept, so the order decides which.
        var files = Directory.GetFiles(full, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal);
        var texts = new List<(string Name, string Text)>();
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(full, file).Replace('\\', '/');
            try
            {
                texts.Add((name, File.ReadAllText(file)));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Data file '{name}' cannot be read: {exception.Message}. The file is left out.");
            }
        }

        return Load(texts);
    }

    /// <summary>Loads files given as texts, as one batch (their entries may refer to each other); returns the assets added.</summary>
    public int Load(IEnumerable<(string Name, string Text)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var batch = new List<Pending>();
        var keys = new HashSet<(Type, string)>();
        // All files are parsed before any entry is filled, so an entry can name one that stands
        // later or in another file.
        foreach (var (name, text) in files)
        {
            ParseFile(name, text, batch, keys);
        }

        // Grouped, not keyed one to one, since entries of different types may share an id.
        var batchById = batch.GroupBy(p => p.Id, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);

        foreach (var pending in batch)
        {
            Fill(pending, batchById);
        }

        // Checks wait until the whole batch is filled, so Validate can look into referenced
        // assets. Entries that failed to fill are not checked, which keeps their first problem.
        foreach (var pending in batch.Where(p => p.Problem is null))
        {
            if (pending.Asset.Validate() is { } problem)
            {
                pending.Problem = (problem.Field, problem.Message);
            }
        }

        // Must follow every source of problems and come before the log and the commit; otherwise a
        // kept asset could hold a reference to one that was left out.
        LeaveOutDependents(batch);
        foreach (var pending in batch)
        {
            if (pending.Problem is { } problem)
            {
                _log.Error($"Data file '{pending.File}', entry '{pending.Id}', field '{problem.Field}': {problem.Message}. The entry is left out.");
            }
        }

        var kept = batch.Where(p => p.Problem is null).ToList();
        // Stored before any OnLoaded runs, so that Find already gives the whole batch there.
        foreach (var pending in kept)
        {
            _assets[(pending.Type, pending.Id)] = pending.Asset;
            if (!_byId.TryGetValue(pending.Id, out var sameId))
            {
                sameId = [];
                _byId.Add(pending.Id, sameId);
            }

            sameId.Add((pending.Type, pending.Asset));
            _ids[pending.Asset] = pending.Id;
        }

        var done = new HashSet<Pending>();
        foreach (var pending in kept)
        {
            RunOnLoaded(pending, done);
        }

        return kept.Count;
    }

    private void ParseFile(string name, string text, List<Pending> batch, HashSet<(Type, string)> keys)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException exception)
        {
            _log.Error($"Data file '{name}' is not valid JSON (line {(exception.LineNumber ?? 0) + 1}): {exception.Message} The file is left out.");
            return;
        }

        // Pending entries keep elements of this document and Fill reads them after this method has
        // returned, so the document must not be disposed here.
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
        {
            _log.Error($"Data file '{name}' holds no \"assets\" list. The file is left out.");
            return;
        }

        // The default for entries without a 'type' of their own; null when the file gives none,
        // and each entry must then name one.
        var fileType = root.TryGetProperty("type", out var typeElement) && typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString() : null;
        var index = 0;
        foreach (var entry in assets.EnumerateArray())
        {
            ParseEntry(name, index++, entry, fileType, batch, keys);
        }
    }

    private void ParseEntry(string file, int index, JsonElement entry, string? fileType, List<Pending> batch, HashSet<(Type, string)> keys)
    {
        var label = $"#{index}";
        if (entry.ValueKind != JsonValueKind.Object)
        {
            _log.Error($"Data file '{file}', entry '{label}', field '': is not an object. The entry is left out.");
            return;
        }

        // Trimmed here as in Reference, so stray spaces on either side do not break a link.
        var id = entry.TryGetProperty("id", out var idElement) && idElement.ValueKind == JsonValueKind.String ? idElement.GetString()?.Trim() : null;
        if (string.IsNullOrEmpty(id))
        {
            _log.Error($"Data file '{file}', entry '{label}', field 'id': is missing or empty. The entry is left out.");
            return;
        }

        var typeName = entry.TryGetProperty("type", out var typeElement) && typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString() : fileType;
        if (typeName is null || !_types.TryGetValue(typeName, out var type))
        {
            _log.Error($"Data file '{file}', entry '{id}', field 'type': '{typeName}' is not a data asset type. The entry is left out.");
            return;
        }

        // A key is claimed when the entry is parsed, not when it is kept: if the first of two
        // equal entries fails later, the second is still refused in this batch. A later Load can
        // use the id again, as only kept assets are in _assets.
        if (_assets.ContainsKey((type, id)) || !keys.Add((type, id)))
        {
            _log.Error($"Data file '{file}', entry '{id}', field 'id': another {typeName} already has this id. The entry is left out.");
            return;
        }

        // Made empty now, so that other entries can take a reference to the instance before Fill
        // reaches it.
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        // The id serves as the name unless the entry sets Name itself, which Fill does afterwards.
        asset.Name = id;
        batch.Add(new Pending(file, id, type, asset, entry));
    }

    /// <summary>
    /// Stops at the first member that does not fit, so an entry reports one problem; members set
    /// before it stay on an asset that is then left out.
    /// </summary>
    private void Fill(Pending pending, Dictionary<string, List<Pending>> batch)
    {
        var context = new ReadContext(this, pending, batch);
        try
        {
            FillMembers(pending.Asset, pending.Element, string.Empty, context, ["id", "type"]);
        }
        catch (DataFormatException exception)
        {
            pending.Problem = (exception.Field, exception.Message);
        }
    }

    /// <summary>
    /// Repeats until a pass marks nothing, because a failure can travel against the batch order.
    /// With C, B, A where C refers to B and B to a failed A, the first pass marks only B, the
    /// second marks C, and the third finds no change. Each further pass needs a newly marked entry,
    /// so the loop ends.
    /// </summary>
    private static void LeaveOutDependents(List<Pending> batch)
    {
        bool changed;
        do
        {
            changed = false;
            foreach (var pending in batch.Where(p => p.Problem is null))
            {
                var index = pending.References.FindIndex(r => r.Target.Problem is not null);
                if (index >= 0)
                {
                    var broken = pending.References[index];
                    pending.Problem = (broken.Field, $"refers to '{broken.Target.Id}', which is left out");
                    changed = true;
                }
            }
        }
        while (changed);
    }

    /// <summary>
    /// Goes depth first, so an asset's OnLoaded finds those it refers to already done. In a circle
    /// that cannot hold for all: with A and B naming each other and A visited first, B runs before
    /// A.
    /// </summary>
    private void RunOnLoaded(Pending pending, HashSet<Pending> done)
    {
        if (!done.Add(pending))
        {
            return;
        }

        foreach (var reference in pending.References)
        {
            RunOnLoaded(reference.Target, done);
        }

        try
        {
            pending.Asset.OnLoaded();
        }
        catch (Exception exception)
        {
            // A throw here is logged only; the asset stays stored and counted, and the others
            // still get their call.
            _log.Exception(exception, pending.Asset);
        }
    }

    private void RegisterEngineTypes()
    {
        RegisterType<Animation.AnimationClip>("AnimationClip");
        RegisterType<Animation.AnimatorController>("AnimatorController");
        RegisterValue(ReadKeyframe);
        RegisterValue(element => new Animation.AnimationCurve([.. Items(element, "a list of keys").Select(ReadKeyframe)]));
        RegisterValue(ReadSpriteKey);
        RegisterValue(ReadVector2);
        RegisterValue(ReadVector3);
        RegisterValue(ReadColor);
    }

    /// <summary>
    /// One entry on its way through Load. As a class it is compared by instance, which the done set
    /// in RunOnLoaded relies on.
    /// </summary>
    private sealed class Pending(string file, string id, Type type, DataAsset asset, JsonElement element)
    {
        public string File { get; } = file;

        public string Id { get; } = id;

        public Type Type { get; } = type;

        public DataAsset Asset { get; } = asset;

        public JsonElement Element { get; } = element;

        /// <summary>
        /// Filled by Reference while members are read; the field is the path that an error about
        /// the target will name.
        /// </summary>
        public List<(string Field, Pending Target)> References { get; } = [];

        public (string Field, string Message)? Problem { get; set; }
    }

    /// <summary>
    /// Passed down through the static reading methods, giving them the registry's tables, the entry
    /// that collects references, and the batch.
    /// </summary>
    private sealed record ReadContext(DataAssetRegistry Registry, Pending Entry, Dictionary<string, List<Pending>> Batch);

    /// <summary>The loaded asset with the id whose type is, or derives from, <paramref name="type"/>.</summary>
    private DataAsset? Loaded(Type type, string id)
    {
        // When several assets share the id and fit the type, the one stored first is returned.
        if (_byId.TryGetValue(id, out var sameId))
        {
            foreach (var (assetType, asset) in sameId)
            {
                if (type.IsAssignableFrom(assetType))
                {
                    return asset;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// 'layers[1]' and 'speed' give 'layers[1].speed'; at the top level the member stands alone.
    /// </summary>
    internal static string Join(string path, string member) => path.Length == 0 ? member : $"{path}.{member}";

    internal static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Not an iterator, so the kind is checked at the call and not at the first item.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw new DataFormatException($"is not {what}");
        }

        return element.EnumerateArray();
    }

    private static float Float(JsonElement element) => element.ValueKind == JsonValueKind.Number
        ? element.GetSingle()
        : throw new DataFormatException("is not a number");

    private static Vector2 ReadVector2(JsonElement element)
    {
        var values = Items(element, "a list of 2 numbers").Select(Float).ToArray();
        return values.Length == 2 ? new Vector2(values[0], values[1]) : throw new DataFormatException("is not a list of 2 numbers");
    }

    private static Vector3 ReadVector3(JsonElement element)
    {
        var values = Items(element, "a list of 3 numbers").Select(Float).ToArray();
        return values.Length == 3 ? new Vector3(values[0], values[1], values[2]) : throw new DataFormatException("is not a list of 3 numbers");
    }

    /// <summary>"#rrggbb", "#rrggbbaa", or [r, g, b] / [r, g, b, a] in 0..1.</summary>
    private static Color ReadColor(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString() ?? string.Empty;
            if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                if (text.Length == 7)
                {
                    // Adds full alpha at the low end: '#ff8000' becomes 0xFF8000FF, which gives
                    // about (1, 0.5, 0, 1).
                    rgba = (rgba << 8) | 0xFF;
                }

                return new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }

            throw new DataFormatException("is not a colour (#rrggbb or #rrggbbaa)");
        }

        var values = Items(element, "a colour").Select(Float).ToArray();
        return values.Length switch
        {
            3 => new Color(values[0], values[1], values[2]),
            4 => new Color(values[0], values[1], values[2], values[3]),
            _ => throw new DataFormatException("is not a colour ([r, g, b] or [r, g, b, a])"),
        };
    }

    /// <summary>[time, value], [time, value, "eased" | "constant" | "linear"], or an object of the key's members.</summary>
    private static Animation.Keyframe ReadKeyframe(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            var items = element.EnumerateArray().ToArray();
            if (items.Length is < 2 or > 3)
            {
                throw new DataFormatException("is not a key ([time, value] or [time, value, interpolation])");
            }

            // [0.5, 2] gives time 0.5, value 2, linear; the tangents can be given only in the
            // object form.
            var interpolation = items.Length == 3 ? ParseEnum<Animation.KeyInterpolation>(items[2]) : Animation.KeyInterpolation.Linear;
            return new Animation.Keyframe(Float(items[0]), Float(items[1]), interpolation);
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new DataFormatException("is not a key");
        }

        float Member(string name, float fallback) => element.TryGetProperty(name, out var value) ? Float(value) : fallback;
        var mode = element.TryGetProperty("interpolation", out var modeElement) ? ParseEnum<Animation.KeyInterpolation>(modeElement) : Animation.KeyInterpolation.Linear;
        return new Animation.Keyframe(Member("time", 0f), Member("value", 0f), mode, Member("inTangent", 0f), Member("outTangent", 0f));
    }

    /// <summary>[time, sprite], the sprite as the registered sprite reader reads it (none: null).</summary>
    private Animation.SpriteKey ReadSpriteKey(JsonElement element)
    {
        var items = Items(element, "a sprite key ([time, sprite])").ToArray();
        if (items.Length != 2)
        {
            throw new DataFormatException("is not a sprite key ([time, sprite])");
        }

        // Handled before the reader is looked up, so a key with no sprite works without a sprite
        // reader.
        if (items[1].ValueKind == JsonValueKind.Null)
        {
            return new Animation.SpriteKey(Float(items[0]), null);
        }

        if (!_readers.TryGetValue(typeof(Rendering.Sprite), out var reader))
        {
            throw new DataFormatException("names a sprite, but no sprite reader is registered");
        }

        return new Animation.SpriteKey(Float(items[0]), (Rendering.Sprite?)reader(items[1]));
    }

    private static T ParseEnum<T>(JsonElement element)
        where T : struct, Enum => (T)ParseEnum(typeof(T), element);

    private static object ParseEnum(Type type, JsonElement element)
    {
        // Enum.TryParse also takes digits in a text, so '1' is refused by the integer test; a
        // value given by number must be a JSON number. IsDefined turns away values without a name
        // of their own.
        if (element.ValueKind == JsonValueKind.String && Enum.TryParse(type, element.GetString(), true, out var named) && Enum.IsDefined(type, named!)
            && !int.TryParse(element.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return named!;
        }

        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var number) && Enum.IsDefined(type, Enum.ToObject(type, number)))
        {
            return Enum.ToObject(type, number);
        }

        throw new DataFormatException($"is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Walks from the type up to its bases, since reflection on a derived type does not return
    /// private fields of a base. DeclaredOnly keeps an inherited member from appearing once per
    /// level, and the derived-first order lets FindMember prefer the nearest one.
    /// </summary>
    private static IEnumerable<MemberInfo> MembersOf(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var member in t.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                yield return member;
            }

            foreach (var member in t.GetProperties(flags | BindingFlags.DeclaredOnly))
            {
                yield return member;
            }
        }
    }
}
