/*
 * Checks the in-memory match progress: the unlocked and the chosen level, the result records per
 * level, and copying or merging one data object into another. Tests build the data directly,
 * change it through its properties, AddResult and SetResults, then read the fields back. Set-ups
 * raise the maximum level first, because the chosen level is clamped against it and AddResult
 * without arguments adds the record for that maximum. Expected dates come from Monday, Tuesday and
 * the Day helper, and Values turns a record into a tuple that compares by content.
 */
using Gravelisk.Tests.Core;
using Orvandel.Gravelisk.Profiles;
using static Orvandel.Gravelisk.Profiles.MatchProfiler.MatchProfilerData;

namespace Gravelisk.Tests.Game.Profiles;

public sealed class MatchProfilerDataTests
{
    private static readonly DateTime Monday = new(2026, 3, 2, 18, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Tuesday = Monday.AddDays(1);

    [Fact]
    public void New_data_holds_level_1_unlocked_and_chosen_with_one_empty_result()
    {
        var data = new MatchProfiler.MatchProfilerData();

        Assert.Equal((1, 1), (data.MaximumLevelId, data.CurrentLevelId));
        var result = Assert.Single(data.LevelsPlayed);
        Assert.Equal((1, 0, 0, 0, 0), (result.LevelId, result.LastStarsCount, result.LastScore, result.MaximumStarsCount, result.MaximumScore));
        Assert.Equal((DateTime.MinValue, DateTime.MinValue), (result.LastScoreAchievedDate, result.MaximumScoreAchievedDate));
    }

    /// <summary>
    /// The upper bound is the maximum held when the level is written, 7 here: 0 is raised to 1, 12
    /// is cut to 7, and 5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(12, 7)]
    [InlineData(5, 5)]
    public void The_current_level_stays_between_1_and_the_maximum(int written, int stored)
    {
        var data = new MatchProfiler.MatchProfilerData { MaximumLevelId = 7 };
        data.CurrentLevelId = written;
        Assert.Equal(stored, data.CurrentLevelId);
    }

    [Fact]
    public void The_maximum_is_never_below_1()
    {
        var data = new MatchProfiler.MatchProfilerData { MaximumLevelId = 0 };
        Assert.Equal(1, data.MaximumLevelId);
    }

    /// <summary>
    /// Each row: the best before (stars, score, day), a new result (stars, score, day), and the best after.
    /// Best stars and best score keep their own maximum; the best date follows the latest improvement.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, 1, 2, 1500, 2, 3, 1500, 2)]
    [InlineData(2, 1500, 1, 3, 1000, 2, 3, 1500, 2)]
    [InlineData(3, 1000, 1, 3, 1000, 2, 3, 1000, 1)]
    [InlineData(3, 1000, 1, 1, 200, 2, 3, 1000, 1)]
    [InlineData(0, 0, 0, 5, -1, 2, 3, 0, 2)]
    public void A_new_result_raises_each_best_value_on_its_own(byte bestStars, int bestScore, int bestDay, byte stars, int score, int day, byte expectedStars, int expectedScore, int expectedDay)
    {
        // Day 0 gives DateTime.MinValue, so the last row starts from a level with no score. There
        // 5 stars and -1 points are clamped to 3 and 0, and the gain in stars alone moves the best
        // date. In the third row an equal result leaves the date on day 1, because a tie is no
        // improvement.
        var record = new LevelResultData(4, DateTime.MinValue, 0, 0, Day(bestDay), bestStars, bestScore);

        record.SetResults(stars, score, Day(day));

        // The last values are overwritten even by a worse result. Stars need just an upper bound
        // here, since a byte cannot be negative.
        Assert.Equal((Math.Min(stars, (byte)3), Math.Clamp(score, 0, 9_999_999), Day(day)), (record.LastStarsCount, record.LastScore, record.LastScoreAchievedDate));
        Assert.Equal((expectedStars, expectedScore, Day(expectedDay)), (record.MaximumStarsCount, record.MaximumScore, record.MaximumScoreAchievedDate));
    }

    [Fact]
    public void A_record_built_from_values_clamps_the_last_ones_and_keeps_the_best_ones_as_given()
    {
        // Level 0 becomes 1 and the last values are cut to 3 and 9,999,999, but best stars 9 and
        // best score -4 pass through. Code that builds records from outside values must bound the
        // best ones itself.
        var record = new LevelResultData(0, Monday, 9, 20_000_000, Tuesday, 9, -4);

        Assert.Equal((1, 3, 9_999_999), (record.LevelId, record.LastStarsCount, record.LastScore));
        Assert.Equal((9, -4, Tuesday), (record.MaximumStarsCount, record.MaximumScore, record.MaximumScoreAchievedDate));
    }

    [Fact]
    public void A_second_result_for_a_level_is_refused_with_a_warning_and_no_notice()
    {
        using var host = new FrameworkHost();
        var data = new MatchProfiler.MatchProfilerData();
        var notices = 0;
        data.OnProfilerDataChangedEvent += _ => notices++;

        // Level 1 has its record from construction, so this call and the one without arguments,
        // which targets the maximum level 1, are both refused. Level 2 is accepted although the
        // maximum is still 1.
        data.AddResult(new LevelResultData(1), true);
        data.AddResult();
        data.AddResult(new LevelResultData(2), false);

        Assert.Equal([1, 2], data.LevelsPlayed.Select(r => r.LevelId));
        Assert.Equal(0, notices);
        Assert.Contains(host.AllLines, l => l.Contains("Medium Priority", StringComparison.Ordinal) && l.Contains("A result for level 1 already exists on 'MatchProfilerData'.", StringComparison.Ordinal));
        Assert.Contains(host.AllLines, l => l.Contains("A result for the maximum level played (1) already exists on 'MatchProfilerData'.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_holds_new_records_with_equal_values_and_takes_the_levels_as_they_are()
    {
        var other = new MatchProfiler.MatchProfilerData { MaximumLevelId = 2, PlayerId = "uid-2" };
        other.AddResult();
        other.CurrentLevelId = 2;
        other.GetResult(1)!.SetResults(3, 880, Monday);
        var data = new MatchProfiler.MatchProfilerData();

        Assert.True(data.UpdateDataFromOther(other));
        // A null source gives false and must leave the values just copied in place, which the
        // checks below confirm.
        Assert.False(data.UpdateDataFromOther(null));

        Assert.Equal((2, 2, "uid-2"), (data.MaximumLevelId, data.CurrentLevelId, data.PlayerId));
        Assert.Equal(other.LevelsPlayed.Select(Values), data.LevelsPlayed.Select(Values));
        Assert.All(data.LevelsPlayed, r => Assert.DoesNotContain(other.LevelsPlayed, o => ReferenceEquals(o, r)));
    }

    [Fact]
    public void Progress_made_while_a_load_ran_is_made_again_on_the_data_loaded()
    {
        var before = new MatchProfiler.MatchProfilerData();
        var after = new MatchProfiler.MatchProfilerData();
        // The merge must bring over level 1's last result of 2 stars and 900 points, yet keep the
        // loaded best of 3 stars and 1500 points with its Monday date, because 900 does not beat
        // it.
        after.GetResult(1)!.SetResults(2, 900, Tuesday);
        after.MaximumLevelId = 2;
        after.AddResult();
        after.CurrentLevelId = 2;
        var loaded = new MatchProfiler.MatchProfilerData();
        loaded.GetResult(1)!.SetResults(3, 1500, Monday);
        var untouched = new MatchProfiler.MatchProfilerData();
        untouched.GetResult(1)!.SetResults(1, 10, Monday);

        Assert.True(loaded.ApplyChangesSince(before, after));
        // The same object on both sides holds no difference, so nothing is applied and the result
        // is false.
        Assert.False(untouched.ApplyChangesSince(before, before));

        Assert.Equal((2, 2), (loaded.MaximumLevelId, loaded.CurrentLevelId));
        Assert.Equal([1, 2], loaded.LevelsPlayed.Select(r => r.LevelId));
        var first = loaded.GetResult(1)!;
        Assert.Equal((2, 900, Tuesday), (first.LastStarsCount, first.LastScore, first.LastScoreAchievedDate));
        Assert.Equal((3, 1500, Monday), (first.MaximumStarsCount, first.MaximumScore, first.MaximumScoreAchievedDate));
        Assert.Equal((1, 10), (untouched.GetResult(1)!.LastStarsCount, untouched.GetResult(1)!.LastScore));
    }

    /// <summary>
    /// Day 1 equals Tuesday; 0 stands for a date never set.
    /// </summary>
    private static DateTime Day(int day) => day == 0 ? DateTime.MinValue : Monday.AddDays(day);

    private static object Values(LevelResultData r)
        => (r.LevelId, r.LastScoreAchievedDate, r.LastStarsCount, r.LastScore, r.MaximumScoreAchievedDate, r.MaximumStarsCount, r.MaximumScore);
}
