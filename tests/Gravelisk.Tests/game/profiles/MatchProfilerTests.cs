/*
 * Drives the match profiler inside a SaveRig, where completing a level on the game manager reaches
 * the profiler through its event. Tests then read the profiler's data, its level-up mark, the
 * listener count or the saved file.
 */
using Engine.Objects;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>The match profiler on the game manager's won-level notice, its reset, its end, and quitting.</summary>
public sealed class MatchProfilerTests : IDisposable
{
    private readonly SaveRig _rig = new();

    [Theory]
    [InlineData(4, 7, 7, false)]
    [InlineData(7, 7, 8, true)]
    public void A_won_level_unlocks_the_next_one_only_when_it_was_the_highest(int current, int maximum, int after, bool movedUp)
    {
        var data = _rig.Match.Data;
        for (var level = 2; level <= maximum; level++)
        {
            // The maximum is raised before each AddResult, which adds the record for the current
            // maximum; the other way round it would be refused as a duplicate.
            data.MaximumLevelId = level;
            data.AddResult();
        }

        data.CurrentLevelId = current;
        // Set beforehand so that the first row shows a replayed level 4 of 7 clearing the mark,
        // not merely leaving it unset.
        _rig.Match.HasJustMovedOneLevelUp = true;

        _rig.GameManager.CompleteLevel();

        Assert.Equal((after, movedUp), (data.MaximumLevelId, _rig.Match.HasJustMovedOneLevelUp));
        Assert.Equal(Enumerable.Range(1, after), data.LevelsPlayed.Select(r => r.LevelId));
        Assert.Equal(0, data.GetResult(after)!.MaximumScore);
    }

    [Fact]
    public void The_profiler_listens_to_the_game_manager_once_and_leaves_it_when_destroyed()
    {
        // Several frames pass so that a registration repeated on each frame would show as more
        // than one listener.
        _rig.Services.Frames(5);
        Assert.True(_rig.Match.HasRegisteredToOnLevelCompletedEvent);
        Assert.Equal(1, _rig.GameManager.Listeners);

        EngineObject.DestroyImmediate(_rig.Match.Node);

        Assert.Equal(0, _rig.GameManager.Listeners);
    }

    [Fact]
    public void A_reset_brings_back_the_first_level_and_clears_the_level_up_mark()
    {
        _rig.Match.Data.CurrentLevelId = 1;
        _rig.GameManager.CompleteLevel();
        Assert.True(_rig.Match.HasJustMovedOneLevelUp);

        _rig.Match.DoReset();

        Assert.False(_rig.Match.HasJustMovedOneLevelUp);
        Assert.Equal((1, 1), (_rig.Match.Data.MaximumLevelId, _rig.Match.Data.LevelsPlayed.Count));
    }

    [Fact]
    public void Quitting_writes_the_unsaved_profiles_at_once_in_their_layout()
    {
        _rig.Player.Data.Coins = 31;
        _rig.GameManager.CompleteLevel();

        _rig.Player.PersistOnQuit();
        _rig.Match.PersistOnQuit();

        // Coins start at byte 17: 8 bytes of version text with its length, 8 of date and 1 for the
        // empty player id. The match file has a 25-byte header and two 26-byte records, because
        // the win unlocked level 2.
        Assert.Equal(31, BitConverter.ToInt32(File.ReadAllBytes(_rig.PlayerPath), 17));
        Assert.Equal(25 + (2 * 26), new FileInfo(_rig.MatchPath).Length);
    }

    public void Dispose() => _rig.Dispose();
}
