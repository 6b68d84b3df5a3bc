/*
 * Checks the board size, limit, star scores and copying of a LevelDefinition. Values outside their
 * range are moved to the nearest limit, and rows, cells and star marks are addressed from 1. The
 * clamping happens when a value is set and looks only at the state of that moment, so the order of
 * the assignments in these tests matters. The last test copies a level into a larger one and then
 * changes both the copy's goal and its cells to show that the source is untouched.
 */
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Game.Definitions;

public sealed class LevelDefinitionTests
{
    [Fact]
    public void A_new_level_is_eight_rows_of_seven_empty_cells_with_three_colours_three_moves_and_marks_ten_apart()
    {
        var level = new LevelDefinition();

        Assert.Equal((8, 7), (level.RowCount, level.ColumnCount));
        Assert.All(Enumerable.Range(1, 8), r => Assert.All(Enumerable.Range(1, 7), c => Assert.Equal(SlotTypes.Empty, level.GetRow(r)!.GetSlot(c)!.Type)));
        Assert.Equal(3, level.ColorCount);
        Assert.Equal(MatchOrientations.Downwards, level.Orientation);
        Assert.Equal((MatchLimits.Moves, 3), (level.LimitType, level.LimitValue));
        Assert.Equal([10, 20, 30], level.StarScores);
        Assert.Null(level.Goal);
        Assert.Null(level.GoalType);
    }

    /// <summary>
    /// Rows are held to 3 to 8 and columns to 3 to 7, so 2 by 9 becomes 3 by 7; a size inside both
    /// ranges, such as 5 by 4, is kept.
    /// </summary>
    [Theory]
    [InlineData(2, 9, 3, 7)]
    [InlineData(9, 2, 8, 3)]
    [InlineData(5, 4, 5, 4)]
    public void Sizes_are_clamped_to_the_board(int rows, int columns, int expectedRows, int expectedColumns)
    {
        var level = new LevelDefinition(rows, columns, null, null);

        Assert.Equal((expectedRows, expectedColumns), (level.RowCount, level.ColumnCount));
        // The accessors follow the clamped size: a row or cell outside it gives null and does not
        // throw.
        Assert.NotNull(level.GetRow(expectedRows));
        Assert.Null(level.GetRow(0));
        Assert.Null(level.GetRow(expectedRows + 1));
        Assert.Null(level.GetRow(1)!.GetSlot(expectedColumns + 1));
    }

    /// <summary>
    /// Moves are held to 3 to 75 and time to 60 to 360.
    /// </summary>
    [Theory]
    [InlineData(MatchLimits.Moves, 1, 3)]
    [InlineData(MatchLimits.Moves, 100, 75)]
    [InlineData(MatchLimits.Time, 30, 60)]
    [InlineData(MatchLimits.Time, 500, 360)]
    public void The_limit_value_is_clamped_by_its_kind(MatchLimits kind, int value, int expected)
    {
        // The initializer runs in written order, so the kind is in place before the value. The
        // other way round, 500 would be cut to 75 as moves and then kept as 75 under the time
        // limit.
        var level = new LevelDefinition { LimitType = kind, LimitValue = value };

        Assert.Equal(expected, level.LimitValue);
    }

    [Fact]
    public void Switching_the_kind_of_limit_keeps_the_value_until_it_is_set_again()
    {
        // 50 is valid for moves but below the 60 that time demands. Changing the kind leaves it
        // there, and even assigning the same 50 again goes through the clamp and gives 60.
        var level = new LevelDefinition { LimitValue = 50 };

        level.LimitType = MatchLimits.Time;
        Assert.Equal(50, level.LimitValue);

        level.LimitValue = 50;
        Assert.Equal(60, level.LimitValue);
    }

    [Fact]
    public void Each_skull_mark_stays_ten_above_the_one_below_and_a_lower_one_set_later_pushes_nothing()
    {
        var level = new LevelDefinition();
        level.SetStarScore(1, 100);

        // Mark 1 is 100, so 5 is raised to 110; the call still answers true, since false is kept
        // for a mark that does not exist.
        Assert.True(level.SetStarScore(2, 5));
        Assert.Equal(110, level.GetStarScore(2));
        Assert.True(level.SetStarScore(1, 0));
        Assert.Equal(10, level.GetStarScore(1));
        Assert.Equal(110, level.GetStarScore(2));
        Assert.False(level.SetStarScore(4, 500));
        Assert.False(level.SetStarScore(0, 500));
        // Mark 3 still holds its first value of 30 although mark 2 is at 110: a setter looks at
        // the mark below it and leaves those above alone, so the marks rise in order only when set
        // from the lowest up.
        Assert.Equal([10, 110, 30], level.StarScores);
        Assert.Equal(0, level.GetStarScore(4));
    }

    [Fact]
    public void A_level_made_from_a_smaller_source_copies_its_rows_and_fills_the_rest_with_empty_cells()
    {
        var goal = new ItemsGoalDefinition { ElementsToCollect = [new ElementToCollectDefinition(ElementTypes.Item, 2, 10)] };
        var source = new LevelDefinition(goal, 6, 5, "source", null) { ColorCount = 5, Orientation = MatchOrientations.Upwards, IsBossFight = true, LimitType = MatchLimits.Time };
        // Set once the limit is a time; as moves, 90 would have been cut to 75.
        source.LimitValue = 90;
        source.SetStarScore(1, 500);
        // Marks the last cell of the 6 by 5 source, so the checks can tell the copied area from
        // the cells just beyond it.
        source.GetRow(6)!.GetSlot(5)!.Type = SlotTypes.CageBlock;

        var level = new LevelDefinition(8, 7, "  copy  ", source);

        Assert.Equal("copy", level.Description);
        Assert.Equal(SlotTypes.CageBlock, level.GetRow(6)!.GetSlot(5)!.Type);
        Assert.Equal(SlotTypes.Empty, level.GetRow(6)!.GetSlot(6)!.Type);
        Assert.Equal(SlotTypes.Empty, level.GetRow(7)!.GetSlot(1)!.Type);
        Assert.Equal(7, level.GetRow(8)!.Count);
        Assert.Equal((5, MatchOrientations.Upwards, true, MatchLimits.Time, 90), (level.ColorCount, level.Orientation, level.IsBossFight, level.LimitType, level.LimitValue));
        Assert.Equal([500, 20, 30], level.StarScores);
        Assert.NotSame(source.StarScores, level.StarScores);

        // The copy owns its goal: changing it leaves the source's alone.
        var copied = Assert.IsType<ItemsGoalDefinition>(level.Goal);
        Assert.NotSame(goal, copied);
        copied.GetItemToCollect(1)!.Count = 40;
        Assert.Equal(10, goal.GetItemToCollect(1)!.Count);
        // The cells are copied as well, not shared: emptying one in the new level must not reach
        // the source.
        level.GetRow(1)!.GetSlot(1)!.Type = SlotTypes.None;
        Assert.Equal(SlotTypes.Empty, source.GetRow(1)!.GetSlot(1)!.Type);
    }
}
