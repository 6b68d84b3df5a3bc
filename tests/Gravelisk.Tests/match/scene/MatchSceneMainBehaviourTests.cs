/*
 * Drives MatchSceneMainBehaviour, the part of the match in which moves are played, through a
 * MatchPlayRig. A test normally builds a running level with Started, acts with Drag or Press, and
 * calls Settle to let the board finish. It then checks either that play goes on, with
 * AssertPlayGoesOn, or which ending code was recorded. A move passes from the input to the
 * behaviour and on to the board; when the board is done, the behaviour checks the match and gives
 * input, buttons and timer back. Frames last 1/60 s, and the stocks checked here begin at two
 * units, so 1 means one was spent.
 */
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneMainBehaviourTests
{
    /// <summary>
    /// A layout of five rows by five plain cells, the size that Painted fills.
    /// </summary>
    private static readonly string[] Open = [".....", ".....", ".....", ".....", "....."];

    // Colour 1 three times along the top row; no other chain of it touches them.
    private static readonly string[] Painted = ["11123", "23451", "34512", "45123", "52234"];

    private static readonly (int, int)[] TopThree = [(1, 1), (1, 2), (1, 3)];

    private const int Failed = (int)MatchSceneMainBehaviour.Results.Failed;
    private const int Completed = (int)MatchSceneMainBehaviour.Results.Completed;

    /// <summary>
    /// Paints before starting, so that the known chain is in place when play begins. The paint
    /// covers five by five cells; tests with another layout build the rig themselves.
    /// </summary>
    private static MatchPlayRig Started(string[]? layout = null, MatchGoalDefinitionBase? goal = null, MatchLimits limit = MatchLimits.Moves, int limitValue = 20, MatchOrientations orientation = MatchOrientations.Downwards, int levelId = 7)
    {
        var rig = new MatchPlayRig(layout ?? Open, goal, limit, limitValue, orientation, levelId);
        rig.Kit.Board.Paint(Painted);
        rig.Start();
        return rig;
    }

    /// <summary>
    /// Swaps the cell's content for a bomb and gives the exchange 30 frames before reading the new
    /// element. On a level limited by time, that half second already counts against the limit if
    /// play is running.
    /// </summary>
    private static BoardBombHandler Bomb(MatchPlayRig rig, int row, int column, int ticks)
    {
        rig.Cell(row, column).DoTask_ExchangeForBomb(ticks, 5);
        rig.Frames(30);
        return (BoardBombHandler)rig.Cell(row, column).SecondaryElement!;
    }

    /// <summary>
    /// What must hold whenever play has been handed back: chains can be drawn, no power-up is held,
    /// the three buttons can be used, the clock runs, the board is idle and the level has not
    /// ended. A path that forgets to restore one of these fails here.
    /// </summary>
    private static void AssertPlayGoesOn(MatchPlayRig rig)
    {
        Assert.Equal(MatchSceneMainBehaviour.States.Playing, rig.Main.MatchState);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Complete, rig.Input.SelectionMode);
        Assert.Null(rig.Main.PowerUpInUse);
        Assert.All([rig.Shovel, rig.Storm, rig.Extension], b => Assert.True(b.CanActivate));
        Assert.Equal(Orvandel.Core.Timers.TimerStates.Running, rig.Main._timer.InstanceState);
        Assert.False(rig.Board.IsProcessingMovement);
        Assert.Empty(rig.Endings);
    }

    [Fact]
    public void A_drawn_chain_is_played_counts_one_move_and_gives_play_back()
    {
        using var rig = Started();
        // Just over two seconds pass, to show that the clock costs nothing on a level limited by
        // moves.
        rig.Frames(2 * 60 + 5);
        Assert.Equal(0, rig.Limit.Count);

        rig.Drag(TopThree);
        // Checked straight after the release: play must be off before the board has moved, or a
        // second chain could slip in.
        Assert.True(rig.Board.IsProcessingMovement);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);
        Assert.False(rig.Shovel.CanActivate);
        rig.Settle();

        Assert.Equal(1, rig.Limit.Count);
        Assert.True(rig.Score.Count > 0);
        AssertPlayGoesOn(rig);
    }

    /// <summary>
    /// The limit is a single move, so one chain decides the level. Its three cells meet a goal of 3
    /// exactly, while a goal of 30 stays out of reach.
    /// </summary>
    [Theory]
    // The last move either reaches the goal (three of colour 1) or leaves the level without moves.
    [InlineData(3, Completed, "target", "completed")]
    [InlineData(30, Failed, "nomoves", "nomoves")]
    public void The_last_move_wins_or_loses_the_level_once_the_board_has_played_it_out(int toCollect, int code, string text, string voice)
    {
        using var rig = Started(goal: MatchPlayRig.Collect(1, toCollect), limitValue: 1);

        rig.Drag(TopThree);
        // The result must not come with the release, since the board has yet to play the move out.
        Assert.Empty(rig.Endings);
        rig.Settle();

        Assert.Equal([(MatchPlayRig.Ending, code)], rig.Endings);
        Assert.Equal(text, rig.Main._messageToShow.Text!.Name);
        Assert.Equal(voice, rig.Said[^1]!.Clip!.Name);
        Assert.Equal(MatchSceneMainBehaviour.States.Off, rig.Main.MatchState);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);
    }

    [Fact]
    public void A_chain_the_board_did_not_take_costs_nothing_and_gives_input_buttons_timer_and_hint_back()
    {
        using var rig = Started(goal: new BombGoalDefinition());
        var bomb = Bomb(rig, 5, 5, 4);
        // A disabled board refuses what it is handed, which is how these tests bring about a move
        // that is not taken.
        rig.Board.IsEnabled = false;

        rig.Drag(TopThree);
        rig.Frames(5);

        Assert.Equal(0, rig.Limit.Count);
        // Still at 4: a move that was not taken must not start the match check in which bombs
        // tick.
        Assert.Equal(4, bomb.CurrentTicks);
        Assert.False(rig.Main.IsStatusCheckPending);
        // The hint's timer is stopped for a move, so a refused one has to start it again.
        Assert.True(rig.Board._tipTimer!.IsEnabled);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_power_up_whose_cells_the_board_did_not_take_gives_its_unit_back_and_releases_the_board()
    {
        using var rig = Started();
        MatchPlayRig.Press(rig.Shovel);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Single, rig.Input.SelectionMode);
        rig.Board.IsEnabled = false;

        rig.Drag((3, 3));
        Assert.True(rig.Main.IsPowerUpFired);
        // The unit is taken when the power-up fires, going from 2 to 1; it comes back once the
        // refusal is known, and the stock is 2 again after settling.
        Assert.Equal(1, rig.StockOf(PowerUpTypes.Pick));
        rig.Settle();

        Assert.Equal(2, rig.StockOf(PowerUpTypes.Pick));
        Assert.Equal(0, rig.Limit.Count);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_shovel_on_a_target_takes_a_unit_costs_one_move_and_checks_the_match_at_its_end()
    {
        using var rig = Started();

        MatchPlayRig.Press(rig.Shovel);
        // The button in use stays active so that a second press can call the power-up off, while
        // the others are locked.
        Assert.True(rig.Shovel.CanActivate);
        Assert.False(rig.Storm.CanActivate);
        rig.Drag((3, 3));
        Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);
        rig.Settle();

        Assert.Equal(1, rig.StockOf(PowerUpTypes.Pick));
        Assert.Equal(1, rig.Limit.Count);
        Assert.True(rig.Score.Count > 0);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_target_the_power_up_refuses_is_ignored_and_the_player_may_pick_again()
    {
        using var rig = new MatchPlayRig([".....", ".....", "..X..", ".....", "....."]);
        rig.Start();
        MatchPlayRig.Press(rig.Shovel);

        // The vault in the middle cannot be dug out.
        rig.Main.OnPowerUpTargetSelectedEvent(rig.Input, rig.Cell(3, 3));
        // A few frames pass so that a shot started by mistake would show in the checks below.
        rig.Frames(3);

        Assert.False(rig.Main.IsPowerUpFired);
        // Refusing the target does not end the power-up: it stays in use, the input still picks
        // single cells and no unit has been spent.
        Assert.Same(rig.Shovel, rig.Main.PowerUpInUse);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Single, rig.Input.SelectionMode);
        Assert.Equal(2, rig.StockOf(PowerUpTypes.Pick));

        rig.Drag((1, 1));
        rig.Settle();

        Assert.Equal(1, rig.StockOf(PowerUpTypes.Pick));
        Assert.Equal(1, rig.Limit.Count);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void Pressing_a_waiting_target_power_up_again_returns_to_chain_drawing_with_every_button_allowed()
    {
        using var rig = Started();

        MatchPlayRig.Press(rig.Shovel);
        // The second press calls the power-up off before a target was picked, so the stock is
        // still 2.
        MatchPlayRig.Press(rig.Shovel);

        Assert.Equal(2, rig.StockOf(PowerUpTypes.Pick));
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_storm_keeps_input_and_the_other_buttons_off_and_checks_the_match_once_at_its_end()
    {
        using var rig = Started(goal: new BombGoalDefinition());
        var bomb = Bomb(rig, 5, 5, 6);

        MatchPlayRig.Press(rig.Storm);
        // The state is checked in each frame, not just at the end, because a storm has idle
        // moments between its waves in which play could wrongly come back.
        for (var i = 0; i < 400 && rig.Main.IsPowerUpFired; i++)
        {
            rig.Frames();
            Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);
            Assert.False(rig.Shovel.CanActivate);
            Assert.False(rig.Extension.CanActivate);
        }

        rig.Settle();

        Assert.Equal(2, ((FireStormPowerUpAction)rig.Storm._action!).WavesTaken);
        Assert.Equal(1, rig.StockOf(PowerUpTypes.Storm));
        Assert.Equal(1, rig.Limit.Count);
        // From 6 to 5: the two waves share one match check, so the bomb ticks once and the limit
        // above goes up by one.
        Assert.Equal(5, bomb.CurrentTicks);

        // Both waves count as one move for the praise: three strikes each.
        Assert.Equal(2 * 3, rig.Board.DestroyedCellsByMoveCount);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_storm_judges_a_wave_only_once_it_is_handed_over_when_a_long_frame_follows_a_short_one()
    {
        using var rig = Started();
        var storm = (FireStormPowerUpAction)rig.Storm._action!;
        // The rig's own Frames moves at an even pace; advancing the clock by hand allows frames of
        // different length.
        var clock = (Engine.Time.ManualClock)rig.Host.Clock;
        void Frame(double seconds)
        {
            clock.Advance(seconds);
            rig.Host.Frame();
        }

        MatchPlayRig.Press(rig.Storm);
        // Stops in the narrow gap where the first wave has been taken and the second is handed to
        // the input but has not reached the board.
        for (var i = 0; i < 3000 && !(storm.WavesTaken == 1 && storm._isWaveBlocked); i++)
        {
            rig.Frames();
        }

        // The second wave has gone to the input, which raises it a moment later; the board is idle until then.
        Assert.True(storm._isWaveBlocked);
        Assert.False(rig.Board.IsProcessingMovement);
        // One short frame followed by frames twice as long. A storm that judged the wave by
        // elapsed time would find the board idle, take the wave as refused and stop at one.
        Frame(1.0 / 60);
        for (var i = 0; i < 10; i++)
        {
            Frame(2.0 / 60);
        }

        rig.Settle();

        Assert.Equal(2, storm.WavesTaken);
        // The log is checked as well, since a wave wrongly judged as refused would leave this
        // message.
        Assert.DoesNotContain(rig.Kit.Board.Log.Records, r => r.Message.Contains("was not taken", StringComparison.Ordinal));
        Assert.Equal(1, rig.Limit.Count);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_storm_whose_first_wave_the_board_did_not_take_ends_and_costs_nothing()
    {
        using var rig = Started();
        rig.Board.IsEnabled = false;

        MatchPlayRig.Press(rig.Storm);
        rig.Settle();

        // With no wave taken the storm ends with its own result code, and both the unit and the
        // move are spared.
        Assert.Equal(0, ((FireStormPowerUpAction)rig.Storm._action!).WavesTaken);
        Assert.Equal(PowerUpActionBase.NothingHandedOverCode, rig.Storm.LastResultCode);
        Assert.Equal(2, rig.StockOf(PowerUpTypes.Storm));
        Assert.Equal(0, rig.Limit.Count);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void The_extension_adds_moves_without_costing_one_and_play_goes_on()
    {
        using var rig = Started();

        MatchPlayRig.Press(rig.Extension);
        rig.Settle();

        // The extension raises the goal of the limit and leaves the count alone, so 20 becomes 20
        // plus MovesToAdd.
        Assert.Equal(20 + MatchProgressController.MovesToAdd, rig.Limit.Goal);
        Assert.Equal(0, rig.Limit.Count);
        Assert.Equal(1, rig.StockOf(PowerUpTypes.Moves));
        AssertPlayGoesOn(rig);
    }

    [Theory]
    // The extension runs for a moment with play off; a target power-up pressed then, or the extension pressed while
    // a target power-up runs, is not taken, and the first one's end gives play back.
    [InlineData(MatchLimits.Moves, true)]
    [InlineData(MatchLimits.Moves, false)]
    [InlineData(MatchLimits.Time, true)]
    [InlineData(MatchLimits.Time, false)]
    public void A_power_up_pressed_while_another_runs_is_not_taken_and_the_first_ones_end_gives_play_back(MatchLimits limit, bool extensionFirst)
    {
        using var rig = Started(limit: limit, limitValue: limit == MatchLimits.Time ? 60 : 20);
        var (first, second) = extensionFirst ? (rig.Extension, rig.Shovel) : (rig.Shovel, rig.Extension);

        MatchPlayRig.Press(first);
        // Under way is wider than fired: a shovel waiting for its target counts as under way but
        // fires later, when the target is dragged.
        Assert.True(rig.Main.IsPowerUpUnderWay);
        if (!extensionFirst)
        {
            rig.Drag((3, 3));
        }

        Assert.True(rig.Main.IsPowerUpFired);
        Assert.True(rig.Main.IsPowerUpUnderWay);
        Assert.False(second.CanActivate);
        MatchPlayRig.Press(second);

        // A request that reached the behaviour all the same, as one raised before the buttons went off would.
        rig.Main.OnPowerUpRequestedEvent(second);
        // The request must not replace the power-up in use, or the end of the first one would be
        // credited to the wrong button.
        Assert.Same(first, rig.Main.PowerUpInUse);
        rig.Settle();

        AssertPlayGoesOn(rig);
        Assert.False(rig.Main.IsPowerUpUnderWay);
        // The extension draws on the Moves stock in these rows, on the time level as well. The
        // first power-up has spent one unit and the refused one still has both.
        Assert.Equal(1, rig.StockOf(extensionFirst ? PowerUpTypes.Moves : PowerUpTypes.Pick));
        Assert.Equal(2, rig.StockOf(extensionFirst ? PowerUpTypes.Pick : PowerUpTypes.Moves));

        // The power-up that was refused still works afterwards.
        MatchPlayRig.Press(second);
        // With the extension first, the second power-up is the shovel, which needs a target before
        // it fires.
        if (extensionFirst)
        {
            rig.Drag((3, 3));
        }

        rig.Settle();
        AssertPlayGoesOn(rig);
        Assert.Equal(1, rig.StockOf(extensionFirst ? PowerUpTypes.Pick : PowerUpTypes.Moves));
    }

    [Fact]
    public void A_pause_during_a_move_keeps_play_off_until_the_board_is_done_and_then_checks_the_match_once()
    {
        using var rig = Started(goal: new BombGoalDefinition());
        var bomb = Bomb(rig, 5, 5, 4);

        rig.Drag(TopThree);
        rig.Pause();
        rig.Frames(10);
        rig.Resume();
        Assert.Same(MatchPlayRig.Playing, rig.Controller.CurrentState);
        // Ten frames are too few for the move to finish, so resuming finds the board still busy
        // and must not hand play back yet.
        Assert.True(rig.Board.IsProcessingMovement);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);
        Assert.False(rig.Shovel.CanActivate);
        rig.Settle();

        // From 4 to 3: a check on resume and another at the move's end would have ticked the bomb
        // twice.
        Assert.Equal(3, bomb.CurrentTicks);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_move_that_ends_while_paused_is_checked_on_resume_not_during_the_pause()
    {
        using var rig = Started(goal: new BombGoalDefinition());
        var bomb = Bomb(rig, 5, 5, 4);

        rig.Drag(TopThree);
        rig.Pause();
        // The board goes on working during the pause and finishes the move here, but the check is
        // held back, so the bomb keeps its 4 ticks.
        rig.Settle();
        Assert.False(rig.Board.IsProcessingMovement);
        Assert.Equal(4, bomb.CurrentTicks);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);

        rig.Resume();
        rig.Settle();

        // The check that was held back runs once after the resume and takes the bomb from 4 to 3.
        Assert.Equal(3, bomb.CurrentTicks);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_pause_between_a_storms_waves_keeps_play_off_until_the_storm_is_over_and_checks_the_match_once_at_its_end()
    {
        using var rig = Started(goal: new BombGoalDefinition());
        var bomb = Bomb(rig, 5, 5, 6);
        var storm = (FireStormPowerUpAction)rig.Storm._action!;
        MatchPlayRig.Press(rig.Storm);

        // Between the waves: the board is idle, the storm goes on.
        for (var i = 0; i < 600 && (storm.WavesTaken == 0 || rig.Board.IsProcessingMovement); i++)
        {
            rig.Frames();
        }

        Assert.True(rig.Main.IsPowerUpFired);
        rig.Pause();
        rig.Frames(20);
        rig.Resume();
        for (var i = 0; i < 600 && rig.Main.IsPowerUpFired; i++)
        {
            rig.Frames();
            // An idle board on resume does not mean that play is free: the storm still has a wave
            // to come, so input and buttons stay off.
            Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);
            Assert.False(rig.Shovel.CanActivate);
        }

        rig.Settle();

        Assert.Equal(2, storm.WavesTaken);
        Assert.Equal(1, rig.Limit.Count);
        // From 6 to 5, as in a storm without a pause: the resume must not add a check of its own.
        Assert.Equal(5, bomb.CurrentTicks);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_pause_gives_up_a_power_up_waiting_for_its_target_and_its_button_comes_back()
    {
        using var rig = Started();
        MatchPlayRig.Press(rig.Shovel);

        rig.Pause();
        rig.Resume();

        // The shovel was waiting and had not fired, so giving it up costs no unit.
        Assert.Equal(2, rig.StockOf(PowerUpTypes.Pick));
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void A_time_level_counts_seconds_only_while_play_runs_and_fails_with_the_time_up_text()
    {
        using var rig = Started(limit: MatchLimits.Time, limitValue: 4);

        // 125 frames make two full seconds and a bit. The pause of 180 frames adds nothing, and
        // the last 130 bring the running time to about 4.25 s, past the limit of 4.
        rig.Frames(2 * 60 + 5);
        Assert.Equal(2, rig.Limit.Count);
        rig.Pause();
        rig.Frames(3 * 60);
        Assert.Equal(2, rig.Limit.Count);
        rig.Resume();
        rig.Frames(2 * 60 + 10);

        Assert.Equal([(MatchPlayRig.Ending, Failed)], rig.Endings);
        Assert.Equal("timeup", rig.Main._messageToShow.Text!.Name);
        Assert.Equal("timeup", rig.Said[^1]!.Clip!.Name);
    }

    [Fact]
    public void A_pause_on_a_time_level_counts_nothing_while_it_lasts_and_keeps_the_running_part_of_a_second()
    {
        using var rig = Started(limit: MatchLimits.Time, limitValue: 60);
        var frames = 0;
        // Stops in the frame that counts the first second, so the next second has just begun when
        // the pause comes.
        for (; frames < 200 && rig.Limit.Count == 0; frames++)
        {
            rig.Frames();
        }

        // Paused in the very frame the second was counted.
        Assert.Equal(1, rig.Limit.Count);
        rig.Pause();
        rig.Frames(120);
        Assert.Equal(1, rig.Limit.Count);

        // Half a second, a pause, then the rest of that second: each resume's first advance adds nothing.
        rig.Resume();

        // The rig's resume answers the panel without closing it; closed, it lets the match pause again.
        rig.PausePanel.DoReset();
        rig.Frames(30);
        rig.Pause();
        rig.Frames(60);
        rig.Resume();
        var rest = 0;
        for (; rest < 200 && rig.Limit.Count == 1; rest++)
        {
            rig.Frames();
        }

        // A full second takes 60 frames. Two resumes lie within it, and each may lose one frame,
        // hence up to 62. Losing the half second at the pause would give about 90.
        Assert.InRange(30 + rest, 60, 60 + 2);
    }

    [Fact]
    public void Quick_moves_on_a_time_level_keep_the_running_part_of_each_second()
    {
        using var rig = Started(limit: MatchLimits.Time, limitValue: 60);
        const int moves = 10;
        const int framesPerMove = 54;
        for (var move = 0; move < moves; move++)
        {
            // Waits for the clock as well as the state, so that the frames counted below all fall
            // in running time.
            for (var i = 0; i < 600 && !(rig.Main.MatchState == MatchSceneMainBehaviour.States.Playing && rig.Main._timer.InstanceState == Orvandel.Core.Timers.TimerStates.Running); i++)
            {
                rig.Frames();
            }

            // From play going on to the release: idle frames, three cells held, the release.
            rig.Kit.Board.Paint(Painted);
            // 54 frames less three for the cells and one for the release leaves 50 idle ones.
            rig.Frames(framesPerMove - TopThree.Length - 1);
            rig.Drag(TopThree);
            Assert.True(rig.Board.IsProcessingMovement);
        }

        // 0.9 s of running clock per move; each resume's first advance adds nothing.
        var counted = rig.Limit.Count + rig.Main._timer.ElapsedSeconds;
        // Ten moves of 54 frames are 9 s. One frame lost per move takes off at most 10 / 60 s, so
        // the total must lie between about 8.83 and 9. If the fraction were dropped at each move,
        // no second would be counted, since 0.9 s is less than one.
        Assert.InRange(counted, (moves * framesPerMove / 60.0) - (moves / 60.0) - 0.001, (moves * framesPerMove / 60.0) + 0.001);
        Assert.Empty(rig.Endings);
    }

    [Fact]
    public void A_chain_released_after_the_time_ran_out_is_not_played()
    {
        using var rig = Started(limit: MatchLimits.Time, limitValue: 1);
        rig.Hold(TopThree);
        // Stops as soon as the behaviour leaves Playing, which is earlier than the recorded
        // ending.
        for (var i = 0; i < 200 && rig.Main.MatchState == MatchSceneMainBehaviour.States.Playing; i++)
        {
            rig.Frames();
        }

        // The input still draws chains at this moment, so the release does reach the behaviour,
        // and it is the behaviour that must turn the chain down.
        Assert.Equal(MatchPlayerHandler.SelectionModes.Complete, rig.Input.SelectionMode);
        rig.Release();
        rig.Frames(5);

        Assert.Equal(0, rig.Score.Count);
        Assert.False(rig.Board.IsProcessingMovement);
        Assert.Equal([(MatchPlayRig.Ending, Failed)], rig.Endings);
    }

    [Fact]
    public void A_chain_still_held_when_the_time_runs_out_is_dropped_from_the_board()
    {
        using var rig = Started(limit: MatchLimits.Time, limitValue: 1);
        rig.Hold(TopThree);
        // Here the chain is held until the ending is recorded; by then the input must have let go
        // of it without a release.
        for (var i = 0; i < 200 && rig.Endings.Count == 0; i++)
        {
            rig.Frames();
        }

        Assert.Equal([(MatchPlayRig.Ending, Failed)], rig.Endings);
        Assert.False(rig.Input.IsDrawingChain);
    }

    [Fact]
    public void A_second_chain_while_a_move_plays_out_is_not_played()
    {
        using var rig = Started();
        rig.Drag(TopThree);
        // Runs until the board has no task while its move is still unfinished, a gap in which the
        // task alone would suggest that the board is free.
        for (var i = 0; i < 300 && rig.Board.Task != (int)BoardHandler.Tasks.None; i++)
        {
            rig.Frames();
        }

        Assert.True(rig.Board.IsProcessingMovement);
        // Calls the handler directly, because the input is off during a move and would not pass a
        // chain on.
        rig.Main.OnMovementExecutedByPlayer(rig.Input, [rig.Cell(4, 1), rig.Cell(4, 2), rig.Cell(4, 3)], false);
        rig.Settle();

        Assert.Equal(1, rig.Limit.Count);
        AssertPlayGoesOn(rig);
    }

    [Fact]
    public void The_bombs_tick_on_the_check_that_finds_the_time_up()
    {
        using var rig = Started(goal: new BombGoalDefinition(), limit: MatchLimits.Time, limitValue: 1);
        var bomb = Bomb(rig, 5, 5, 4);

        // With the half second used up while the bomb was placed, 90 frames take the clock past
        // the limit of one second.
        rig.Frames(90);

        Assert.Equal([(MatchPlayRig.Ending, Failed)], rig.Endings);
        // From 4 to 3: the check ticks the bombs even though it also finds the time up.
        Assert.Equal(3, bomb.CurrentTicks);
        Assert.Equal("timeup", rig.Main._messageToShow.Text!.Name);
    }

    [Theory]
    // A bomb at zero leaves the board without a move, on a level limited by moves or by time alike.
    [InlineData(MatchLimits.Moves)]
    [InlineData(MatchLimits.Time)]
    public void A_bomb_at_zero_fails_the_level_with_the_no_moves_text(MatchLimits limit)
    {
        using var rig = Started(goal: new BombGoalDefinition(), limit: limit);
        // One tick left, so the check after the next chain brings it to zero. The limit of 20 is
        // far from used up, which leaves the bomb as the cause of the failure.
        Bomb(rig, 5, 5, 1);

        rig.Drag(TopThree);
        rig.Settle();

        Assert.Equal([(MatchPlayRig.Ending, Failed)], rig.Endings);
        Assert.Equal("nomoves", rig.Main._messageToShow.Text!.Name);
        Assert.Equal("nomoves", rig.Said[^1]!.Clip!.Name);
    }

    [Fact]
    public void A_board_that_enters_play_without_a_move_ends_the_level_as_no_moves_at_once()
    {
        // The two open cells beside the vaults cannot form a chain of three, so the board is
        // unplayable from the start.
        using var rig = new MatchPlayRig(["..X", "XXX", "XXX"]);
        Assert.Equal(BoardHandler.Status.Unplayable, rig.Board.CurrentStatus);

        // Ends the intro by hand to enter play; the level must then fail within two frames,
        // without a move having been made.
        rig.Intro.EndBehaviour(MatchPlayRig.Playing, 0);
        rig.Frames(2);

        Assert.Equal([(MatchPlayRig.Ending, Failed)], rig.Endings);
        Assert.Equal("nomoves", rig.Main._messageToShow.Text!.Name);
    }

    [Fact]
    public void Random_gravity_flips_after_every_third_drawn_chain_and_power_up_moves_do_not_count()
    {
        using var rig = Started(orientation: MatchOrientations.AtRandom);
        var flips = new List<int>();
        var start = rig.Board.Orientation;
        for (var chain = 1; chain <= 6; chain++)
        {
            // The shovel's move falls between the first and second chain. If it counted, the flips
            // would come after chains 2 and 5 instead of 3 and 6.
            if (chain == 2)
            {
                MatchPlayRig.Press(rig.Shovel);
                rig.Drag((4, 4));
                rig.Settle();
            }

            // The board refills after a move, so the known chain has to be painted again before it
            // can be drawn.
            rig.Kit.Board.Paint(Painted);
            var before = rig.Board.Orientation;
            rig.Drag(TopThree);
            rig.Settle();
            if (rig.Board.Orientation != before)
            {
                flips.Add(chain);
            }
        }

        Assert.Equal([3, 6], flips);
        // Two flips cancel each other out, so the gravity ends where it began.
        Assert.Equal(start, rig.Board.Orientation);
        Assert.Equal(2, rig.Kit.Sounds.Played.Count(c => c?.Clip?.Name == "flip"));
    }

    /// <summary>
    /// The rows sit on both sides of the first step, 8 and 9, and of the second, 14 and 15; 20
    /// earns the highest praise tested.
    /// </summary>
    [Theory]
    // Cells destroyed by one chain, and the praise it earns.
    [InlineData(8, null)]
    [InlineData(9, "good")]
    [InlineData(14, "good")]
    [InlineData(15, "great")]
    [InlineData(20, "awesome")]
    public void A_large_chain_is_praised_by_how_many_cells_it_destroyed(int cells, string? praise)
    {
        using var rig = Started();
        rig.Kit.Board.Paint("11111", "11111", "11111", "11111", "22222");
        // Walks the rows in turn, left to right and then right to left, so that neighbours in the
        // chain touch on the board. Index 4 is (1, 5), index 5 is (2, 5) right below it, index 9
        // is (2, 1) and index 10 is (3, 1).
        var snake = Enumerable.Range(0, cells).Select(i => (i / 5 + 1, i / 5 % 2 == 0 ? i % 5 + 1 : 5 - (i % 5))).ToArray();

        rig.Drag(snake);
        rig.Settle();

        Assert.Equal(cells, rig.Board.DestroyedCellsByMoveCount);
        // Eight cells earn no praise, so nothing has been said and the clip name is null.
        Assert.Equal(praise, rig.Said.LastOrDefault()?.Clip?.Name);
        AssertPlayGoesOn(rig);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_first_level_shows_the_hint_as_soon_as_play_starts(int levelId, bool shown)
    {
        using var rig = Started(levelId: levelId);

        rig.Frames(3);

        Assert.Equal(shown, rig.Board.IsShowingTip);
    }

    [Theory]
    // The no-moves panel comes with a reshuffle only while the limit is not used up.
    [InlineData(5, true)]
    [InlineData(1, false)]
    public void A_reshuffle_shows_the_no_moves_panel_unless_the_limit_is_used_up(int limitValue, bool shown)
    {
        using var rig = Started(limitValue: limitValue);
        // One chain uses up a limit of 1 but leaves four moves of a limit of 5, which is the
        // difference between the two rows.
        rig.Drag(TopThree);
        rig.Frames();

        // Raised by hand, so that the test does not depend on a board that really runs out of
        // chains.
        rig.Main.OnRecreatingBoardEvent(rig.Board, ActivationStates.On);
        rig.Frames(3);

        Assert.Equal(shown, rig.NoMoves.IsVisible);
    }

    [Fact]
    public void A_chain_is_ignored_while_the_no_moves_panel_shows_and_played_once_the_reshuffle_has_ended()
    {
        using var rig = Started();
        rig.Main.OnRecreatingBoardEvent(rig.Board, ActivationStates.On);
        rig.Frames(3);

        // This chain is dropped, not kept for later: the limit at the end counts just the one
        // drawn after the reshuffle.
        rig.Drag(TopThree);

        Assert.False(rig.Board.IsProcessingMovement);
        Assert.Equal(0, rig.Limit.Count);

        rig.Main.OnRecreatingBoardEvent(rig.Board, ActivationStates.Off);
        // Gives the panel a second to close before the next chain, as chains are ignored while it
        // shows.
        rig.Frames(60);
        Assert.False(rig.NoMoves.IsVisible);
        rig.Drag(TopThree);
        rig.Settle();

        Assert.Equal(1, rig.Limit.Count);
    }

    [Theory]
    // What is under way when the bat's video ends; the shot is refused and the bat gives a unit instead.
    [InlineData("a chain being drawn")]
    [InlineData("a move being played")]
    [InlineData("a power-up waiting for its target")]
    [InlineData("the pause")]
    public void A_bat_shot_is_refused_while_play_is_busy(string situation)
    {
        using var rig = Started();
        switch (situation)
        {
            case "a chain being drawn":
                rig.Hold((1, 1), (1, 2));
                break;
            case "a move being played":
                rig.Drag(TopThree);
                break;
            case "a power-up waiting for its target":
                MatchPlayRig.Press(rig.Shovel);
                break;
            case "the pause":
                rig.Pause();
                break;
        }

        // The return value tells the caller that nothing was fired, and the storm itself must not
        // have started either.
        Assert.False(rig.Main.FireBatPowerUp(rig.Storm, null));
        Assert.False(rig.Storm.IsPowerUpBeingExecuted);
    }

    [Fact]
    public void A_bat_shot_fires_free_costs_its_move_and_checks_the_match_at_its_end()
    {
        using var rig = Started();

        Assert.True(rig.Main.FireBatPowerUp(rig.Shovel, rig.Cell(3, 3)));
        Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);
        // The first shot is still running, so a second one is refused.
        Assert.False(rig.Main.FireBatPowerUp(rig.Storm, null));
        rig.Settle();

        // The stock stays at 2, as a shot from the bat spends no unit, though it does cost a move.
        Assert.Equal(2, rig.StockOf(PowerUpTypes.Pick));
        Assert.Equal(1, rig.Limit.Count);
        Assert.True(rig.Score.Count > 0);
        AssertPlayGoesOn(rig);
    }

    [Theory]
    // The first missing entry of the scene data is named, and the behaviour then never takes a move.
    [InlineData("bubble", "No panel assigned on 'MatchSceneMainBehaviour' for notifications.")]
    [InlineData("flip sound", "At least one sound clip is not assigned on 'MatchSceneMainBehaviour'.")]
    [InlineData("praise", "At least one message is not assigned on 'MatchSceneMainBehaviour' for the exclamations.")]
    [InlineData("time-up text", "At least one message is not assigned on 'MatchSceneMainBehaviour' for the ending.")]
    public void Missing_scene_data_is_reported_at_creation_and_leaves_the_behaviour_unhooked(string missing, string message)
    {
        // The configure callback takes an entry away before the behaviour checks its data, which
        // is why these tests build the rig directly and not through Started.
        using var rig = new MatchPlayRig(Open, configure: m =>
        {
            switch (missing)
            {
                case "bubble":
                    m._messagePanel = null;
                    break;
                case "flip sound":
                    // An object without a clip, not null: the check has to look inside the
                    // definition to notice that the sound is missing.
                    m._orientationChangeSound = new Orvandel.Core.Audio.SoundClipDefinition();
                    break;
                case "praise":
                    m._greatMessage = null;
                    break;
                case "time-up text":
                    m._timeUpMessage = null;
                    break;
            }
        });
        rig.Kit.Board.Paint(Painted);
        rig.Start();

        rig.Drag(TopThree);

        // Compares just the end of the logged message, so text in front of it does not matter.
        Assert.Contains(rig.Kit.Board.Log.Records, r => r.Message.EndsWith(message, StringComparison.Ordinal));
        Assert.False(rig.Board.IsProcessingMovement);
        Assert.Equal(0, rig.Limit.Count);
    }

    [Fact]
    public void A_missing_power_up_button_is_skipped_with_a_warning_and_the_others_still_work()
    {
        // The null entry comes first, so the behaviour has to go on past it to reach the shovel's
        // button.
        using var rig = new MatchPlayRig(Open, configure: m => m._powerUps = [null, m._powerUps![0]]);
        rig.Start();

        MatchPlayRig.Press(rig.Shovel);

        Assert.Contains(rig.Kit.Board.Log.Records, r => r.Level == Engine.Logging.LogLevel.Warning && r.Message.EndsWith("A null power-up handler has been passed to 'MatchSceneMainBehaviour'.", StringComparison.Ordinal));
        Assert.Equal(MatchPlayerHandler.SelectionModes.Single, rig.Input.SelectionMode);
    }

    [Theory]
    // Asked for, and kept: ends outside [0, 1] are clamped, a reversed pair is refused; the check limit is at least 1.
    [InlineData(-0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(0.25f, 2f, 0.25f, 1f)]
    [InlineData(0.75f, 0.25f, 0f, 1f)]
    public void The_gravity_draw_window_stays_inside_zero_to_one(float x, float y, float keptX, float keptY)
    {
        using var rig = new MatchPlayRig(Open);

        rig.Main.OrientationTreshold = new System.Numerics.Vector2(x, y);
        rig.Main.OrientationCheckLimit = 0;

        // For the reversed pair the window stays at its earlier 0 to 1; swapping the ends would
        // have given 0.25 to 0.75.
        Assert.Equal(new System.Numerics.Vector2(keptX, keptY), rig.Main.OrientationTreshold);
        Assert.Equal(1, rig.Main.OrientationCheckLimit);
    }
}
