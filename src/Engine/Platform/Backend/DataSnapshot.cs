using System.Text.Json.Nodes;

namespace Engine.Platform.Backend;

/// <summary>A read of one place of the realtime database: its value with its JSON type kept, and its children.</summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? _node;

    public DataSnapshot(string key, JsonNode? node)
    {
        Key = key;
        _node = node?.DeepClone();
    }

    public string Key { get; }

    public bool Exists => _node is not null;

    /// <summary>A string, long, double, bool, dictionary or list; none where nothing is stored.</summary>
    public object? Value => JsonValues.FromNode(_node);

    public bool HasChildren => _node is JsonObject { Count: > 0 };

    public long ChildrenCount => _node is JsonObject map ? map.Count : 0;

    public IEnumerable<DataSnapshot> Children => _node is JsonObject map ? map.Select(pair => new DataSnapshot(pair.Key, pair.Value)) : [];

    public bool HasChild(string path) => Child(path).Exists;

    public DataSnapshot Child(string path)
    {
        var node = _node;
        foreach (var part in (path ?? string.Empty).Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node is JsonObject map && map.TryGetPropertyValue(part, out var child) ? child : null;
        }

        return new DataSnapshot(path ?? string.Empty, node);
    }
}
