using Engine.Audio;

namespace Orvandel.Core.Audio;

/// <summary>
/// A music track: the clip, its fade time (every fade and the mixer's move to its snapshots), whether
/// it loops, and the mixer snapshots it brings with their weights.
/// </summary>
public sealed class MusicClipDefinition : AudioClipDefinitionBase
{
    internal SnapshotDefinition[]? _snapshotSet;
    internal float _fadeInTime = 1f;
    internal bool _shallLoop;
    internal AudioMixerSnapshot?[]? _snapshots;
    internal float[]? _weights;

    /// <summary>Seconds, never below 0.</summary>
    public float FadeInTime
    {
        get => _fadeInTime;
        set => _fadeInTime = AudioValues.AtLeast(value, 0f);
    }

    public bool ShallLoop
    {
        get => _shallLoop;
        set => _shallLoop = value;
    }

    public AudioMixerSnapshot?[]? Snapshots => _snapshots;

    public int SnapshotCount => _snapshots?.Length ?? 0;

    public float[]? Weights => _weights;

    /// <summary>Before the record is stored: the pairs become the two arrays.</summary>
    public void OnBeforeSave() => (_snapshots, _weights) = SnapshotSetStore.Store(_snapshotSet);

    /// <summary>After the record is loaded: the pairs are rebuilt from the arrays, or the arrays emptied.</summary>
    public void OnLoaded() => _snapshotSet = SnapshotSetStore.Load(_snapshotSet, ref _snapshots, ref _weights, (s, w) => new SnapshotDefinition(s, w)) ?? _snapshotSet;

    /// <summary>One snapshot of a track and its weight in the blend.</summary>
    public sealed class SnapshotDefinition : MusicSnapshotDefinitionBase
    {
        public SnapshotDefinition()
        {
        }

        public SnapshotDefinition(AudioMixerSnapshot? snapshot, float weight)
            : base(snapshot, weight)
        {
        }
    }
}
