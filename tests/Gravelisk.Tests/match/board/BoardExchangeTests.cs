/*
 * Checks how a board exchanges ordinary pieces for what the goal of a level needs, and how the
 * placed bombs and ingredients then behave. Many tests build a BoardRig from rows of characters
 * and a goal, run Exchange until the board reports ready, and inspect the cells. Others plant a
 * bomb or an ingredient in a known cell, so that ticking, gravity and collecting can be followed
 * exactly. Cells are addressed by row and column from 1, and warnings are read back from the log
 * of the rig.
 */
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

public class BoardExchangeTests
{
    /// <summary>
    /// Leaves 16 cells off the borders, which gives the exchange room for bombs and ingredients
    /// that must not lie on an edge.
    /// </summary>
    private static readonly string[] SixBySix = ["......", "......", "......", "......", "......", "......"];

    /// <summary>
    /// Runs the whole exchange and returns the events in the order they were raised. The handlers
    /// are attached before the board appears, so events of the intro would be recorded too. The
    /// loop ends after 200 steps even without a ready event and does not fail by itself; the caller
    /// sees it by the missing "ready".
    /// </summary>
    private static List<string> Exchange(BoardRig rig)
    {
        var events = new List<string>();
        rig.Board.OnOrientationChangedEvent += (_, o) => events.Add("orientation " + o);
        rig.Board.OnBoardGetsReadyEvent += _ => events.Add("ready");
        rig.Board.OnRecreatingBoardEvent += (_, s) => events.Add("recreating " + s);
        rig.Appear();
        rig.Board.DoTask_Exchanging();
        for (var i = 0; i < 200 && !events.Contains("ready"); i++)
        {
            rig.Frames();
        }

        return events;
    }

    /// <summary>
    /// OfType drops cells without a secondary element as well as those holding another kind, so the
    /// result holds bombs only.
    /// </summary>
    private static List<BoardBombHandler> Bombs(BoardRig rig)
        => [.. rig.ReadyCells().Select(c => c.SecondaryElement).OfType<BoardBombHandler>()];

    /// <summary>
    /// With 20 moves one bomb gets 20 and the others 1 to 3 fewer, 17 to 19. With 60 seconds one
    /// bomb gets 8 and the others 57 to 59.
    /// </summary>
    [Theory]
    [InlineData(MatchLimits.Moves, 20, 20, 17, 19)]
    [InlineData(MatchLimits.Time, 60, 8, 57, 59)]
    public void Bombs_take_their_moves_from_the_limit_and_their_hits_around_the_goal(MatchLimits limit, int value, int first, int low, int high)
    {
        var goal = new BombGoalDefinition { BombsToDestroy = 3, HitsToDeactivate = 8 };
        // The board is left unfilled until the limit type and value are set, so that Populate
        // already works with them.
        using var rig = new BoardRig(SixBySix, goal, populate: false);
        rig.Level!.limitType = limit;
        rig.Level.LimitValue = value;
        rig.Populate();
        // ToList fixes the hint as it is before the exchange. A lazy Take would be read at the
        // last assertion, from whatever hint the board holds by then.
        var tip = rig.Board.AvailableMovement.Take(3).ToList();
        Exchange(rig);

        var cells = rig.ReadyCells().Where(c => c.SecondaryElement is BoardBombHandler).ToList();
        Assert.Equal(3, cells.Count);
        var bombs = cells.Select(c => (BoardBombHandler)c.SecondaryElement!).ToList();
        // The value of the first bomb lies outside the range of the others in both cases, so it
        // picks out exactly one bomb and the next line can test the rest.
        Assert.Single(bombs, b => b.InitalTicks == first);
        Assert.All(bombs.Where(b => b.InitalTicks != first), b => Assert.InRange(b.InitalTicks, low, high));
        // A goal of 8 hits draws from 8 - 5 = 3 up to 8 + 4 = 12.
        Assert.All(cells, c => Assert.InRange(c.Hits, 3, 12));
        Assert.All(cells, c => Assert.False(c.IsCellIsInHorizontalBorder() || c.IsCellIsInVerticalBorder()));
        // A bomb takes the place of the ordinary piece instead of lying over it.
        Assert.All(cells, c => Assert.Null(c.PrimaryElement));
        Assert.DoesNotContain(cells, tip.Contains);
    }

    [Theory]
    // A goal of few hits: the draw from 5 below to 4 above would reach 0 and below.
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_bomb_never_draws_fewer_than_one_hit_and_shows_what_it_has(int hitsToDeactivate)
    {
        // The hits are drawn at random, so several seeds are tried to make a low draw likely to
        // turn up.
        for (var seed = 1; seed <= 4; seed++)
        {
            var goal = new BombGoalDefinition { BombsToDestroy = 6, HitsToDeactivate = hitsToDeactivate };
            using var rig = new BoardRig(SixBySix, goal, seed: seed);
            Exchange(rig);

            var cells = rig.ReadyCells().Where(c => c.SecondaryElement is BoardBombHandler).ToList();
            // Assert.All passes on an empty list, so without this line a board with no bombs would
            // go unnoticed.
            Assert.NotEmpty(cells);
            // For a goal of 1 the plain draw would run from -4 to 5; the lower end is held at 1
            // and the upper end stays at 5.
            Assert.All(cells, c => Assert.InRange(c.Hits, 1, hitsToDeactivate + 4));
            Assert.All(cells, c => Assert.Equal(c.Hits.ToString(System.Globalization.CultureInfo.InvariantCulture), ((BoardBombHandler)c.SecondaryElement!)._hitCounter!.Text));
        }
    }

    [Fact]
    public void Bomb_hits_out_of_range_are_corrected_with_a_warning()
    {
        var goal = new BombGoalDefinition { BombsToDestroy = 3 };
        // Puts an out-of-range value in the goal, so that the exchange itself has to correct it.
        goal.hitsToDeactivate = 25;
        using var rig = new BoardRig(SixBySix, goal);
        Exchange(rig);
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("Invalid amount of moves set for level 7: 25 -> 20.", StringComparison.Ordinal));
        // The draw is made around the corrected 20, not around 25: 20 - 5 = 15 up to 20 + 4 = 24.
        Assert.All(rig.ReadyCells().Where(c => c.SecondaryElement is BoardBombHandler), c => Assert.InRange(c.Hits, 15, 24));
    }

    [Fact]
    public void A_bomb_that_draws_no_moves_gets_one_and_a_warning()
    {
        // On a level of 3 moves the later bombs draw 0 to 2 moves; every board here ends with bombs that can tick.
        var warned = 0;
        for (var seed = 1; seed <= 6; seed++)
        {
            using var rig = new BoardRig(SixBySix, new BombGoalDefinition { BombsToDestroy = 6, HitsToDeactivate = 8 }, seed: seed, populate: false);
            rig.Level!.LimitValue = 3;
            rig.Populate();
            Exchange(rig);
            Assert.All(Bombs(rig), b => Assert.True(b.InitalTicks >= 1));
            warned += rig.Log.Records.Count(r => r.Message.Contains("moves; it gets 1.", StringComparison.Ordinal));
        }

        // The warnings are summed over all seeds, because a single board may happen to draw no
        // bomb with 0 moves.
        Assert.True(warned > 0);
    }

    [Fact]
    public void Ingredients_are_placed_as_the_goal_counts_them_off_the_top_and_bottom()
    {
        var goal = new IngredientsGoalDefinition();
        // Each entry gives a type, an id and an amount. The third carries false as its last
        // argument, and none of its three ingredients is expected on the board.
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, 1, 1), new(ElementTypes.Ingredient, 2, 2), new(ElementTypes.Ingredient, 3, 3, false)]);
        using var rig = new BoardRig(SixBySix, goal);
        var events = Exchange(rig);
        var ingredients = rig.ReadyCells().Where(c => c.PrimaryElement is BoardIngredientHandler).ToList();
        Assert.Equal(3, ingredients.Count);
        // Cells come in board order and the places are random, so the ids are sorted before they
        // are compared.
        Assert.Equal([1, 2, 2], ingredients.Select(c => c.PrimaryElement!.Id).Order());
        Assert.All(ingredients, c => Assert.False(c.IsCellIsInVerticalBorder()));
        Assert.All(ingredients, c => Assert.Equal(0, c.Hits));
        // The ready event has to be the last one, directly after the orientation is announced, so
        // a listener knows the gravity by the time it hears that the board is ready.
        Assert.Equal("ready", events[^1]);
        Assert.Equal("orientation Downwards", events[^2]);
    }

    [Fact]
    public void Ingredients_beyond_the_free_cells_are_left_out_with_a_warning_naming_the_level()
    {
        var goal = new IngredientsGoalDefinition();
        // Asks for nine ingredients on a board of nine cells, of which only the middle row is off
        // the top and bottom.
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, 1, 3), new(ElementTypes.Ingredient, 2, 3), new(ElementTypes.Ingredient, 3, 3)]);
        using var rig = new BoardRig(["...", "...", "..."], goal);
        var events = Exchange(rig);
        Assert.Equal("ready", events[^1]);
        // The hint's three cells are spared and the top and bottom rows are dropped as they are drawn.
        var placed = rig.ReadyCells().Count(c => c.PrimaryElement is BoardIngredientHandler);
        Assert.InRange(placed, 1, 3);
        // Each ingredient that found no cell writes its own warning, so placed ones and warnings
        // add up to nine.
        Assert.Equal(9 - placed, rig.Log.Records.Count(r => r.Message.Contains("No cell was found for ingredient", StringComparison.Ordinal) && r.Message.Contains("on level 7.", StringComparison.Ordinal)));
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("No cell was found for ingredient 3 on level 7.", StringComparison.Ordinal));
    }

    [Fact]
    public void Cages_show_their_hits_and_the_ready_event_follows_without_a_check()
    {
        using var rig = new BoardRig(["c..", ".c.", "..."], new CageGoalDefinition { CageStrenght = 7 });
        var events = Exchange(rig);
        // The exact list also proves that no recreating event came between the two.
        Assert.Equal(["orientation Downwards", "ready"], events);
        var cage = (BoardBlockHandler)rig.Cell(1, 1).SecondaryElement!;
        // The counter is compared with the hits of the cell, not with the strength of the goal,
        // since the cell is where the hits are kept.
        Assert.Equal(rig.Cell(1, 1).Hits.ToString(System.Globalization.CultureInfo.InvariantCulture), cage._hitCounter!.Text);
        Assert.True(cage._hitCanvas!.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_three_cells_of_the_hint_left_means_no_cell_to_exchange()
    {
        using var rig = new BoardRig(SixBySix);
        // Narrows the pool of candidates to the three hint cells, which the board spares. Nothing
        // is left to hand out, so the answer is null with a warning.
        rig.Board._cellsToSteal.Clear();
        rig.Board._cellsToSteal.AddRange(rig.Board.AvailableMovement.Take(3));
        Assert.Null(rig.Board.GetCellToExchange(true, true));
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("No cell to exchange on BoardHandler for level 7.", StringComparison.Ordinal));
    }

    [Fact]
    public void Bombs_tick_once_per_call_and_two_at_their_last_move_both_explode()
    {
        using var rig = new BoardRig(SixBySix, new BombGoalDefinition());
        rig.Appear();
        // The first argument is the number of ticks and the second the hits. Two bombs are on
        // their last tick, and the third has 4.
        rig.Cell(2, 2).DoTask_ExchangeForBomb(1, 5);
        rig.Cell(3, 3).DoTask_ExchangeForBomb(1, 5);
        rig.Cell(4, 4).DoTask_ExchangeForBomb(4, 5);
        var exploded = new List<BoardBombHandler>();
        // The handlers have to be attached before the update, because the explosions are raised
        // inside that call.
        foreach (var bomb in Bombs(rig))
        {
            bomb.OnExplodedEvent += exploded.Add;
        }

        rig.Board.DoTask_UpdateBombs();
        Assert.Equal(2, exploded.Count);
        Assert.Equal(BoardHandler.Status.Unplayable, rig.Board.CurrentStatus);
        // One record per bomb shows that the first explosion does not stop the loop before the
        // second bomb; the third bomb still goes from 4 to 3.
        Assert.Equal(2, rig.Log.Records.Count(r => r.Message.Contains("since bomb exploded on level 7", StringComparison.Ordinal)));
        Assert.Equal(3, ((BoardBombHandler)rig.Cell(4, 4).SecondaryElement!).CurrentTicks);
    }

    [Fact]
    public void Bombs_do_not_tick_on_other_levels()
    {
        // No bomb goal is given here, so the update must leave the planted bomb at 3 and start no
        // task.
        using var rig = new BoardRig(SixBySix);
        rig.Cell(2, 2).DoTask_ExchangeForBomb(3, 5);
        rig.Board.DoTask_UpdateBombs();
        Assert.Equal(3, ((BoardBombHandler)rig.Cell(2, 2).SecondaryElement!).CurrentTicks);
        Assert.Equal(0, rig.Board.Task);
    }

    [Fact]
    public void A_pooled_bomb_starts_again_from_its_new_ticks()
    {
        using var rig = new BoardRig(SixBySix, new BombGoalDefinition());
        rig.Paint("111111");
        rig.Cell(1, 1).DoTask_ExchangeForBomb(2, 5);
        var bomb = (BoardBombHandler)rig.Cell(1, 1).SecondaryElement!;
        // One tick takes the current value from 2 to 1 while the initial one stays at 2, so both
        // zeros below come from the return to the pool.
        bomb.DoTask_UpdateTicks();
        rig.Board.ReturnActor(bomb);
        Assert.Equal((0, 0), (bomb.InitalTicks, bomb.CurrentTicks));
    }

    [Fact]
    public void Switching_gravity_waits_for_the_board_to_be_idle_and_tells_the_pieces()
    {
        var goal = new IngredientsGoalDefinition();
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, 1, 1)]);
        using var rig = new BoardRig(SixBySix, goal);
        rig.Cell(3, 3).DoTask_ExchangeForIngredient(1);
        var ingredient = (BoardIngredientHandler)rig.Cell(3, 3).PrimaryElement!;
        var events = new List<MatchOrientations>();
        rig.Board.OnOrientationChangedEvent += (_, o) => events.Add(o);

        // Any task other than 0 counts as a running stage. The call made meanwhile raises nothing
        // and is not kept for later: after the second call there is exactly one event.
        rig.Board.Task = (int)BoardHandler.Tasks.Move_Regenerating;
        rig.Board.SwitchOrientation();
        Assert.Empty(events);
        rig.Board.Task = 0;
        rig.Board.SwitchOrientation();
        Assert.Equal([MatchOrientations.Upwards], events);
        // The arrow is turned by a negative vertical scale, which shows that the piece itself
        // heard of the flip.
        Assert.True(ingredient._arrow!.Transform.LocalScale.Y < 0f);
    }

    [Fact]
    public void An_ingredient_that_falls_onto_the_bottom_is_collected_before_the_move_reports()
    {
        var goal = new IngredientsGoalDefinition();
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, 1, 1)]);
        using var rig = new BoardRig(["...", "...", "..."], goal);
        rig.Appear();
        // Planted one row above the exit, so that clearing the bottom row lets it fall onto the
        // last cell of its column.
        rig.Cell(2, 1).DoTask_ExchangeForIngredient(1);
        var tracked = rig.Track((typeof(BoardIngredientHandler), 1));
        // Starts as true so that the test also fails if the event is never raised.
        var delayedWhenReported = true;
        // A cell is delayed while its piece is still on the way. The report has to wait for the
        // landing, or its counts would miss the ingredient.
        rig.Board.OnMovementProcessedEvent += (_, _) => delayedWhenReported = rig.Cell(3, 1).IsDelayed;
        Assert.True(rig.Play((3, 1), (3, 2), (3, 3)));
        Assert.Equal(1, tracked[0].Count);
        Assert.False(delayedWhenReported);
        Assert.DoesNotContain(rig.ReadyCells(), c => c.PrimaryElement is BoardIngredientHandler);
    }

    [Fact]
    public void An_ingredient_left_on_the_exit_border_is_collected_by_the_first_move()
    {
        var goal = new IngredientsGoalDefinition();
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, 1, 1)]);
        using var rig = new BoardRig(["...", "...", "..."], goal);
        rig.Appear();
        rig.Cell(3, 1).DoTask_ExchangeForIngredient(1);
        var tracked = rig.Track((typeof(BoardIngredientHandler), 1));
        // No cell of this chain is in column 1, so the ingredient is collected for lying on the
        // exit row and not for falling there.
        Assert.True(rig.Play((1, 2), (1, 3), (2, 3)));
        Assert.Equal(1, tracked[0].Count);
        // The cast gives null for any other piece too, so the cell may already be refilled.
        Assert.Null(rig.Cell(3, 1).PrimaryElement as BoardIngredientHandler);
    }

    [Fact]
    public void A_piece_that_never_lands_is_taken_as_landed_after_the_bound()
    {
        var goal = new IngredientsGoalDefinition();
        goal.SetIngredientsToCollect([new(ElementTypes.Ingredient, 1, 1)]);
        using var rig = new BoardRig(["...", "...", "..."], goal);
        rig.Appear();
        // Shortens the wait so that the bound is reached soon; with a speed of 0 the ingredient
        // can never land by itself.
        rig.Board.MaximumWaitForDelayedCells = 0.5f;
        rig.Cell(2, 1).DoTask_ExchangeForIngredient(1);
        ((BoardIngredientHandler)rig.Cell(2, 1).PrimaryElement!).MovementSpeed = 0f;
        var processed = 0;
        rig.Board.OnMovementProcessedEvent += (_, _) => processed++;
        Assert.True(rig.Board.DoTask_Processing([rig.Cell(3, 1), rig.Cell(3, 2), rig.Cell(3, 3)], true));
        rig.Settle();
        // The move still ends, and ends once: one report, one warning, and the target cell is no
        // longer marked as delayed.
        Assert.Equal(1, processed);
        Assert.Single(rig.Log.Records, r => r.Message.Contains("did not land within 0.5 s", StringComparison.Ordinal));
        Assert.False(rig.Cell(3, 1).IsDelayed);
    }
}
