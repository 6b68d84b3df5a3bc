/*
 * Holds a music track's fade-in, loop flag and weighted mixer snapshots. The snapshots are kept in
 * two forms, a set of pairs and two separate arrays, which SnapshotSetStore converts around saving
 * and loading.
 */
using Engine.Audio;

namespace Orvandel.Core.Audio;

/// <summary>A music track as a data asset, with the same fields and stored form as <see cref="MusicClipDefinition"/>.</summary>
public sealed class MusicClipData : AudioClipDataBase
{
    internal SnapshotDefinition[]? _snapshotSet;
    internal float _fadeInTime = 1f;
    internal bool _shallLoop;
    internal AudioMixerSnapshot?[]? _snapshots;
    internal float[]? _weights;

    public float FadeInTime
    {
        get => _fadeInTime;
        // NaN or a negative time becomes 0, so -2 is stored as 0.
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

    /// <summary>
    /// Overwrites both arrays from the set alone, so a change made only to the arrays is lost here.
    /// </summary>
    public override void OnBeforeSave()
    {
        base.OnBeforeSave();
        (_snapshots, _weights) = SnapshotSetStore.Store(_snapshotSet);
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        // The arrays go by reference, so loading can replace them too; a null result keeps the set
        // already held.
        _snapshotSet = SnapshotSetStore.Load(_snapshotSet, ref _snapshots, ref _weights, (s, w) => new SnapshotDefinition(s, w)) ?? _snapshotSet;
    }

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
