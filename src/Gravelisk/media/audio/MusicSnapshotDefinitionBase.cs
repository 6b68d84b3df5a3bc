using Engine.Audio;

namespace Orvandel.Core.Audio;

/// <summary>One snapshot of a track and its weight in the blend; the record and the data asset each nest their own kind.</summary>
public abstract class MusicSnapshotDefinitionBase
{
    internal AudioMixerSnapshot? _snapshot;
    internal float _weight = 1f;

    protected MusicSnapshotDefinitionBase()
    {
    }

    protected MusicSnapshotDefinitionBase(AudioMixerSnapshot? snapshot, float weight)
    {
        _snapshot = snapshot;
        Weight = weight;
    }

    public AudioMixerSnapshot? Snapshot
    {
        get => _snapshot;
        set => _snapshot = value;
    }

    /// <summary>Never below 0.1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = AudioValues.AtLeast(value, 0.1f);
    }
}
