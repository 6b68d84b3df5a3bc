/*
 * Checks the rules that goal, element and zone definitions apply to the values given to them. Most
 * tests set a value outside its range and read back the limit it was moved to, since a wrong
 * number is corrected and not refused. Only the test that sets a list of items needs a
 * FrameworkHost, because it reads the lines logged for bad entries.
 */
using Engine.Logging;
using Gravelisk.Tests.Core;
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Game.Definitions;

public sealed class GoalDefinitionTests
{
    [Fact]
    public void Each_goal_kind_knows_itself_and_clamps_its_values()
    {
        // Each value lies just past one end of its range: 9 bombs come back as 6, 0 hits as 1, a
        // cage strength of 30 as 25 and star 0 as 1.
        var bomb = new BombGoalDefinition { BombsToDestroy = 9, HitsToDeactivate = 0 };
        var cage = new CageGoalDefinition { CageStrenght = 30 };
        var score = new ScoreGoalDefinition { StarToReach = 0 };

        Assert.Equal((6, 1), (bomb.BombsToDestroy, bomb.HitsToDeactivate));
        Assert.Equal(25, cage.CageStrenght);
        Assert.Equal(1, score.StarToReach);
        Assert.Equal(
            [MatchGoals.Blocks, MatchGoals.Bombs, MatchGoals.Cages, MatchGoals.Ingredients, MatchGoals.Items, MatchGoals.Score],
            new MatchGoalDefinitionBase[] { new BlocksGoalDefinition(), bomb, cage, new IngredientsGoalDefinition(), new ItemsGoalDefinition(), score }.Select(g => g.GoalType));
    }

    /// <summary>
    /// An included element counts at least 1, so 0 becomes 1; the upper limit depends on the kind,
    /// 60 for items and 3 for ingredients. The last row shows that passing false to the constructor
    /// does not zero the count, unlike setting IsIncludedInLevel to false later.
    /// </summary>
    [Theory]
    [InlineData(ElementTypes.Item, true, 0, 1)]
    [InlineData(ElementTypes.Item, true, 100, 60)]
    [InlineData(ElementTypes.Ingredient, true, 5, 3)]
    [InlineData(ElementTypes.Item, false, 100, 60)]
    public void An_element_count_lies_between_its_inclusion_and_its_kind_s_most(ElementTypes type, bool included, int count, int expected)
    {
        var element = new ElementToCollectDefinition(type, 1, count, included);

        Assert.Equal(expected, element.Count);
    }

    [Fact]
    public void Excluding_an_element_zeroes_its_count_and_including_it_again_lifts_it_to_one()
    {
        // The id 0 is raised to 1. The count of 12 is lost on exclusion, so including the element
        // again gives 1 and not 12.
        var element = new ElementToCollectDefinition(ElementTypes.Item, 0, 12);

        Assert.Equal(1, element.Id);
        element.IsIncludedInLevel = false;
        Assert.Equal(0, element.Count);
        element.IsIncludedInLevel = true;
        Assert.Equal(1, element.Count);
    }

    [Fact]
    public void Setting_the_items_reports_a_wrong_or_missing_entry_and_drops_a_repeated_id()
    {
        using var framework = new FrameworkHost();
        var goal = new ItemsGoalDefinition();
        var first = new ElementToCollectDefinition(ElementTypes.Item, 2, 10);

        // The null and the ingredient are both bad entries, yet they share a single error line;
        // the second item with id 2 gets the warning.
        goal.SetItemsToCollect([first, new ElementToCollectDefinition(ElementTypes.Item, 2, 20), null, new ElementToCollectDefinition(ElementTypes.Ingredient, 1, 1)]);

        Assert.Single(framework.Lines(LogLevel.Error), l => l.EndsWith("] One of the elements passed is either null or not an item.", StringComparison.Ordinal));
        Assert.Single(framework.Lines(LogLevel.Warning), l => l.EndsWith("] A definition for the item already exists for the Id 2.", StringComparison.Ordinal));
        // Of the four entries passed, the count is 3, the repeated id being the one dropped.
        // Positions run from 1, so 0 and 4 both give null, and a goal whose elements were never
        // set counts -1.
        Assert.Equal(3, goal.Count);
        Assert.Same(first, goal.GetItemToCollect(1));
        Assert.Null(goal.GetItemToCollect(0));
        Assert.Null(goal.GetItemToCollect(4));
        Assert.Equal(-1, new IngredientsGoalDefinition().Count);
    }

    [Fact]
    public void The_zone_clamps_every_tunable_and_its_default_is_the_documented_one()
    {
        // Shows both ends at work: 9 cells fall to 7 and 60 points a second to 50, while 5 points
        // a move rise to 10 and 50 points a coin to 1000. The description is trimmed.
        var zone = new ZoneDefinition
        {
            FirstLevelId = 0,
            CellsToGainTransmutation = 9,
            MovesToGainTransmutation = 0,
            SecondsToGainTransmutation = 11,
            PointsForMoveLeft = 5,
            PointsForSecondLeft = 60,
            PointsForCoin = 50,
            Description = "  Crypt ",
        };

        Assert.Equal((1, 7, 1, 10, 10, 50, 1000, "Crypt"), (zone.FirstLevelId, zone.CellsToGainTransmutation, zone.MovesToGainTransmutation, zone.SecondsToGainTransmutation, zone.PointsForMoveLeft, zone.PointsForSecondLeft, zone.PointsForCoin, zone.Description));
        var standard = ZoneDefinition.Default;
        Assert.Equal((false, 1, "Default", 5, 3, 5, 10, 10, 1000), (standard.IsAvailable, standard.FirstLevelId, standard.Description, standard.CellsToGainTransmutation, standard.MovesToGainTransmutation, standard.SecondsToGainTransmutation, standard.PointsForMoveLeft, standard.PointsForSecondLeft, standard.PointsForCoin));
        var clone = zone.Clone();
        Assert.NotSame(zone, clone);
        Assert.Equal(zone.PointsForSecondLeft, clone.PointsForSecondLeft);
    }
}
