/*
 * Checks how the board looks for a possible move, reshuffles when there is none, and shows the
 * hint. Tests fix the situation with painted colours, or with vaults that keep the free pieces
 * apart, and then call DoTask_Verifying or play a move. The tested results read as 0 for no
 * reshuffle needed, positive when a reshuffle deals a move and negative when the budget runs out.
 * The hint tests build on the chain in AvailableMovement.
 */
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

public class BoardVerificationTests
{
    [Fact]
    public void A_board_with_a_move_needs_no_reshuffle()
    {
        using var rig = new BoardRig(["...", "...", "..."]);
        var events = new List<ActivationStates>();
        rig.Board.OnRecreatingBoardEvent += (_, state) => events.Add(state);
        rig.Paint("111", "234", "562");
        Assert.Equal(0, rig.Board.DoTask_Verifying(1000));
        Assert.Empty(events);
        Assert.DoesNotContain(rig.Log.Records, r => r.Message.Contains("recreated", StringComparison.Ordinal));
    }

    /// <summary>
    /// A budget of 0 still allows one reshuffle, hence 1 or -1. The painted colours put equal
    /// pieces two rows apart, so no move exists at the start.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void The_last_reshuffle_is_tested_and_counts_when_it_deals_a_move(int seed)
    {
        using var rig = new BoardRig(["...", "...", "..."], seed: seed);
        var events = new List<ActivationStates>();
        rig.Board.OnRecreatingBoardEvent += (_, state) => events.Add(state);
        rig.Paint("123", "456", "123");
        var result = rig.Board.DoTask_Verifying(0);

        Assert.Equal([ActivationStates.On], events);
        Assert.True(result is 1 or -1);
        Assert.Equal(result == 1, rig.Board.CheckIfMovementExists());
        // A dealt chain may be longer than three, so its length is capped before comparing: 5
        // reads as 3, and a failed deal must leave 0.
        Assert.Equal(result == 1 ? 3 : 0, Math.Min(3, rig.Board.AvailableMovement.Count));
    }

    [Fact]
    public void A_hopeless_board_gives_up_after_its_budget_and_leaves_no_hint()
    {
        // Every free piece sits between vaults: no reshuffle can make three touch.
        using var rig = new BoardRig([".X.", "XXX", ".X."], populate: false);
        rig.Board.MaximumAttemptsForChecks = 1;
        rig.Populate();
        // The budget of 3 again allows one more reshuffle, giving -4.
        Assert.Equal(-4, rig.Board.DoTask_Verifying(3));
        Assert.Empty(rig.Board.AvailableMovement);
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(1000, 445)]
    public void A_move_that_leaves_no_chain_gives_up_after_a_budget_scaled_by_the_selectable_share(int maximum, int budget)
    {
        // Four free pieces between vaults on nine cells: the budget is the maximum times 4 / 9, rounded up.
        using var rig = new BoardRig([".X.", "XXX", ".X."], populate: false);
        rig.Board.MaximumAttemptsForChecks = 1;
        rig.Populate();
        // The same setting limits both populating and the move, so it stays at 1 for the hopeless
        // first deal and is raised only now. 1000 times 4 / 9 is 444.4, which rounds up to 445.
        rig.Board.MaximumAttemptsForChecks = maximum;
        rig.Appear();
        rig.SetPlaying(true);
        var events = new List<ActivationStates>();
        rig.Board.OnRecreatingBoardEvent += (_, state) => events.Add(state);
        rig.Play((1, 1));
        Assert.Equal(BoardHandler.Status.Unplayable, rig.Board.CurrentStatus);
        Assert.Contains(rig.Log.Records, r => r.Message.Contains($"with 4 cells and {budget} attempts", StringComparison.Ordinal));
        Assert.Equal([ActivationStates.On, ActivationStates.Off], events);
    }

    [Fact]
    public void The_hint_darkens_every_other_cell_and_lifts_the_shade_when_hidden()
    {
        using var rig = new BoardRig([".......", ".......", ".......", ".......", ".......", ".......", ".......", "......."]);
        Assert.True(rig.Board.CheckIfMovementExists());
        var path = rig.Board.AvailableMovement.ToList();
        rig.Board.DoTask_Idle();
        Assert.True(rig.Board.IsShowingTip);
        var cells = rig.ReadyCells().ToList();
        Assert.Equal(56 - rig.Board.AvailableMovement.Count, cells.Count(c => c.IsShaded));
        Assert.All(path, cell => Assert.False(cell.IsShaded));
        Assert.True(rig.Board._movementTipHand!.Node.ActiveSelf);

        rig.Board.DoTask_Idle(ActivationStates.Off);
        Assert.False(rig.Board.IsShowingTip);
        Assert.DoesNotContain(cells, c => c.IsShaded);
        Assert.False(rig.Board._movementTipHand!.Node.ActiveSelf);
    }

    [Fact]
    public void The_idle_clock_shows_the_hint_once_when_it_ticks()
    {
        using var rig = new BoardRig([".....", ".....", "....."]);
        rig.Board._tipTimer!.TickTime = 0.5f;
        // On starts the clock, whereas the call without an argument shows the hint at once. The
        // half second ends between the 20th and 40th frame, and the timer must no longer be
        // running afterwards.
        rig.Board.DoTask_Idle(ActivationStates.On);
        rig.Frames(20);
        Assert.False(rig.Board.IsShowingTip);
        rig.Frames(20);
        Assert.True(rig.Board.IsShowingTip);
        Assert.NotEqual(Orvandel.Core.Timers.TimerStates.Running, rig.Board._tipTimer.InstanceState);
    }
}
