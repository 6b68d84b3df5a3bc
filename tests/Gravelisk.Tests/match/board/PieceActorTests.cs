/*
 * Checks how single pieces on the board act: appearing, disappearing, being selected, turning into
 * line items and moving between cells, for ordinary items and for ingredients. Most tests take the
 * centre piece of a three by three board from the Item helper, subscribe to its events, start a
 * task and then either run frames or call an update method with a chosen time. Task 0 means that
 * nothing is under way, and the end events are recorded in lists or counters so that a missing or
 * repeated one shows.
 */
using System.Numerics;
using Engine.Animation;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

public class PieceActorTests
{
    private static readonly string[] Small = ["...", "...", "..."];

    /// <summary>
    /// The caller owns the returned rig and must dispose it, which is why the tests wrap their
    /// bodies in a using block. The cast fails at once if the centre cell holds something other
    /// than an ordinary item.
    /// </summary>
    private static (BoardRig Rig, BoardItemHandler Item) Item()
    {
        var rig = new BoardRig(Small);
        var item = (BoardItemHandler)rig.Cell(2, 2).PrimaryElement!;
        return (rig, item);
    }

    [Fact]
    public void An_appearance_ends_when_the_controller_comes_back_to_rest_and_the_phase_moves_on()
    {
        var (rig, item) = Item();
        using (rig)
        {
            var phases = new List<ActorPhases>();
            var ended = new List<int>();
            item.OnPhaseChangedEvent += (_, phase, _) => phases.Add(phase);
            item.OnTaskEndedEvent += (_, task) => ended.Add(task);
            item.DoTask_Appear();
            rig.Frames(40);
            // Just the first two phases are compared, so later changes within the forty frames do
            // not matter; fewer than two would make the slice throw.
            Assert.Equal([ActorPhases.Appearing, ActorPhases.Playing], phases[..2]);

            // An item's animation end clears its task without telling anyone.
            Assert.Empty(ended);
            Assert.Equal(0, item.Task);
        }
    }

    [Fact]
    public void An_ingredient_reports_the_end_of_its_appearance()
    {
        using var rig = new BoardRig(Small);
        // The exchange starts the new piece's appearance by itself, so the test subscribes
        // afterwards and just lets frames run.
        rig.Cell(2, 2).DoTask_ExchangeForIngredient(1);
        var ingredient = (BoardIngredientHandler)rig.Cell(2, 2).PrimaryElement!;
        var ended = new List<int>();
        ingredient.OnTaskEndedEvent += (_, task) => ended.Add(task);
        rig.Frames(40);
        // The 1 is the task number handed to the event. Unlike an ordinary item, which clears its
        // task silently, an ingredient reports this end.
        Assert.Equal([1], ended);
    }

    [Fact]
    public void Ending_a_task_tells_once_and_ending_no_task_tells_nothing()
    {
        var (rig, item) = Item();
        using (rig)
        {
            var ended = new List<int>();
            item.OnTaskEndedEvent += (_, task) => ended.Add(task);
            item.Task = 0;
            // With Task at 0 there is nothing to end and no event is raised. With 7 the first call
            // reports 7 and sets Task back to 0, which turns the second call into the same empty
            // case.
            item.MarkTaskAsEnded();
            item.Task = 7;
            item.MarkTaskAsEnded();
            item.MarkTaskAsEnded();
            Assert.Equal([7], ended);
            Assert.Equal(0, item.Task);
        }
    }

    [Fact]
    public void A_disappearing_item_goes_back_to_its_own_pool_reset()
    {
        var (rig, item) = Item();
        using (rig)
        {
            rig.Frames(5);
            // The item is made into a selected line item first, so that the checks on mode and
            // selection below show a real reset and not untouched defaults.
            item.DoTask_Transmute(true);
            item.DoTask_Select(ActivationStates.On);
            var free = rig.Board._items[item.Id].AvailableCount;
            var ended = 0;
            // The handler is attached after the transmutation because that call raises an end
            // event of its own, which would spoil the count of zero.
            item.OnTaskEndedEvent += (_, _) => ended++;
            item.DoTask_Disappear();
            rig.Frames(40);
            // Pools are kept per item id, so the count is read from the pool of this item's id
            // before and after.
            Assert.Equal(free + 1, rig.Board._items[item.Id].AvailableCount);
            Assert.Equal(BoardItemHandler.Modes.Single, item.Mode);
            Assert.False(item.IsSelected);
            Assert.False(item.Node.ActiveSelf);
            Assert.Equal(0, ended);
        }
    }

    [Fact]
    public void A_piece_without_a_controller_goes_back_at_once_when_it_disappears()
    {
        var (rig, item) = Item();
        using (rig)
        {
            var free = rig.Board._items[item.Id].AvailableCount;
            // With no animator there is no animation whose end could be awaited, so the item must
            // be back in its pool when the call returns, without a single frame.
            item._animator = null;
            item.DoTask_Disappear();
            Assert.Equal(free + 1, rig.Board._items[item.Id].AvailableCount);
        }
    }

    [Theory]
    [InlineData(true, BoardItemHandler.Modes.Horizontal, 0f)]
    [InlineData(false, BoardItemHandler.Modes.Vertical, 90f)]
    public void A_transmutation_with_a_direction_sets_it_and_turns_the_arrows(bool horizontal, BoardItemHandler.Modes mode, float angle)
    {
        var (rig, item) = Item();
        using (rig)
        {
            var ended = new List<int>();
            item.OnTaskEndedEvent += (_, task) => ended.Add(task);
            // The mode, the arrows and the end event are all in place when the call returns; no
            // frame is run. One arrow picture serves both directions, unturned for horizontal and
            // turned by 90 degrees for vertical.
            item.DoTask_Transmute(horizontal);
            Assert.Equal(mode, item.Mode);
            Assert.True(item._animatorArrows!.Node.ActiveSelf);
            Assert.Equal(angle, item._animatorArrows.Transform.LocalAngleZ, 3);
            Assert.Equal([2], ended);
        }
    }

    [Fact]
    public void A_transmutation_without_a_direction_draws_one_of_both()
    {
        var (rig, item) = Item();
        using (rig)
        {
            // With two equally likely directions, forty draws would miss one of them about twice
            // in 2^40 runs. The set drops repeats, and Order makes the comparison independent of
            // which direction came first.
            var modes = Enumerable.Range(0, 40).Select(_ =>
            {
                item.DoTask_Transmute();
                return item.Mode;
            }).ToHashSet();
            Assert.Equal([BoardItemHandler.Modes.Horizontal, BoardItemHandler.Modes.Vertical], modes.Order());
        }
    }

    [Fact]
    public void Unselecting_shows_the_arrows_of_a_line_item_only()
    {
        var (rig, item) = Item();
        using (rig)
        {
            // A single item has no direction to show, so unselecting it leaves the arrows off.
            // Once it is a line item, selecting hides the arrows while the selection blink runs,
            // and unselecting brings them back.
            item.DoTask_Select(ActivationStates.Off);
            Assert.False(item._animatorArrows!.Node.ActiveSelf);
            item.DoTask_Transmute(true);
            item.DoTask_Select(ActivationStates.On);
            Assert.False(item._animatorArrows.Node.ActiveSelf);
            Assert.True(item._onSelectedBlink!.IsEnabled);
            item.DoTask_Select(ActivationStates.Off);
            Assert.True(item._animatorArrows.Node.ActiveSelf);
            Assert.True(item._onUnselectedBlink!.IsEnabled);
            Assert.False(item._onSelectedBlink.IsEnabled);
        }
    }

    [Fact]
    public void A_move_lasts_a_fifth_of_a_second_lands_once_and_ends_once()
    {
        var (rig, item) = Item();
        using (rig)
        {
            rig.Frames(30);
            var target = rig.Cell(3, 2);
            var ended = 0;
            item.OnMovementEnded += _ => ended++;
            item.DoTask_Move(target.Node);
            // The position is already relative to the target cell, one row below, so the start
            // reads as one unit above it and the move ends at zero.
            Assert.Equal(new Vector3(0f, 1f, 0f), item.Transform.LocalPosition);
            // The end must fall after frame 11 and by frame 13. At sixty frames a second that is
            // between 0.183 and 0.217 seconds, around the expected 0.2. The landing is triggered
            // before the move is over.
            rig.Frames(11);
            Assert.True(item.IsMoving);
            Assert.True(item._hasTriggerLanding);
            rig.Frames(2);
            Assert.False(item.IsMoving);
            Assert.Equal(1, ended);
            Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
            Assert.Same(target.Node, item.Node.Parent);
        }
    }

    [Fact]
    public void A_fall_from_above_swings_below_the_cell_before_it_settles()
    {
        var (rig, item) = Item();
        using (rig)
        {
            item.DoTask_Move(rig.Cell(3, 2).Node);
            // The time is two thirds of the fifth of a second a move lasts, about 0.133 seconds,
            // passed in directly so that frame steps cannot blur it. Having started at +1, the
            // item is then a third of a unit below its goal.
            item.UpdateMovement(2f / 3f / 5f);
            Assert.Equal(-1f / 3f, item.Transform.LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void The_movement_settings_keep_their_ranges()
    {
        var (rig, item) = Item();
        using (rig)
        {
            // Negative speed, duration and offset are raised to 0, and a start factor of 4 is cut
            // to 1.
            item.MovementSpeed = -1f;
            item.MovementDuration = -2f;
            item.LandingOffset = -3f;
            item.LandingStartFactor = 4f;
            Assert.Equal((0f, 0f, 0f, 1f), (item.MovementSpeed, item.MovementDuration, item.LandingOffset, item.LandingStartFactor));
        }
    }

    [Fact]
    public void An_ingredient_pulses_back_and_forth_and_keeps_its_rim_range_sane()
    {
        using var rig = new BoardRig(Small);
        rig.Cell(2, 2).DoTask_ExchangeForIngredient(1);
        var ingredient = (BoardIngredientHandler)rig.Cell(2, 2).PrimaryElement!;
        // The pulse is put at the start of its way, so at speed 1 an update of one second covers
        // it fully and turns the direction; the next one turns it back.
        ingredient._elapsedTimeForColor = 0f;
        ingredient._orientationFactor = 1f;
        ingredient.ColorWavingSpeed = 1f;
        ingredient.UpdatePulse(1f);
        Assert.Equal(-1f, ingredient._orientationFactor);
        ingredient.UpdatePulse(1f);
        Assert.Equal(1f, ingredient._orientationFactor);

        // A reversed pair does not get through: (0.8, 0.2) reads back as (0, 1). A pair in the
        // right order but too wide is cut to the same limits.
        ingredient.RimAlphaTargets = new Vector2(0.8f, 0.2f);
        Assert.Equal(new Vector2(0f, 1f), ingredient.RimAlphaTargets);
        ingredient.RimAlphaTargets = new Vector2(-1f, 2f);
        Assert.Equal(new Vector2(0f, 1f), ingredient.RimAlphaTargets);
    }
}
