namespace Engine.Platform.Backend;

/// <summary>A place in the realtime database, by its path from the root.</summary>
public abstract class DatabaseReference
{
    protected DatabaseReference(IReadOnlyList<string> path) => PathParts = path;

    public IReadOnlyList<string> PathParts { get; }

    public string Key => PathParts.Count == 0 ? string.Empty : PathParts[^1];

    public string Path => "/" + string.Join('/', PathParts);

    /// <summary>The child place; a name that is empty or holds a path character is refused.</summary>
    public abstract DatabaseReference Child(string name);

    public abstract Task<DataSnapshot?> GetValueAsync();

    /// <summary>Writes the value here (none removes it); the answer tells when it was stored or why not.</summary>
    public abstract Task SetValueAsync(object? value);

    public override string ToString() => Path;
}
