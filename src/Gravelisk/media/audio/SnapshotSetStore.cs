using Engine.Audio;

namespace Orvandel.Core.Audio;

/// <summary>
/// The stored form of a track's snapshot set, shared by the record and the data asset: the pairs are
/// kept as two parallel arrays, and rebuilt from them when loaded.
/// </summary>
internal static class SnapshotSetStore
{
    public static (AudioMixerSnapshot?[] Snapshots, float[] Weights) Store(MusicSnapshotDefinitionBase[]? pairs)
    {
        if (pairs is not { Length: > 0 })
        {
            return ([], []);
        }

        return (pairs.Select(p => p.Snapshot).ToArray(), pairs.Select(p => p.Weight).ToArray());
    }

    /// <summary>
    /// The pairs to rebuild, or none when the stored arrays do not fit together; then both arrays become
    /// empty. A snapshot array shorter than the set counts as not fitting, rather than reading past it.
    /// </summary>
    public static TPair[]? Load<TPair>(TPair[]? pairs, ref AudioMixerSnapshot?[]? snapshots, ref float[]? weights, Func<AudioMixerSnapshot?, float, TPair> make)
        where TPair : MusicSnapshotDefinitionBase
    {
        if (snapshots is not null && pairs is { Length: > 0 } && weights is { Length: > 0 }
            && pairs.Length == weights.Length && snapshots.Length >= pairs.Length)
        {
            var rebuilt = new TPair[pairs.Length];
            for (var i = 0; i < rebuilt.Length; i++)
            {
                rebuilt[i] = make(snapshots[i], weights[i]);
            }

            return rebuilt;
        }

        snapshots = [];
        weights = [];
        return null;
    }
}
