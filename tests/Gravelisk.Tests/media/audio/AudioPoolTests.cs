/*
 * Checks how audio pools choose a clip: by position, by weight, or by weight without repeating the
 * last pick. The Pool helper makes entries called a, b, c and so on, and stores each one's place
 * in its clip's volume. Pick returns only the clip, so Name turns that volume back into the letter
 * the tests compare. Random picks are made predictable through weights of zero or checked over
 * many draws.
 */
using Engine.Logging;
using Gravelisk.Tests.Core;
using Orvandel.Core.Audio;

namespace Gravelisk.Tests.Media.Audio;

public sealed class AudioPoolTests
{
    /// <summary>
    /// Positions count from 1. The last three rows use a pool of one entry, so whatever route 0, -4
    /// or 7 takes, the answer has to be "a".
    /// </summary>
    [Theory]
    [InlineData(1, 2, "a")]
    [InlineData(2, 2, "b")]
    [InlineData(3, 3, "c")]
    [InlineData(0, 1, "a")]
    [InlineData(-4, 1, "a")]
    [InlineData(7, 1, "a")]
    public void PositionsPickByPlaceAndOtherPositionsFallThrough(int position, int entries, string expected)
    {
        using var f = new FrameworkHost();
        var pool = Pool(entries, [1, 1, 1]);

        Assert.Equal(expected, Name(pool.Pick(position, false)));
    }

    [Fact]
    public void APositionPastTheEndOfALargerPoolIsAWeightedPick()
    {
        using var f = new FrameworkHost();
        // With weights 0 and 5 a weighted pick can only give b, so fifty equal results show that
        // position 3 fell through to the weights.
        var pool = Pool(2, [0, 5]);
        pool.Initialize();

        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal("b", Name(pool.Pick(3, false))));
    }

    [Fact]
    public void RandomPicksFollowTheWeightsAndNeverDrawAWeightOfZero()
    {
        using var f = new FrameworkHost();
        var pool = Pool(4, [1, 1, 2, 0]);
        pool.Initialize();

        var counts = Enumerable.Range(0, 8000).Select(_ => Name(pool.Pick(0, false))).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());

        Assert.False(counts.ContainsKey("d"));
        // The weights add up to 4, so 8000 draws should give a and b about 2000 each and c about
        // 4000. The ranges are several standard deviations wide, which makes a chance failure very
        // unlikely.
        Assert.InRange(counts["a"], 1800, 2200);
        Assert.InRange(counts["b"], 1800, 2200);
        Assert.InRange(counts["c"], 3700, 4300);
    }

    [Fact]
    public void SkippingRepeatsNeverGivesTheLastPickAgain()
    {
        using var f = new FrameworkHost();
        var pool = Pool(3, [1, 1, 1]);
        pool.Initialize();

        // A pick by position counts as the last pick too, so the first random pick must already
        // avoid b.
        var last = Name(pool.Pick(2, false));
        for (var i = 0; i < 300; i++)
        {
            var picked = Name(pool.Pick(0, true));
            Assert.NotEqual(last, picked);
            last = picked;
        }
    }

    /// <summary>
    /// In each row the last pick is the one entry with a weight above 0. Skipping it would leave
    /// nothing to draw, so the pool has to repeat it instead of searching for ever.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 0, 0 }, 1, "a")]
    [InlineData(new[] { 0, 0, 9 }, 3, "c")]
    [InlineData(new[] { 0, 3, 0 }, 2, "b")]
    public void SkippingRepeatsWithOnlyOneDrawableEntryGivesThatEntryAndEnds(int[] weights, int lastPosition, string expected)
    {
        using var f = new FrameworkHost();
        var pool = Pool(3, weights);
        pool.Initialize();
        pool.Pick(lastPosition, false);

        Assert.Equal(expected, Name(pool.Pick(0, true)));
    }

    [Fact]
    public void ARandomPickFromAnUninitializedPoolWarnsThenInitializes()
    {
        using var f = new FrameworkHost();
        var pool = Pool(3, [1, 2, 3]);
        pool.Id = "  birds ";

        pool.Pick(0, false);
        // The first pick initialised the pool, so this second one must not warn again.
        pool.Pick(0, false);

        var warning = Assert.Single(f.Lines(LogLevel.Warning));
        Assert.EndsWith("Low Priority] Picking executed for audio pool 'birds' without calling initialization.", warning);
        // Each position is the sum of the weights before it: weights 1, 2 and 3 start at 0, 1 and
        // 3.
        Assert.Equal([0, 1, 3], pool.Entries.Select(e => e.Position));
    }

    [Fact]
    public void AnEmptyPoolGivesNothing()
    {
        using var f = new FrameworkHost();
        // Covers a list that is null; the last assertion covers a new pool with nothing added.
        var pool = new SoundPool { _clipsToPlay = null };

        Assert.Equal(0, pool.Count);
        Assert.Null(pool.Pick(0, true));
        Assert.Null(new SoundPool().Pick(1, false));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("  gulls\t", "gulls")]
    public void IdsAreStoredTrimmed(string? given, string stored)
    {
        var pool = new MusicPool { Id = given! };
        // The negative weight is raised to 0, which makes the entry one that is never drawn at
        // random.
        var entry = new MusicPoolEntry { Id = given!, Weight = -3 };

        Assert.Equal(stored, pool.Id);
        Assert.Equal(stored, entry.Id);
        Assert.Equal(0, entry.Weight);
    }

    /// <summary>
    /// The weights array may be longer than count, as in the position tests, but not shorter, or
    /// the index would run past its end.
    /// </summary>
    private static SoundPool Pool(int count, int[] weights)
    {
        var pool = new SoundPool { Id = "pool" };
        for (var i = 0; i < count; i++)
        {
            var name = ((char)('a' + i)).ToString();
            // The volume encodes the place: 0.01 for a, 0.02 for b and so on.
            pool.Add(new SoundPoolEntry { Id = name, Weight = weights[i], Clip = new SoundClipDefinition { Volume = 0.01f * (i + 1) } });
        }

        return pool;
    }

    /// <summary>
    /// Reverses the encoding: 0.03 times 100 rounds to 3, and 'a' + 3 - 1 is 'c'. Rounding is
    /// needed because the float product may fall just below the whole number, and a plain cast
    /// would then give the letter before.
    /// </summary>
    private static string Name(SoundClipDefinition? clip) => clip is null ? "none" : ((char)('a' + (int)Math.Round(clip.Volume * 100) - 1)).ToString();
}
