/*
 * Checks how a level definition becomes a board: which rows and cells are used, what each slot
 * holds, how colours and gravity are set, and how pieces leave and rejoin the pools. Board tests
 * build a BoardRig from layout strings; its constructor runs a few frames and then populates the
 * board, unless populate: false leaves that to the test. That matters where a setting must be in
 * place before the first deal, or where log lines are counted. Results are read from the board or
 * from the rig's in-memory log, whose message texts the assertions match.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

public class BoardPopulationTests
{
    private static readonly string[] FiveBySix = [".....", ".....", ".....", ".....", ".....", "....."];

    [Fact]
    public void A_level_of_five_rows_and_six_columns_uses_only_its_thirty_cells()
    {
        using var rig = new BoardRig(["......", "......", "......", "......", "......"]);
        var board = rig.Board;
        Assert.Equal(new Vector2(6f, 5f), board.GetComponent<SpriteRenderer>()!.Size);
        // Rows past the layout still exist and are only switched off, whereas the unused column 7
        // has no cell at all and GetCell returns null.
        for (var row = 6; row <= 8; row++)
        {
            Assert.False(board.GetRow(row)!.Node.ActiveSelf);
        }

        Assert.All(Enumerable.Range(1, 5), row => Assert.Null(board.GetRow(row)!.GetCell(7)));
        Assert.Equal(30, board.DoTaskOnSpecificCells(true, true, true, null, null));
        Assert.All(rig.ReadyCells(), cell => Assert.IsType<BoardItemHandler>(cell.PrimaryElement));
        Assert.All(rig.ReadyCells(), cell => Assert.Equal(1, cell.Hits));

        // Centred on the origin, one unit apart, row 1 on top.
        Assert.Equal(new Vector3(-2.5f, 2f, 0f), rig.Cell(1, 1).Transform.Position);
    }

    /// <summary>
    /// The number of colours dealt is the larger of the level's count and the goal's colour: 3 with
    /// goal colour 5 gives 5, while 5 with goal colour 2 stays 5. Otherwise a goal could ask for a
    /// colour that never appears.
    /// </summary>
    [Theory]
    // The level's colour count, the highest colour its goal asks for (0: no item goal), the colours dealt.
    [InlineData(3, 0, 3)]
    [InlineData(5, 2, 5)]
    [InlineData(3, 5, 5)]
    public void The_board_deals_only_the_levels_first_colours_when_it_fills_refills_and_reshuffles(int colours, int goalColour, int dealt)
    {
        MatchGoalDefinitionBase? goal = null;
        if (goalColour > 0)
        {
            var items = new ItemsGoalDefinition();
            items.SetItemsToCollect([new ElementToCollectDefinition(ElementTypes.Item, goalColour, 10)]);
            goal = items;
        }

        // Populating waits because ColorCount has to be set before the first deal. A null goal
        // makes the rig use a score goal.
        using var rig = new BoardRig([".......", ".......", ".......", ".......", ".......", ".......", ".......", "......."], goal, populate: false);
        rig.Level!.ColorCount = colours;
        var seen = new List<HashSet<int>>();
        void Look() => seen.Add([.. rig.ReadyCells().Select(c => c.PrimaryElement).OfType<BoardItemHandler>().Select(i => i.Id)]);
        rig.Populate();
        Look();
        rig.Appear();
        for (var move = 0; move < 4; move++)
        {
            Assert.True(rig.Play((1, 1), (1, 2), (1, 3), (1, 4), (1, 5), (1, 6), (1, 7)));
        }

        Look();
        // Switching every ready cell directly redeals the colours without first needing a board
        // that has run out of moves.
        foreach (var cell in rig.ReadyCells())
        {
            cell.DoTask_Switching();
        }

        Look();
        // Each of the three snapshots must equal 1 to dealt exactly, so a colour too many fails
        // and so does one that was not dealt. The rig's fixed seed keeps the draw repeatable.
        Assert.All(seen, colors => Assert.Equal(Enumerable.Range(1, dealt), colors.Order()));
    }

    [Fact]
    public void A_slot_without_a_cell_is_never_ready_and_never_gets_a_piece()
    {
        using var rig = new BoardRig(["..-..", ".....", "....."]);
        // Cell throws when the board has no such cell, so this also shows that a hole inside the
        // layout keeps a cell object, unlike a column beyond its edge.
        var hole = rig.Cell(1, 3);
        Assert.False(hole.IsReadyToPlay);
        Assert.False(hole.IsEnabled);
        Assert.Null(hole.PrimaryElement);
        Assert.DoesNotContain(hole, rig.ReadyCells());
    }

    /// <summary>
    /// The last value is the cell's hit count, not the block's strength: double kinds also expect
    /// 1, and the undestroyable block gives 0.
    /// </summary>
    [Theory]
    [InlineData('1', SlotTypes.SingleBlock, true, 1)]
    [InlineData('2', SlotTypes.DoubleBlock, true, 1)]
    [InlineData('s', SlotTypes.SingleSolidBlock, false, 1)]
    [InlineData('S', SlotTypes.DoubleSolidBlock, false, 1)]
    [InlineData('t', SlotTypes.SingleThrivingBlock, false, 1)]
    [InlineData('X', SlotTypes.UndestroyableBlock, false, 0)]
    public void Each_slot_kind_gets_its_block_and_a_piece_only_in_containers(char slot, SlotTypes kind, bool holdsPiece, int hits)
    {
        using var rig = new BoardRig(["...", "." + slot + ".", "..."]);
        var cell = rig.Cell(2, 2);
        var block = Assert.IsType<BoardBlockHandler>(cell.SecondaryElement);
        Assert.Equal(kind, block.SquareType);
        Assert.Equal(holdsPiece, cell.PrimaryElement is BoardItemHandler);
        Assert.Equal(hits, cell.Hits);
        Assert.True(cell.IsReadyToPlay);
    }

    [Fact]
    public void Cages_draw_their_strength_around_the_goal_and_only_on_cage_levels()
    {
        using var rig = new BoardRig(["...", "...", "..."], new CageGoalDefinition { CageStrenght = 3 });
        // Cages are drawn from one below to one above the goal's strength, so 3 gives 2, 3 or 4.
        // Two hundred draws make it very unlikely that one of them is missing.
        var hits = Enumerable.Range(0, 200).Select(_ => rig.Board.AcquireBlock(SlotTypes.CageBlock)!.Hits).ToHashSet();
        Assert.Equal([2, 3, 4], hits.Order());

        rig.Level = BoardRig.MakeLevel(["...", "...", "..."], new ScoreGoalDefinition());
        rig.Populate();
        rig.Board.AcquireBlock(SlotTypes.CageBlock);
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("Attempting to get a cage for a differen goal: Score.", StringComparison.Ordinal));
    }

    [Fact]
    public void Populating_repeats_until_a_move_exists_and_says_on_which_attempt()
    {
        // The log keeps earlier lines, so a deal in the constructor would add its own attempts to
        // the count below and spoil the comparison.
        using var rig = new BoardRig(FiveBySix, populate: false);
        rig.Populate();
        Assert.True(rig.Board.AvailableMovement.Count > 2);
        var attempts = rig.Log.Records.Count(r => r.Message.Contains("Creating level 7: attempt", StringComparison.Ordinal));
        Assert.Contains(rig.Log.Records, r => r.Message.Contains($"Level 7 created on attempt {attempts}.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_layout_that_can_never_hold_a_move_is_bounded_and_honest()
    {
        // Two pieces among vaults: no chain of three can ever be dealt.
        using var rig = new BoardRig(["X.X", "XXX", "X.X"], populate: false);
        rig.Board.MaximumAttemptsForChecks = 5;
        rig.Populate();
        Assert.Equal(5, rig.Log.Records.Count(r => r.Message.Contains("Creating level 7: attempt", StringComparison.Ordinal)));
        Assert.Equal(BoardHandler.Status.Unplayable, rig.Board.CurrentStatus);
        Assert.Single(rig.Log.Records, r => r.Message.Contains("No move after 5 attempts to create level 7", StringComparison.Ordinal));
    }

    /// <summary>
    /// A random orientation starts downwards and sets the flag; a fixed one is taken over and
    /// leaves the flag off.
    /// </summary>
    [Theory]
    [InlineData(MatchOrientations.AtRandom, MatchOrientations.Downwards, true)]
    [InlineData(MatchOrientations.Upwards, MatchOrientations.Upwards, false)]
    [InlineData(MatchOrientations.Downwards, MatchOrientations.Downwards, false)]
    public void The_level_sets_gravity_when_the_board_is_filled(MatchOrientations level, MatchOrientations expected, bool random)
    {
        using var rig = new BoardRig(FiveBySix, orientation: level);
        Assert.Equal(expected, rig.Board.Orientation);
        Assert.Equal(random, rig.Board.MustChangeOrientationRandomly);
    }

    [Fact]
    public void Without_a_level_the_board_stays_empty_with_every_row_off()
    {
        using var rig = new BoardRig(FiveBySix);
        // The rig has already dealt a full board, so the zero in use below also proves that the
        // reset gave those pieces back.
        rig.Level = null;
        rig.Populate();
        Assert.Equal(0, rig.Board.LevelId);
        Assert.All(Enumerable.Range(1, 8), r => Assert.False(rig.Board.GetRow(r)!.Node.ActiveSelf));
        Assert.Equal(0, rig.Board.CountPooledPieces().InUse);
    }

    [Fact]
    public void Pieces_go_back_once_and_the_board_and_cells_are_never_taken_as_pieces()
    {
        using var rig = new BoardRig(FiveBySix);
        var board = rig.Board;
        var item = board.AcquireItem(2)!;
        var before = board.CountPooledPieces();
        board.ReturnActor(item);
        Assert.Equal(before.InUse - 1, board.CountPooledPieces().InUse);
        board.ReturnActor(item);
        Assert.Single(rig.Log.Records, r => r.Message.Contains("Item '2' cannot be returned since it is not part of the pool of 'BoardHandler'", StringComparison.Ordinal));

        // Counting before and after shows that handing over the board or a cell is ignored without
        // a warning, unlike the second return above, which is logged.
        var errors = rig.Log.Records.Count(r => r.Level >= LogLevel.Warning);
        board.ReturnActor(board);
        board.ReturnActor(rig.Cell(1, 1));
        Assert.Equal(errors, rig.Log.Records.Count(r => r.Level >= LogLevel.Warning));
        Assert.Null(board.AcquireItem(9));
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("No pool is available for item '9'.", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_globals_of_one_block_kind_keep_the_first_with_one_warning()
    {
        // The setup callback runs after the game data is loaded and before the board is built, so
        // the board meets two prefabs that both claim SingleBlock and none for DoubleBlock.
        using var rig = new BoardRig(FiveBySix, setup: s => s.doubleBlockPrefab!.Type = SlotTypes.SingleBlock);
        Assert.Single(rig.Log.Records, r => r.Message.Contains("Block globals of type 'SingleBlock' are set twice", StringComparison.Ordinal));
        Assert.Equal(SlotTypes.SingleBlock, rig.Board.AcquireBlock(SlotTypes.SingleBlock)!.SquareType);
        Assert.False(rig.Board._blocks.ContainsKey(SlotTypes.DoubleBlock));
    }

    [Fact]
    public void The_settings_keep_their_ranges()
    {
        using var rig = new BoardRig(FiveBySix);
        var board = rig.Board;
        // Values outside 1 to 10 are pulled to the ends, and a reversed pair such as (6, 3) is
        // neither stored nor swapped: the range still reads (1, 10).
        board.AmplitudeThreshold = new Vector2(0.5f, 12f);
        Assert.Equal(new Vector2(1f, 10f), board.AmplitudeThreshold);
        board.AmplitudeThreshold = new Vector2(6f, 3f);
        Assert.Equal(new Vector2(1f, 10f), board.AmplitudeThreshold);
        board.MaximumAttemptsForChecks = 0;
        Assert.Equal(1, board.MaximumAttemptsForChecks);
        board.WaitToCheckBoard = -1f;
        Assert.Equal(0f, board.WaitToCheckBoard);
        board.CellCountForAmplitudeSmoothing = 0.2f;
        Assert.Equal(1f, board.CellCountForAmplitudeSmoothing);
    }

    [Fact]
    public void Handing_over_tracked_elements_zeroes_them()
    {
        using var rig = new BoardRig(FiveBySix);
        MatchCountHandler.ElementAmount[] set = [new(typeof(BoardItemHandler), 1, 4, 0), new(MatchCountHandler.ElementAmount.ScoreType, 0, 9, 0)];
        // The caller's own entries are zeroed, so amounts to keep must be read before the array is
        // handed over.
        rig.Board.SetElementsToTrack(set);
        Assert.All(set, e => Assert.Equal((0, 0), (e.Count, e.Points)));
    }

    /// <summary>
    /// The points argument has no effect: (5, 40) gives 5 for both fields, and a negative count
    /// such as -3 becomes 0 for both.
    /// </summary>
    [Theory]
    [InlineData(5, 40, 5, 5)]
    [InlineData(-3, 0, 0, 0)]
    public void An_element_amount_takes_its_count_for_both_fields(int count, int points, int expectedCount, int expectedPoints)
    {
        var amount = new MatchCountHandler.ElementAmount(typeof(BoardItemHandler), 2, count, points);
        Assert.Equal((expectedCount, expectedPoints), (amount.Count, amount.Points));
    }
}
