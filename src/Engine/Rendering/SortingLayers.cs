using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// The named sorting layers, drawn in the order they were added ("Default" is always there, first until
/// others are put before it). A renderer on an unknown layer sorts as "Default", with one warning per name.
/// </summary>
public sealed class SortingLayers
{
    public const string Default = "Default";

    private readonly List<string> _names = [Default];
    private readonly Dictionary<string, int> _order = new(StringComparer.Ordinal) { [Default] = 0 };
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly EngineLog _log;

    internal SortingLayers(EngineLog log) => _log = log;

    public IReadOnlyList<string> Names => _names;

    /// <summary>Adds a layer drawn after every layer so far; adding a known name does nothing.</summary>
    public void Add(string name) => Insert(_names.Count, name);

    /// <summary>Adds a layer drawn before every layer so far.</summary>
    public void AddFirst(string name) => Insert(0, name);

    /// <summary>Sets the whole order at once; "Default" is kept, at the end when not named.</summary>
    public void Set(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        _names.Clear();
        _order.Clear();
        foreach (var name in names)
        {
            Add(name);
        }

        Add(Default);
    }

    public bool Contains(string name) => _order.ContainsKey(name);

    /// <summary>The draw position of a layer: lower draws first.</summary>
    public int OrderOf(string? name)
    {
        if (name is not null && _order.TryGetValue(name, out var order))
        {
            return order;
        }

        if (name is not null && _warned.Add(name))
        {
            _log.Warning($"The sorting layer '{name}' is not defined; it sorts as '{Default}'.");
        }

        return _order[Default];
    }

    private void Insert(int index, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_order.ContainsKey(name))
        {
            return;
        }

        _names.Insert(index, name);
        for (var i = 0; i < _names.Count; i++)
        {
            _order[_names[i]] = i;
        }
    }
}
