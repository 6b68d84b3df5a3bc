/*
 * Plays long runs of seeded random moves and checks after each one that the board's cells and
 * piece pools still agree. One Random per seed picks the layout, gravity, goal and chains of ten
 * boards, so an extra or missing draw changes what follows it. For each move, RandomChain finds
 * the cells, DoTask_Processing starts the move and Settle runs frames until it ends. Only then can
 * AssertFull walk the columns for gaps that should have been filled, and AssertAccounted compare
 * the pieces in use with those held by cells.
 */
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

/// <summary>Random legal chains on random layouts: after every move the board is full, accounted for and honest.</summary>
public class BoardPropertyTests
{
    /// <summary>
    /// Each position is equally likely to be picked, so the repeated dots are a weight that keeps
    /// most cells plain.
    /// </summary>
    private const string SlotMix = "..................-1c2sStTX";

    [Theory]
    [InlineData(101)]
    [InlineData(202)]
    [InlineData(303)]
    [InlineData(404)]
    public void Every_move_leaves_the_board_full_accounted_for_and_honest(int seed)
    {
        var random = new Random(seed);
        var moves = 0;
        for (var layout = 0; layout < 10; layout++)
        {
            var rows = random.Next(3, 9);
            var columns = random.Next(3, 8);
            var cells = Enumerable.Range(0, rows).Select(_ => string.Concat(Enumerable.Range(0, columns).Select(_ => SlotMix[random.Next(SlotMix.Length)]))).ToArray();
            var gravity = random.Next(2) == 0 ? MatchOrientations.Downwards : MatchOrientations.Upwards;
            using var rig = new BoardRig(cells, Goal(random, cells), gravity, seed + layout);
            Quicken(rig.Board);
            rig.Appear();
            rig.SetPlaying(random.Next(4) != 0);
            for (var move = 0; move < 50; move++)
            {
                var chain = RandomChain(rig, random);
                if (chain.Count < 3)
                {
                    break;
                }

                if (random.Next(6) == 0)
                {
                    rig.Board.SwitchOrientation();
                }

                Assert.True(rig.Board.DoTask_Processing(chain, true));
                Settle(rig);
                moves++;
                AssertFull(rig, cells);
                AssertAccounted(rig);
                Assert.True(rig.Board.CheckIfMovementExists() || rig.Board.CurrentStatus == BoardHandler.Status.Unplayable);
            }
        }

        // Ten layouts of at most 50 moves give up to 500 per seed; the floor keeps the test from
        // passing on boards that ended at once.
        Assert.True(moves > 250, $"only {moves} moves were played");
    }

    /// <summary>
    /// Case 2 needs a cage in the layout; without one it falls through to the score goal, like 3.
    /// </summary>
    private static MatchGoalDefinitionBase Goal(Random random, string[] cells) => random.Next(4) switch
    {
        0 => new BombGoalDefinition { BombsToDestroy = random.Next(1, 4), HitsToDeactivate = random.Next(1, 12) },
        1 => Ingredients(random),
        2 when cells.Any(r => r.Contains('c', StringComparison.Ordinal)) => new CageGoalDefinition { CageStrenght = random.Next(3, 6) },
        _ => new ScoreGoalDefinition(),
    };

    private static IngredientsGoalDefinition Ingredients(Random random)
    {
        var goal = new IngredientsGoalDefinition();
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, random.Next(1, 5), random.Next(1, 3))]);
        return goal;
    }

    private static void Quicken(BoardHandler board)
    {
        board.WaitToRegenerateCells = 0f;
        board.WaitToStealCells = 0f;
        board.WaitToTransmuteCells = 0f;
        board.WaitToCheckBoard = 0f;
    }

    private static void Settle(BoardRig rig)
    {
        // The cap turns a move that never ends into a failed assertion instead of an endless loop.
        // The frames afterwards let animations finish, since a piece still in one could count as
        // lost.
        for (var i = 0; i < 1200 && rig.Board.IsProcessingMovement; i++)
        {
            rig.Frames();
        }

        Assert.False(rig.Board.IsProcessingMovement);
        rig.Frames(24);
    }

    /// <summary>A chain as a player draws it: from a random piece through touching pieces of its colour; else the hint.</summary>
    private static List<BoardCellHandler> RandomChain(BoardRig rig, Random random)
    {
        var starts = rig.ReadyCells().Where(c => c.HasSelectableElement && c.ChainColor > 0).ToList();
        for (var attempt = 0; attempt < 8 && starts.Count > 0; attempt++)
        {
            var chain = new List<BoardCellHandler> { starts[random.Next(starts.Count)] };
            var length = random.Next(3, 9);
            while (chain.Count < length)
            {
                var last = chain[^1];
                // Touching includes diagonals: from (2, 2) the next cell may lie anywhere from (1,
                // 1) to (3, 3). A dead end keeps the chain so far, and one shorter than three is
                // thrown away for a new start.
                var next = starts.Where(c => !chain.Contains(c) && c.ChainColor == last.ChainColor
                    && Math.Abs(c.Row!.Id - last.Row!.Id) <= 1 && Math.Abs(c.Id - last.Id) <= 1).ToList();
                if (next.Count == 0)
                {
                    break;
                }

                chain.Add(next[random.Next(next.Count)]);
            }

            if (chain.Count >= 3)
            {
                return chain;
            }
        }

        return rig.Board.CheckIfMovementExists() ? [.. rig.Board.AvailableMovement] : [];
    }

    /// <summary>No ready cell waits for a piece that its refill would have found: a piece up its line, or an open line.</summary>
    private static void AssertFull(BoardRig rig, string[] layout)
    {
        var board = rig.Board;
        // Row 1 is on top, so with downward gravity the refill comes from lower row numbers;
        // upward gravity reverses the walk.
        var step = board.Orientation == MatchOrientations.Downwards ? -1 : 1;
        foreach (var cell in rig.ReadyCells().Where(c => c.IsWaitingForMovableElement))
        {
            var (found, blocked) = Line(board, cell.Row!.Id, cell.Id, step, true, layout.Length);
            Assert.False(found, $"cell ({cell.Row.Id}, {cell.Id}) is empty below a piece in its column");
            Assert.True(blocked, $"cell ({cell.Row.Id}, {cell.Id}) is empty under an open column");
            Assert.False(Line(board, cell.Row.Id, cell.Id - 1, step, false, layout.Length).Found, $"cell ({cell.Row.Id}, {cell.Id}) missed a piece on its left");
            Assert.False(Line(board, cell.Row.Id, cell.Id + 1, step, false, layout.Length).Found, $"cell ({cell.Row.Id}, {cell.Id}) missed a piece on its right");
        }
    }

    /// <summary>
    /// Walks from the given cell towards the side pieces come from. In the cell's own column it
    /// passes over empty cells up to the edge, where (false, false) means open; in a side column
    /// only the first cell counts. For an empty (4, 3) with step -1 it checks (3, 3), (2, 3) and
    /// (1, 3) until something stops it, but only (3, 2) and (3, 4) beside it.
    /// </summary>
    private static (bool Found, bool Blocked) Line(BoardHandler board, int row, int column, int step, bool own, int rows)
    {
        for (var r = row + step; r >= 1 && r <= rows; r += step)
        {
            if (board.GetCell(r, column) is not { } cell)
            {
                return (false, !own);
            }

            // Bombs, blocking obstacles and Empty blocks stop a fall, so a gap behind them is
            // allowed in that column.
            if (cell.SecondaryElement is BoardBombHandler || cell.SecondaryElement is BoardBlockHandler { IsBlockingObstacle: true } or BoardBlockHandler { SquareType: SlotTypes.Empty })
            {
                return (false, true);
            }

            if (cell.IsEnabled && cell.IsReadyToPlay && cell.PrimaryElement is not null)
            {
                return (true, false);
            }

            if (!own)
            {
                return (false, true);
            }
        }

        return (false, !own);
    }

    /// <summary>Every piece the pools hand out is held by a cell once the animations have ended.</summary>
    private static void AssertAccounted(BoardRig rig)
    {
        var held = rig.ReadyCells().SelectMany(c => new BoardActorHandlerBase?[] { c.PrimaryElement, c.SecondaryElement }).OfType<BoardActorHandlerBase>().ToHashSet();
        var lost = rig.Board._items.Values.SelectMany(p => p._inUseSet).Cast<BoardActorHandlerBase>()
            .Concat(rig.Board._blocks.Values.SelectMany(p => p._inUseSet))
            .Concat(rig.Board._bombs.Values.SelectMany(p => p._inUseSet))
            .Concat(rig.Board._ingredients.Values.SelectMany(p => p._inUseSet))
            .Where(p => !held.Contains(p))
            .Select(p => $"{p.Node.Name} task {p.Task} phase {p.Phase} active {p.Node.ActiveSelf} parent {p.Node.Parent?.Name}")
            .ToList();
        Assert.True(lost.Count == 0, string.Join("; ", lost));
        // The check above proves that the pools list no piece outside a cell; equal counts rule
        // out the reverse, a cell holding a piece its pool no longer counts as in use.
        Assert.Equal(held.Count, rig.Board.CountPooledPieces().InUse);
    }
}
