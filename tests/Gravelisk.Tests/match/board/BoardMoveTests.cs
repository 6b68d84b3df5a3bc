/*
 * Follows a move through the board: the chosen cells are destroyed, their neighbours are hit, the
 * counts are tracked, the columns refill along gravity and the board reports the result. Tests lay
 * out a board as rows of characters, let it appear, and then either Play a chain to its end or
 * hand cells to DoTask_Processing and call Settle. Tests about a running move step a few frames
 * instead. Trackers have to be registered before the move they count, and pieces are compared by
 * reference to see where each one fell. Cells are given as row and column from 1, with row 1 at
 * the top.
 */
using System.Numerics;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

public class BoardMoveTests
{
    private static readonly string[] Open = [".....", ".....", ".....", "....."];

    [Fact]
    public void The_first_chain_after_the_intro_is_accepted_and_the_phase_has_left_playing()
    {
        using var rig = new BoardRig(Open);
        // The appearance is started directly instead of through the rig's Appear, so that the test
        // can listen while the intro is still running.
        rig.Board.DoTask_Appear();
        var phases = new List<ActorPhases>();
        rig.Board.OnPhaseChangedEvent += (_, phase, _) => phases.Add(phase);
        rig.Frames(90);
        // The board is ready for input when its phase has gone to Off, not while it is in Playing;
        // the chain below is accepted only because of that.
        Assert.Equal([ActorPhases.Playing, ActorPhases.Off], phases);
        Assert.True(rig.Play((1, 1), (1, 2), (1, 3)));
    }

    [Fact]
    public void A_chain_of_three_destroys_three_items_and_tracks_their_colour_and_the_score()
    {
        using var rig = new BoardRig(Open);
        rig.Appear();
        // Gives the three cells one known colour, so the amounts can be checked per colour.
        rig.Paint("111");
        var tracked = rig.Track((typeof(BoardItemHandler), 1), (typeof(BoardItemHandler), 2));
        IReadOnlyList<MatchCountHandler.ElementAmount>? reported = null;
        rig.Board.OnMovementProcessedEvent += (_, elements) => reported = elements;
        // Taken before the move and compared after it: three pieces go back to the pool and three
        // come out for the refill, so the number must not change.
        var before = rig.Board.CountPooledPieces();

        Assert.True(rig.Play((1, 1), (1, 2), (1, 3)));

        // The event hands over the registered list itself, not a copy, so the numbers read below
        // are the reported ones.
        Assert.Same(tracked, reported);
        Assert.Equal(3, rig.Board.DestroyedCellsByMoveCount);
        Assert.Equal((3, 30), (tracked[0].Count, tracked[0].Points));
        Assert.Equal((0, 0), (tracked[1].Count, tracked[1].Points));
        // The score entry follows the two requested ones. It counts no pieces and only sums
        // points, 3 times 10 here.
        Assert.Equal((0, 30), (tracked[2].Count, tracked[2].Points));
        Assert.All(rig.ReadyCells(), cell => Assert.NotNull(cell.PrimaryElement));
        Assert.Equal(before, rig.Board.CountPooledPieces());
    }

    /// <summary>
    /// Three cells give the lowest multiplier here, 1, and thirty the highest, 5, with ten between
    /// them at 2.
    /// </summary>
    [Theory]
    [InlineData(3, 1f)]
    [InlineData(10, 2f)]
    [InlineData(30, 5f)]
    public void The_shake_grows_with_the_chain_within_its_bounds(int cells, float multiplier)
    {
        using var rig = new BoardRig([".......", ".......", ".......", ".......", ".......", "......."]);
        rig.Appear();
        // Takes cells in board order whether or not they would form a chain a player could draw,
        // since only their number matters for the shake.
        var move = rig.ReadyCells().Take(cells).ToArray();
        Assert.True(rig.Board.DoTask_Processing(move, true));
        // The multiplier is read a few frames in, while the shake runs; after Settle it has to be
        // over.
        rig.Frames(3);
        Assert.Equal(multiplier, rig.Board._shakableEpiCenter!.AmplitudeMultiplier);
        rig.Settle();
        Assert.False(rig.Board._shakableEpiCenter!.IsShaking);
    }

    [Fact]
    public void Orthogonal_crates_take_one_hit_once_and_diagonal_ones_none()
    {
        using var rig = new BoardRig([".....", ".s...", ".....", ".s..."]);
        rig.Appear();
        var tracked = rig.Track((typeof(BoardBlockHandler), (int)SlotTypes.SingleSolidBlock));
        // The crate at (2, 2) touches two cells of the chain, (1, 2) and (2, 1), and still takes
        // one hit. The crate at (4, 2) touches only (3, 1), which is diagonal.
        Assert.True(rig.Play((1, 1), (1, 2), (2, 1), (3, 1)));
        // Four cells of the chain plus the one destroyed crate.
        Assert.Equal(5, rig.Board.DestroyedCellsByMoveCount);
        Assert.Equal(1, tracked[0].Count);
        Assert.IsNotType<BoardBlockHandler>(rig.Cell(2, 2).SecondaryElement);
        Assert.IsType<BoardBlockHandler>(rig.Cell(4, 2).SecondaryElement);
    }

    [Fact]
    public void A_gravestone_and_its_piece_go_together_and_a_double_one_cracks_into_a_single()
    {
        using var rig = new BoardRig(["12...", ".....", "....."]);
        rig.Appear();
        var tracked = rig.Track((typeof(BoardBlockHandler), (int)SlotTypes.SingleBlock), (typeof(BoardBlockHandler), (int)SlotTypes.DoubleBlock));
        // Both gravestones are in the chain. The single one at (1, 1) disappears, while the double
        // one at (1, 2) loses one layer, and each counts once under the type it had before the
        // move.
        Assert.True(rig.Play((1, 1), (1, 2), (2, 1)));
        Assert.Equal(1, tracked[0].Count);
        Assert.Equal(1, tracked[1].Count);
        Assert.Null(rig.Cell(1, 1).SecondaryElement);
        var cracked = Assert.IsType<BoardBlockHandler>(rig.Cell(1, 2).SecondaryElement);
        Assert.Equal(SlotTypes.SingleBlock, cracked.SquareType);

        // The refill brings a piece into the cracked gravestone, which takes the block's hit again.
        Assert.IsType<BoardItemHandler>(rig.Cell(1, 2).PrimaryElement);
        Assert.Equal(1, rig.Cell(1, 2).Hits);
    }

    /// <summary>
    /// The bomb starts with 5 hits: a chain of 5 removes it, and a chain of 3 leaves 2.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(3, 2)]
    public void A_bomb_loses_as_many_hits_as_the_chain_has_cells(int chain, int left)
    {
        using var rig = new BoardRig([".......", ".......", "......."], new BombGoalDefinition());
        rig.Appear();
        rig.Paint("1111111");
        // Ten ticks keep the bomb from exploding during the move, so only the hits decide what
        // becomes of it.
        rig.Cell(1, 1).DoTask_ExchangeForBomb(10, 5);
        var cells = Enumerable.Range(1, chain).Select(c => (1, c)).ToArray();
        Assert.True(rig.Play(cells));
        // Once the bomb is gone, the hits of the cell belong to whatever refilled it, so that case
        // is judged by the next line alone.
        Assert.Equal(left, left == 0 ? 0 : rig.Cell(1, 1).Hits);
        Assert.Equal(left > 0, rig.Cell(1, 1).SecondaryElement is BoardBombHandler);
    }

    /// <summary>
    /// Downwards, clearing (5, 2) pulls (4, 2) down; the crate at (3, 2) blocks the column, so (4,
    /// 2) is filled from (3, 1), and (3, 1) from (2, 1). Upwards is the mirror image, starting from
    /// (1, 2).
    /// </summary>
    [Theory]
    [InlineData(MatchOrientations.Downwards, 5, 4, 3, 2)]
    [InlineData(MatchOrientations.Upwards, 1, 2, 3, 4)]
    public void A_cell_below_a_crate_takes_the_nearest_piece_of_the_column_beside_it(MatchOrientations gravity, int emptied, int next, int crate, int aside)
    {
        using var rig = new BoardRig(["...", "...", ".s.", "...", "..."], orientation: gravity);
        rig.Appear();
        var straight = rig.Cell(next, 2).PrimaryElement;
        var beside = rig.Cell(crate, 1).PrimaryElement;
        var above = rig.Cell(aside, 1).PrimaryElement;
        Assert.True(rig.Board.DoTask_Processing([rig.Cell(emptied, 2)], true));
        rig.Settle();
        Assert.Same(straight, rig.Cell(emptied, 2).PrimaryElement);
        Assert.Same(beside, rig.Cell(next, 2).PrimaryElement);
        Assert.Same(above, rig.Cell(crate, 1).PrimaryElement);
        // No gap may remain after the refill: a cell is without a piece only where a crate fills
        // it.
        Assert.All(rig.ReadyCells(), cell => Assert.True(cell.PrimaryElement is not null || cell.SecondaryElement is BoardBlockHandler { IsBlockingObstacle: true }));
    }

    // An ingredient leaves only by falling onto the end of its column; an undestroyable block between it and that end
    // never refills, and the cell past the block refills from the columns beside it, so only a gravity flip frees it.
    [Theory]
    [InlineData("...|...|...|...", 2, false, true)]
    [InlineData("...|...|.X.|...", 2, false, false)]
    [InlineData("...|...|.X.|...", 2, true, true)]
    [InlineData("...|.X.|...|.X.|...", 3, true, false)]
    public void An_ingredient_is_collected_only_through_an_open_end_of_its_column(string layout, int row, bool flip, bool collected)
    {
        var goal = new IngredientsGoalDefinition();
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, 1, 1)]);
        var rows = layout.Split('|');
        using var rig = new BoardRig(rows, goal);
        rig.Appear();
        // Planted in column 2, the column that holds the undestroyable blocks in the layouts that
        // have them.
        rig.Cell(row, 2).DoTask_ExchangeForIngredient(1);
        var ingredient = rig.Cell(row, 2).PrimaryElement;
        var tracked = rig.Track((typeof(BoardIngredientHandler), 1));
        var count = 0;
        // Added up over every move of the test, since the collection may come with any of them.
        rig.Board.OnMovementProcessedEvent += (_, elements) => count += elements[0].Count;
        var bottom = rows.Length;
        // In the open layout the ingredient starts in row 2 of 4 and falls one row per move, so
        // two moves bring it to the exit and the third is spare.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(rig.Play((bottom, 1), (bottom, 2), (bottom, 3)));
        }

        // After the flip the top row is the exit. With the block only below, the ingredient rises
        // out; between two blocks it stays shut in either way.
        if (flip)
        {
            rig.Board.SwitchOrientation();
            for (var i = 0; i < 3; i++)
            {
                Assert.True(rig.Play((1, 1), (1, 2), (1, 3)));
            }
        }

        Assert.Equal(collected ? 1 : 0, count);
        Assert.Equal(collected, !rig.ReadyCells().Any(c => c.PrimaryElement is BoardIngredientHandler));
        if (!collected)
        {
            // The moves must not have shifted or replaced the stuck ingredient: the same object is
            // still in the same cell.
            Assert.Same(ingredient, rig.Cell(row, 2).PrimaryElement);
        }
    }

    // An ingredient on the row where pieces come in is stranded on the exit row once gravity flips; when it is
    // collected, its cell refills the way gravity points now, from the piece next to it in its column.
    [Theory]
    [InlineData(MatchOrientations.Downwards, 1, 2)]
    [InlineData(MatchOrientations.Upwards, 4, 3)]
    public void The_cell_of_a_stranded_ingredient_refills_with_the_gravity_of_the_board_now(MatchOrientations gravity, int entry, int next)
    {
        var goal = new IngredientsGoalDefinition();
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, 1, 1)]);
        using var rig = new BoardRig(["...", "...", "...", "..."], goal, gravity);
        rig.Appear();

        // The cell's last refill is under the first gravity.
        Assert.True(rig.Play((entry, 2)));
        // Replaces the piece of the entry row, which turns into the exit row when gravity flips
        // two steps later.
        rig.Cell(entry, 2).DoTask_ExchangeForIngredient(1);
        rig.Frames(30);
        rig.Board.SwitchOrientation();
        var tracked = rig.Track((typeof(BoardIngredientHandler), 1));
        // Remembered before the move, because this is the piece expected to slide into the cell of
        // the ingredient.
        var beside = rig.Cell(next, 2).PrimaryElement;

        // Clears a single cell in column 1, so whatever changes in column 2 is caused by
        // collecting the ingredient.
        Assert.True(rig.Play((next, 1)));

        Assert.Equal(1, tracked[0].Count);
        Assert.Same(beside, rig.Cell(entry, 2).PrimaryElement);
    }

    [Fact]
    public void Pieces_fall_over_a_hole_and_new_ones_drop_in_from_above()
    {
        using var rig = new BoardRig(["...", ".-.", "..."]);
        rig.Appear();

        // A column of one colour keeps a move on the board, so no reshuffle recolours what fell.
        rig.Paint("111", "1-1", "111");
        var top = rig.Cell(1, 2).PrimaryElement;
        Assert.True(rig.Board.DoTask_Processing([rig.Cell(3, 2)], true));
        rig.Settle();
        // The piece passes the hole at (2, 2) and lands in the cell below it; the hole itself
        // stays empty.
        Assert.Same(top, rig.Cell(3, 2).PrimaryElement);
        Assert.Null(rig.Cell(2, 2).PrimaryElement);
        Assert.NotNull(rig.Cell(1, 2).PrimaryElement);
        Assert.NotSame(top, rig.Cell(1, 2).PrimaryElement);
        // A new piece drops in from above its cell, so it has to be at rest with no offset left
        // once the board has settled.
        Assert.False(rig.Cell(1, 2).PrimaryElement!.IsMoving);
        Assert.Equal(Vector3.Zero, rig.Cell(1, 2).PrimaryElement!.Transform.LocalPosition);
    }

    [Fact]
    public void A_hole_handed_in_a_move_is_no_part_of_it_and_stays_empty()
    {
        using var rig = new BoardRig(["...", ".-.", "..."]);
        rig.Appear();
        rig.Paint("111", "1-1", "111");
        var tracked = rig.Track((typeof(BoardItemHandler), 1));
        var top = rig.Cell(1, 2).PrimaryElement;

        // Four cells are handed in, but the hole at (2, 2) is skipped, so three are destroyed and
        // counted.
        Assert.True(rig.Play((2, 2), (3, 1), (3, 2), (3, 3)));

        Assert.Null(rig.Cell(2, 2).PrimaryElement);
        Assert.Same(top, rig.Cell(3, 2).PrimaryElement);
        Assert.Equal(3, rig.Board.DestroyedCellsByMoveCount);
        Assert.Equal(3, tracked[0].Count);
    }

    [Fact]
    public void One_thief_takes_one_cell_and_only_while_the_match_is_played()
    {
        // Two of the blocks count as thriving. The one in the corner is walled in by solid blocks,
        // and the one in the bottom row has open cells around it.
        using var rig = new BoardRig(["tXX..", "XXX..", ".....", "...T."]);
        rig.Appear();
        // The same chain is played twice. With the match not being played the number stays at 2;
        // with it being played it rises by one, to 3.
        rig.SetPlaying(false);
        rig.Play((3, 1), (3, 2), (3, 3));
        Assert.Equal(2, Thriving(rig));

        rig.SetPlaying(true);
        // Read between the two moves, so that the loss of one selectable cell belongs to the
        // second one.
        var selectable = rig.Board.SelectableCount;
        rig.Play((3, 1), (3, 2), (3, 3));
        Assert.Equal(3, Thriving(rig));
        Assert.Equal(selectable - 1, rig.Board.SelectableCount);
    }

    /// <summary>
    /// The pattern skips cells without a block, and IsThriving decides by the type of the block.
    /// </summary>
    private static int Thriving(BoardRig rig)
        => rig.ReadyCells().Count(c => c.SecondaryElement is BoardBlockHandler block && BoardBlockHandler.IsThriving(block.SquareType));

    [Fact]
    public void Earned_transmutations_beyond_the_candidates_are_lost()
    {
        // The caged piece survives its hits and is no candidate: two pieces are left for three transmutations.
        using var rig = new BoardRig(["..c", "XXX", "XXX"], new CageGoalDefinition { CageStrenght = 10 });
        rig.Appear();
        var move = new[] { rig.Cell(1, 1), rig.Cell(1, 2), rig.Cell(1, 3) };
        foreach (var cell in move)
        {
            // The cells go straight to the processing step, so the test switches on the highlight
            // itself to prove that the move switches it off.
            cell.DoTask_Highlighting(ActivationStates.On);
        }

        Assert.True(rig.Board.DoTask_Processing(move, true));
        rig.Settle();
        Assert.All(move, cell => Assert.False(cell.IsHighlighted));
        // The caged piece keeps its mode, and both free pieces change; the third transmutation is
        // not moved elsewhere.
        Assert.Equal(BoardItemHandler.Modes.Single, ((BoardItemHandler)rig.Cell(1, 3).PrimaryElement!).Mode);
        Assert.NotEqual(BoardItemHandler.Modes.Single, ((BoardItemHandler)rig.Cell(1, 1).PrimaryElement!).Mode);
        Assert.NotEqual(BoardItemHandler.Modes.Single, ((BoardItemHandler)rig.Cell(1, 2).PrimaryElement!).Mode);
    }

    [Fact]
    public void A_move_is_dropped_while_a_stage_runs_and_says_so_to_its_caller_only()
    {
        using var rig = new BoardRig(Open);
        rig.Appear();
        var processed = 0;
        rig.Board.OnMovementProcessedEvent += (_, _) => processed++;
        var first = new List<BoardCellHandler> { rig.Cell(1, 1), rig.Cell(1, 2), rig.Cell(1, 3) };
        Assert.True(rig.Board.DoTask_Processing(first, true));
        // One frame is enough to enter the destroying stage, in which a second move has to be
        // refused.
        rig.Frames(1);
        Assert.Equal((int)BoardHandler.Tasks.Move_Destroying, rig.Board.Task);
        Assert.False(rig.Board.DoTask_Processing([rig.Cell(4, 1), rig.Cell(4, 2), rig.Cell(4, 3)], true));

        // The caller's list may change under a running move: the move keeps its own cells.
        first.Clear();
        rig.Settle();
        // The refused move is not queued: after settling there is one report and only the three
        // cells of the first move are destroyed.
        Assert.Equal(1, processed);
        Assert.Equal(3, rig.Board.DestroyedCellsByMoveCount);
    }

    [Fact]
    public void A_prepared_power_up_that_never_comes_can_be_released_but_not_during_a_move()
    {
        using var rig = new BoardRig(Open);
        rig.Appear();
        // Preparing marks the board as busy although no move is running, and releasing undoes just
        // that mark.
        rig.Board.PrepareForPowerUp();
        Assert.True(rig.Board.IsProcessingMovement);
        rig.Board.ReleasePowerUpPreparation();
        Assert.False(rig.Board.IsProcessingMovement);

        Assert.True(rig.Board.DoTask_Processing([rig.Cell(1, 1), rig.Cell(1, 2), rig.Cell(1, 3)], true));
        rig.Frames(2);
        // Here the busy state comes from a real move, so the release must leave it alone until the
        // move has ended.
        rig.Board.ReleasePowerUpPreparation();
        Assert.True(rig.Board.IsProcessingMovement);
        rig.Settle();
    }

    [Fact]
    public void Too_few_pieces_left_while_playing_leaves_the_board_without_moves_and_the_hint_clock_stopped()
    {
        // Only two cells can hold a piece, and both are cleared and refilled by the move, which
        // leaves too few for another one.
        using var rig = new BoardRig(["..X", "XXX", "XXX"]);
        rig.Appear();
        rig.SetPlaying(true);
        var recreated = 0;
        rig.Board.OnRecreatingBoardEvent += (_, _) => recreated++;
        rig.Play((1, 1), (1, 2));
        Assert.Equal(BoardHandler.Status.Unplayable, rig.Board.CurrentStatus);
        // The board does not even try a reshuffle, which is also why the message speaks of 0
        // attempts.
        Assert.Equal(0, recreated);
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("with 2 cells and 0 attempts", StringComparison.Ordinal));
        // With no move left there is nothing to hint at, so the timer must not be running.
        Assert.NotEqual(Orvandel.Core.Timers.TimerStates.Running, rig.Board._tipTimer!.InstanceState);
    }
}
