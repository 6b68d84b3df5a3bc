/*
 * Pairs an id with a link, both passed through LevelDefinition.Trimmed on assignment and after
 * loading. ServicesSetup finds an entry by its exact id.
 */
using Engine.Data;

namespace Orvandel.Gravelisk;

/// <summary>A link of the game: "Google Play" is its store page.</summary>
public sealed class URLEntry : IAfterLoad
{
    internal string id = string.Empty;
    internal string url = string.Empty;

    public URLEntry()
    {
    }

    public URLEntry(string? id, string? url)
    {
        Id = id;
        Url = url;
    }

    public string? Id
    {
        get => id;
        set => id = LevelDefinition.Trimmed(value);
    }

    public string? Url
    {
        get => url;
        set => url = LevelDefinition.Trimmed(value);
    }

    /// <summary>
    /// Assigning each field to its own property applies the trimming to loaded data.
    /// </summary>
    void IAfterLoad.OnAfterLoad()
    {
        Id = id;
        Url = url;
    }
}
