/*
 * Checks the limits that clip definitions and clip assets put on their values, and how music
 * tracks carry snapshot pairs through a save and a load. OnBeforeSave splits the pairs in
 * _snapshotSet into the arrays behind Snapshots and Weights, and OnLoaded rebuilds the pairs from
 * those arrays. When the stored parts do not fit together, the track ends up with no snapshots
 * instead of failing. The limit tests work on plain objects; a FrameworkHost is created where real
 * mixer snapshots are needed.
 */
using Gravelisk.Tests.Core;
using Orvandel.Core.Audio;

namespace Gravelisk.Tests.Media.Audio;

public sealed class ClipDefinitionTests
{
    /// <summary>
    /// The NaN row matters because NaN fails every ordered comparison, so a plain check for less
    /// than zero would let it through. Delay has no upper limit here: 1.5 stays 1.5, while a volume
    /// of 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, -2f, 0f)]
    [InlineData(0.4f, 0.4f, 1.5f, 1.5f)]
    [InlineData(3f, 1f, float.NaN, 0f)]
    public void VolumeStaysWithinZeroAndOneAndDelayNeverGoesBelowZero(float volume, float storedVolume, float delay, float storedDelay)
    {
        AudioClipDefinitionBase[] definitions = [new SoundClipDefinition(), new MusicClipDefinition()];
        foreach (var definition in definitions)
        {
            definition.Volume = volume;
            definition.Delay = delay;
            Assert.Equal((storedVolume, storedDelay), (definition.Volume, definition.Delay));
        }

        var data = new SoundClipData { Volume = volume, Delay = delay };
        Assert.Equal((storedVolume, storedDelay), (data.Volume, data.Delay));
    }

    /// <summary>
    /// The definition and the asset each have their own SnapshotDefinition type, so both are
    /// checked. Only the lower end is limited: 2.5 is kept.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(-1f, 0.1f)]
    [InlineData(2.5f, 2.5f)]
    public void ASnapshotWeightBelowATenthReadsATenth(float weight, float stored)
    {
        Assert.Equal(stored, new MusicClipDefinition.SnapshotDefinition { Weight = weight }.Weight);
        Assert.Equal(stored, new MusicClipData.SnapshotDefinition { Weight = weight }.Weight);
    }

    /// <summary>
    /// Negative pitch is kept down to -3, so -9 becomes -3 and not 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-9f, -3f)]
    [InlineData(0.5f, 0.5f)]
    public void ThePitchOfASoundAssetStaysWithinThreeEitherWay(float pitch, float stored) =>
        Assert.Equal(stored, new SoundClipData { Pitch = pitch }.Pitch);

    [Fact]
    public void ATrackKeepsItsSnapshotsAndWeightsThroughStoreAndLoad()
    {
        using var f = new FrameworkHost();
        var mixer = f.Host.Audio.CreateMixer("m");
        var calm = mixer.AddSnapshot("calm");
        var tense = mixer.AddSnapshot("tense");
        var track = new MusicClipDefinition
        {
            FadeInTime = -1f,
            _snapshotSet = [new(calm, 1f), new(tense, 3f)],
        };

        track.OnBeforeSave();
        // Blanks the pairs so that the values asserted below can only come from the stored arrays.
        // Two blanks are kept because an empty pair list would make the load drop the snapshots.
        track._snapshotSet = [new(), new()];
        track.OnLoaded();

        Assert.Equal(0f, track.FadeInTime);
        Assert.Equal([calm, tense], track.Snapshots!);
        Assert.Equal([1f, 3f], track.Weights!);
        Assert.Equal([calm, tense], track._snapshotSet!.Select(p => p.Snapshot));
        Assert.Equal([1f, 3f], track._snapshotSet!.Select(p => p.Weight));
    }

    public static TheoryData<string> ArraysThatDoNotFit => ["no pairs", "no weights", "lengths differ", "too few snapshots", "no snapshots"];

    /// <summary>
    /// Two pairs, two weights and two snapshots would fit; each kind spoils one of these. For
    /// example, "lengths differ" leaves one weight against two snapshots.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArraysThatDoNotFit))]
    public void ATrackLoadedWithArraysThatDoNotFitHasNoSnapshots(string kind)
    {
        using var f = new FrameworkHost();
        var snapshot = f.Host.Audio.CreateMixer("m").AddSnapshot("s");
        var track = new MusicClipDefinition
        {
            _snapshotSet = kind == "no pairs" ? [] : [new(), new()],
            _weights = kind switch { "no weights" => [], "lengths differ" => [1f], _ => [1f, 2f] },
            _snapshots = kind switch { "too few snapshots" => [snapshot], "no snapshots" => null, _ => [snapshot, snapshot] },
        };
        // The asset type is checked with one mismatch of its own: one pair and one snapshot, but
        // no weight.
        var asset = new MusicClipData { _snapshotSet = [new()], _weights = [], _snapshots = [snapshot] };

        track.OnLoaded();
        asset.OnLoaded();

        Assert.Equal(0, track.SnapshotCount);
        // The weights are cleared to an empty array, not null, so they cannot disagree with the
        // count of 0.
        Assert.Empty(track.Weights!);
        Assert.Equal(0, asset.SnapshotCount);
    }

    [Fact]
    public void ATrackStoredWithoutPairsHasEmptyArrays()
    {
        // The arrays hold leftovers from an earlier state; saving without pairs has to replace
        // them, or the track would keep a weight that belongs to no pair.
        var track = new MusicClipDefinition { _snapshotSet = null, _snapshots = [null], _weights = [1f] };

        track.OnBeforeSave();

        Assert.Equal(0, track.SnapshotCount);
        Assert.Empty(track.Weights!);
    }

    [Fact]
    public void AMusicAssetStoresItsNameHashBeforeItsSnapshots()
    {
        using var f = new FrameworkHost();
        var snapshot = f.Host.Audio.CreateMixer("m").AddSnapshot("s");
        var asset = new MusicClipData { Name = "theme", ComparisonType = Orvandel.Core.IdDataBase.ComparisonTypes.Hash_Name_Exact, _snapshotSet = [new(snapshot, 2f)] };

        asset.OnBeforeSave();

        // The second asset has the same name and comparison type but no snapshots and was not
        // saved, so equal hashes show that the snapshots play no part in the hash.
        Assert.Equal(new MusicClipData { Name = "theme", ComparisonType = Orvandel.Core.IdDataBase.ComparisonTypes.Hash_Name_Exact }.GetHashCode(), asset.GetHashCode());
        Assert.Equal([snapshot], asset.Snapshots!);
        Assert.Equal([2f], asset.Weights!);
    }
}
