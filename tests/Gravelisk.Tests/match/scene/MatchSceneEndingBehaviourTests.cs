/*
 * Drives MatchSceneEndingBehaviour through an EndingRig, from the end of a level to the panel's
 * answer. A test sets the state with Play(units left, score), calls End with the outcome, and then
 * runs to the bonus count or to the dialogue. On a win the order is: line items still on the
 * board, the bonus for units left, the waves of new line items, then the completed panel. The
 * checks read the rig's records of moves, analytics, warnings and answers, together with the
 * player and match profiles. Tests that look for changes made by the ending first let earlier
 * changes be saved.
 */
using Engine.Logging;
using Orvandel.Core.Actors;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneEndingBehaviourTests
{
    private const int Score = 1500;

    /// <summary>
    /// Waits for the dirty flag to drop and the profile task to be idle. Called before the ending,
    /// it makes sure that a dirty profile seen afterwards was changed by the ending itself.
    /// </summary>
    private static void RunUntilSaved(EndingRig rig)
        => rig.RunUntil(() => !rig.Match.IsDirty && rig.Match.TaskState == Orvandel.Core.Profiles.ProfileControllerBase.TaskStates.Idle, 1200, "the save");

    /// <summary>
    /// Moves without cells are left out, so an ending that fires nothing gives an empty array.
    /// </summary>
    private static int[] Waves(EndingRig rig) => [.. rig.Moves.Where(m => m.Length > 0).Select(m => m.Length)];

    private static IReadOnlyDictionary<string, object?> Data(Engine.Platform.AnalyticsRecord record) => (IReadOnlyDictionary<string, object?>)record.Fields["data"]!;

    /// <summary>
    /// The bonus is the points times the units left, with at least one unit paid: 21 x 10 = 210,
    /// but 0 left still gives 20. The line items follow from one unit less, divided and rounded
    /// down: (10 - 1) / 3 = 3, (12 - 1) / 5 = 2, (1 - 1) / 1 = 0. With 21 left and one unit per
    /// item there are 20, fired as 7 + 7 + 6.
    /// </summary>
    [Theory]
    // limit, units left, points per unit left, units per transmutation, bonus, line items turned per wave
    [InlineData(MatchLimits.Moves, 10, 20, 3, 200, new[] { 3 })]
    [InlineData(MatchLimits.Moves, 0, 20, 3, 20, new int[0])]
    [InlineData(MatchLimits.Moves, 1, 20, 1, 20, new int[0])]
    [InlineData(MatchLimits.Moves, 21, 10, 1, 210, new[] { 7, 7, 6 })]
    [InlineData(MatchLimits.Time, 12, 15, 5, 180, new[] { 2 })]
    public void A_won_level_counts_each_unit_left_into_points_and_turns_a_share_of_them_into_line_items_fired_in_waves(MatchLimits limit, int left, int points, int perTransmutation, int bonus, int[] waves)
    {
        // The other limit's figures differ, so that taking the wrong ones shows.
        var time = limit == MatchLimits.Time;
        using var rig = new EndingRig(limit, 30, zone: z =>
        {
            (z.PointsForMoveLeft, z.PointsForSecondLeft) = time ? (50, points) : (points, 50);
            (z.MovesToGainTransmutation, z.SecondsToGainTransmutation) = time ? (2, perTransmutation) : (perTransmutation, 2);
        });
        rig.Play(left, Score);

        rig.End(won: true);
        Assert.Equal(MatchSceneEndingBehaviour.States.CleaningUp, rig.Behaviour.EndingState);
        Assert.False(rig.Input.IsEnabled);

        // The exact sum can be checked just here: the waves that follow destroy cells, which add
        // to the score.
        Assert.Equal(Score + bonus, rig.RunUntilBonusCounted());
        var stillPlaying = rig.RunUntilDialogue();

        Assert.False(stillPlaying, "the dialogue opened while a clean-up move was being played");
        Assert.Equal(waves, Waves(rig));
        // The pattern matches items in a mode other than Single, so a line item that was made but
        // not fired would be found here.
        Assert.DoesNotContain(rig.Board.ReadyCells(), c => c.PrimaryElement is BoardItemHandler { Mode: not BoardItemHandler.Modes.Single });
        Assert.True(rig.Progress.HasLimitBeenReached());
        Assert.True(EndingRig.IsShown(rig.Panels.Completed));
    }

    [Fact]
    public void Line_items_left_on_the_board_are_fired_before_the_bonus_is_counted()
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20);
        // One line along a row and one along a column, set far enough apart to be two separate
        // items to fire.
        foreach (var (row, column, horizontal) in new[] { (2, 2, true), (6, 5, false) })
        {
            ((BoardItemHandler)rig.Board.Cell(row, column).PrimaryElement!).DoTask_Transmute(horizontal);
        }

        rig.Play(0, Score);
        rig.End(won: true);
        rig.RunUntil(() => rig.Behaviour._isCounting, 600, "the bonus count");

        // Both lines went off before the count began, and what they destroyed scored.
        Assert.Equal(2, Waves(rig).Sum());
        Assert.False(rig.RunUntilDialogue());
        // With no units left there is nothing to transmute, so the total stays at the two lines
        // from before the count.
        Assert.Equal(2, Waves(rig).Sum());
        // Zero units left still pay for one, so the score has to exceed that bonus before it
        // proves that the destroyed cells scored.
        Assert.True(rig.Progress.GetAchievedScore() > Score + rig.Zone.PointsForMoveLeft);
    }

    [Fact]
    public void A_board_with_no_single_item_drops_the_transmutations_after_the_safe_wait_and_the_dialogue_opens()
    {
        // Ten units at one per transmutation give nine, as one unit is not turned, and this layout
        // offers no item to turn them into.
        using var rig = new EndingRig(MatchLimits.Moves, 20, layout: ["-------", "-------", "-------"], zone: z => z.MovesToGainTransmutation = 1);
        rig.Play(10, Score);

        rig.End(won: true);
        rig.RunUntilBonusCounted();
        var counted = rig.Host.Time.Time;
        rig.RunUntilDialogue();

        // The dialogue may not open before the safe wait is over; the half second above it is
        // leeway for the frames around it.
        Assert.InRange(rig.Host.Time.Time - counted, rig.Behaviour.SafeWaitForDialog, rig.Behaviour.SafeWaitForDialog + 0.5);
        Assert.Single(rig.Warnings, w => w.Contains("9 transmutations dropped", StringComparison.Ordinal));
        // The dropped units must be cleared as well, or the ending would still have some to hand
        // out.
        Assert.Equal(0, rig.Behaviour._limitUnitLeftCount);
        Assert.True(EndingRig.IsShown(rig.Panels.Completed));
    }

    [Fact]
    public void A_clean_up_move_the_board_refuses_gives_the_boards_preparation_back()
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20);
        rig.End(won: false);
        var board = rig.Board.Board;
        // The disabled board is what makes it refuse the move handed over below.
        Assert.False(board.IsEnabled);

        // As the line items' pass does: the board prepared, then a move it will not take.
        board.PrepareForPowerUp();
        // The handler is called directly, since the input is off at this point. The refused move
        // must undo PrepareForPowerUp, or the board would go on reporting a movement in progress.
        rig.Behaviour.OnMovementExecutedEvent(rig.Input, [rig.Board.Cell(1, 1), rig.Board.Cell(1, 2), rig.Board.Cell(1, 3)], true);

        Assert.False(board.IsProcessingMovement);
        Assert.False(rig.Input.IsEnabled);
    }

    /// <summary>
    /// Level 7 is the highest one reached, so winning it unlocks level 8 and sends level_up. Level
    /// 5 lies below it and unlocks nothing.
    /// </summary>
    [Theory]
    [InlineData(EndingRig.LevelId, true)]
    [InlineData(5, false)]
    public void The_result_is_stored_beside_the_best_one_survives_a_reload_and_the_level_events_carry_both(int played, bool unlocksNext)
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20);
        var before = new DateTime(2025, 11, 2, 3, 4, 5, DateTimeKind.Local);
        var record = rig.Match.Data.GetResult(played)!;
        // A best result well above what this run reaches: the ending may then change the last
        // result but must leave the three maximum values as they are.
        record.SetResults(3, 5000, before);
        rig.Match.Data.CurrentLevelId = played;
        rig.Play(4, Score);
        // Setting the old result and the current level may have made the profile dirty; saving
        // here keeps that apart from the change checked after the ending.
        RunUntilSaved(rig);

        rig.End(won: true);
        rig.RunUntilDialogue();

        var score = rig.Progress.GetAchievedScore();
        Assert.Equal((rig.Progress.GetAchievedSkulls(), score), (record.LastStarsCount, record.LastScore));
        Assert.Equal((3, 5000, before), (record.MaximumStarsCount, record.MaximumScore, record.MaximumScoreAchievedDate));
        Assert.True(record.LastScoreAchievedDate > before);

        var complete = Assert.Single(rig.Analytics, a => a.Kind == "level_complete");
        Assert.Equal(played.ToString(System.Globalization.CultureInfo.InvariantCulture), complete.Fields["level"]);
        var data = Data(complete);
        Assert.Equal(["Score", "Stars", "Date", "MaxScore", "MaxStars", "MaxDate"], data.Keys);
        Assert.Equal((score, (byte)1, 5000, (byte)3), ((int)data["Score"]!, (byte)data["Stars"]!, (int)data["MaxScore"]!, (byte)data["MaxStars"]!));
        Assert.Equal(record.LastScoreAchievedDate.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), data["Date"]);
        // The date travels as the text of DateTime.ToBinary, which holds both ticks and kind, so
        // parsing it back must give the same value.
        Assert.Equal(before, DateTime.FromBinary(long.Parse((string)data["MaxDate"]!, System.Globalization.CultureInfo.InvariantCulture)));

        var up = rig.Analytics.Where(a => a.Kind == "level_up").ToList();
        Assert.Equal(unlocksNext ? ["8"] : [], up.Select(a => a.Fields["level"]));

        // The change starts the profile's save timer; the file then holds the new last result and the old best.
        Assert.True(rig.Match.IsDirty);
        RunUntilSaved(rig);
        var saved = rig.ReloadedMatch().Data.GetResult(played)!;
        Assert.Equal((record.LastStarsCount, score, 5000, (byte)3), (saved.LastStarsCount, saved.LastScore, saved.MaximumScore, saved.MaximumStarsCount));
    }

    [Fact]
    public void A_level_without_a_result_in_the_profile_is_told_once_and_still_ends_with_its_panel_and_event()
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20);
        // Without this record GetResult finds nothing for the level, which is the case under test.
        rig.Match.Data._levelsPlayed.RemoveAll(r => r.LevelId == EndingRig.LevelId);
        rig.Play(0, Score);

        rig.End(won: true);
        rig.RunUntilDialogue();

        Assert.Single(rig.Warnings, w => w.Contains("No result of level 7", StringComparison.Ordinal));
        Assert.Null(rig.Match.Data.GetResult(EndingRig.LevelId));
        Assert.True(EndingRig.IsShown(rig.Panels.Completed));
        // The event still carries the full score: 1500 plus one unit's points, the least a win
        // pays with no units left.
        Assert.Equal(Score + rig.Zone.PointsForMoveLeft, (int)Data(Assert.Single(rig.Analytics, a => a.Kind == "level_complete"))["Score"]!);
        // The pattern lets through records with no exception or with a GameException; another
        // type, such as a null reference, fails the test.
        Assert.DoesNotContain(rig.Board.Log.Records, r => r.Exception is not (null or Orvandel.Core.GameException));
    }

    /// <summary>
    /// The final score is divided by the rate, rounded with halves going up, and multiplied by the
    /// skulls. 12490 + 10 = 12500 gives 12.5, so 13 coins x 3 skulls = 39; at 2500 per coin it is 5
    /// x 3 = 15. 2499 gives 2 x 2 = 4, and 900 pays nothing.
    /// </summary>
    [Theory]
    // score before the bonus of 10, the zone's points per coin, coins won
    [InlineData(12490, 1000, 39)]
    [InlineData(12490, 2500, 15)]
    [InlineData(2489, 1000, 4)]
    [InlineData(890, 1000, 0)]
    public void The_completed_panel_pays_the_skulls_times_the_coins_of_the_final_score_at_the_zones_rate(int score, int pointsPerCoin, int coins)
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20, zone: z => (z.PointsForMoveLeft, z.PointsForCoin) = (10, pointsPerCoin));
        var before = rig.Player.Coins;
        rig.Play(0, score);

        rig.End(won: true);
        rig.RunUntilDialogue();
        rig.Seconds(8f);

        Assert.Equal(before + coins, rig.Player.Coins);
        Assert.Equal(coins, rig.Panels.Completed.TotalCoins);
    }

    /// <summary>
    /// At the end of play 2500 points are worth 3 coins x 2 skulls = 6, paid at once. Ten units
    /// left add 10 x 50 = 500, and at 3000 the third skull raises the total, of which the panel
    /// pays just the difference. With none left the total stays at 6 and nothing is added.
    /// </summary>
    [Theory]
    // units left, score in play (2 skulls, 3 coins from the score), the final skulls
    [InlineData(0, 2500, 2)]
    [InlineData(10, 2500, 3)]
    public void A_win_keeps_the_result_reached_in_play_with_its_coins_at_once_and_the_panel_adds_only_the_rest(int left, int score, int skulls)
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20, zone: z => (z.PointsForMoveLeft, z.PointsForCoin) = (50, 1000));
        var before = rig.Player.Coins;
        rig.Play(left, score);
        RunUntilSaved(rig);

        // No frame runs between this call and the next checks, so the result and the coins must be
        // stored within End itself.
        rig.End(won: true);

        var record = rig.Match.Data.GetResult(EndingRig.LevelId)!;
        Assert.Equal(((byte)2, score), (record.LastStarsCount, record.LastScore));
        Assert.Equal(before + 6, rig.Player.Coins);
        Assert.True(rig.Match.IsDirty);

        rig.RunUntilDialogue();
        var panel = rig.Panels.Completed;
        // Worked out from the score actually achieved, because fired line items can raise it
        // beyond the bonus.
        var coins = skulls * MatchCompletedPanelController.ComputeCoinsFromScore(rig.Progress.GetAchievedScore(), 1000);
        rig.RunUntil(() => panel._totalCoinsField!.Text == "+" + coins, 1200, "the count-up's total");
        // Lets the panel run on after the total shows, so that a second payment would be noticed.
        rig.Seconds(3f);

        Assert.Equal(((byte)skulls, rig.Progress.GetAchievedScore()), (record.LastStarsCount, record.LastScore));
        Assert.Equal(before + coins, rig.Player.Coins);
        Assert.Equal((coins, skulls.ToString(System.Globalization.CultureInfo.InvariantCulture)), (panel.TotalCoins, panel._skullCountField!.Text));
    }

    [Fact]
    public void Quitting_a_frame_after_a_win_saves_the_result_reached_in_play_and_its_coins()
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20);
        rig.Play(6, 2500);
        RunUntilSaved(rig);

        rig.End(won: true);
        rig.Frames();
        // Disposing after one frame stands for quitting: the bonus count and the panel have had no
        // time to add anything.
        rig.Host.Dispose();

        var match = File.ReadAllBytes(Path.Combine(rig.Folder, "match"));
        // The file starts with 25 bytes and then takes 26 per level, so level 7 begins at 25 + 6 x
        // 26 = 181. Its skulls are read at 189 and its score from 190. A change to the saved
        // layout must be followed here.
        var level = 25 + ((EndingRig.LevelId - 1) * 26);
        Assert.Equal((2, 2500), (match[level + 8], BitConverter.ToInt32(match, level + 9)));
        Assert.Equal(6, BitConverter.ToInt32(File.ReadAllBytes(Path.Combine(rig.Folder, "player")), 17));
    }

    [Fact]
    public void A_won_level_is_recorded_as_a_gif_that_the_completed_panel_offers_to_share()
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20);
        rig.Play(3, Score);

        rig.End(won: true);
        // Checked before a frame has run: the recording has to start with the ending, not with the
        // panel.
        Assert.NotEqual(Orvandel.Core.Cameras.CameraScreenRecorderController.RecordingStages.Idle, rig.Recorder.RecordingStage);
        rig.RunUntilDialogue();
        // The panel opens before the recording is ready, and the button becomes usable later, so
        // the file must not be read until then.
        rig.RunUntil(() => rig.Panels.Completed._socialButton!.UIControl!.Interactable, 5000, "the share button");

        Assert.True(rig.Recorder.DoesRecordingExist);
        using var file = File.OpenRead(rig.Recorder.RecordingPath);
        var head = new byte[6];
        file.ReadExactly(head);
        Assert.Equal("GIF89a"u8.ToArray(), head);
    }

    [Fact]
    public void A_lost_level_opens_the_game_over_panel_a_second_later_stores_nothing_and_sends_the_failed_event()
    {
        using var rig = new EndingRig(MatchLimits.Time, 60);
        var record = rig.Match.Data.GetResult(EndingRig.LevelId)!;
        rig.Play(0, Score);

        rig.End(won: false);
        // 0.9 s and then 0.2 s put the two checks on either side of the one-second delay.
        rig.Seconds(0.9f);
        Assert.False(EndingRig.IsShown(rig.Panels.GameOver));
        Assert.Equal(MatchSceneEndingBehaviour.States.Off, rig.Behaviour.EndingState);
        rig.Seconds(0.2f);

        Assert.True(EndingRig.IsShown(rig.Panels.GameOver));
        Assert.NotEqual(MatchSceneEndingBehaviour.States.Off, rig.Behaviour.EndingState);
        Assert.Equal("7", Assert.Single(rig.Analytics, a => a.Kind == "level_fail").Fields["level"]);
        Assert.DoesNotContain(rig.Analytics, a => a.Kind is "level_complete" or "level_up");
        Assert.Equal((0, (byte)0), (record.LastScore, record.LastStarsCount));
        Assert.Equal(Orvandel.Core.Cameras.CameraScreenRecorderController.RecordingStages.Idle, rig.Recorder.RecordingStage);
        Assert.Empty(rig.Moves);
        Assert.False(EndingRig.IsShown(rig.Panels.Completed));
    }

    [Theory]
    // won, button, code handed to the controller (-1: none), the board disappears, where the match then goes (0 menu, -2 this scene again, n the map of zone n)
    [InlineData(false, "Play", 2, true, -2)]
    [InlineData(false, "Back", 1, false, 0)]
    [InlineData(false, "Store", -1, false, -1)]
    [InlineData(true, "Play", 3, true, -2)]
    [InlineData(true, "Back", 1, false, 1)]
    public void Each_panel_answer_ends_the_behaviour_with_its_code_and_leads_where_the_controller_sends_it(bool won, string button, int code, bool disappears, int destination)
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20);
        rig.Play(0, Score);
        rig.End(won);
        if (won)
        {
            rig.RunUntilDialogue();
        }

        rig.Answer(won ? rig.Panels.Completed : rig.Panels.GameOver, button);

        Assert.Equal(code < 0 ? [] : [code], rig.Answers);
        Assert.Equal(disappears, rig.Board.Board.Task == (int)BoardActorHandlerBase.Tasks.Transition_Deactivating);
        // Store hands no code to the controller, so there is no destination to work out.
        if (code < 0)
        {
            return;
        }

        // The won level was the highest: it unlocked level 8, so the next level is played here and Back goes to its map.
        var levelUp = rig.Match.HasJustMovedOneLevelUp;
        Assert.Equal(won, levelUp);
        // The flag is passed by reference, so a local copy is used and the profile's own value
        // stays untouched.
        var leaving = MatchSceneController.WorkOutLeavingCode(code, rig.Board.GameSetup!, rig.Match.Data, ref levelUp, out var stays);
        Assert.Equal(destination, stays ? -2 : leaving ?? 0);
    }

    [Fact]
    public void A_replayed_ending_starts_afresh()
    {
        using var rig = new EndingRig(MatchLimits.Moves, 20);
        rig.Play(0, Score);
        rig.End(won: true);
        rig.RunUntilDialogue();
        Assert.True(rig.Behaviour.HasDialogBeenCalledOnCompleted);

        // Ends the match a second time on the same behaviour; the flags checked next must be reset
        // at once, before a frame runs.
        rig.End(won: false);

        Assert.False(rig.Behaviour.HasDialogBeenCalledOnCompleted);
        Assert.False(rig.Behaviour.IsLevelCompleted);
        rig.Seconds(1.2f);
        Assert.True(EndingRig.IsShown(rig.Panels.GameOver));
        // The one event is from the win; the replayed ending, a loss, must not send it again.
        Assert.Single(rig.Analytics, a => a.Kind == "level_complete");
        Assert.DoesNotContain(rig.Board.Log.Records, r => r.Level == LogLevel.Error && r.Message.Contains("Ending", StringComparison.Ordinal));
    }
}
