using Engine.Objects;

namespace Orvandel.Core.Audio;

/// <summary>
/// A clip pool as a data asset, so that scene builders take the pools they need by id. The pool is
/// named after the asset and initialized once loaded; every holder of the asset shares it, last pick
/// included.
/// </summary>
public abstract class AudioPoolDataBase<TPool, TEntry, TClip> : IdDataBase
    where TPool : AudioPoolBase<TEntry, TClip>, new()
    where TEntry : AudioPoolEntryBase<TClip>
    where TClip : AudioClipDefinitionBase
{
    internal TPool _pool = new();

    public TPool Pool => _pool;

    /// <summary>A pool that could never play is left out: no entries, or an entry without a clip.</summary>
    public override DataAssetProblem? Validate()
    {
        var entries = _pool.Entries;
        if (entries.Count == 0)
        {
            return new DataAssetProblem("pool", "holds no clip");
        }

        var index = entries.ToList().FindIndex(entry => entry.Clip?.Clip is null);
        return index < 0 ? null : new DataAssetProblem("pool", $"entry {index + 1} has no clip");
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        _pool.Id = Name;
        _pool.Initialize();
    }
}
