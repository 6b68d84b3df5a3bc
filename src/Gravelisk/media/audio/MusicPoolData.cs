namespace Orvandel.Core.Audio;

/// <summary>A pool of music tracks as a data asset; each track's stored snapshot set is rebuilt once loaded.</summary>
public sealed class MusicPoolData : AudioPoolDataBase<MusicPool, MusicPoolEntry, MusicClipDefinition>
{
    public override void OnLoaded()
    {
        base.OnLoaded();
        foreach (var entry in _pool.Entries)
        {
            entry.Clip?.OnLoaded();
        }
    }
}
