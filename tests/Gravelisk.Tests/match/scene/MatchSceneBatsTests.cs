/*
 * Checks the two bats that can fly in during a match: how often and when they are rolled, that the
 * first level has none, and that a visible one can be clicked. The first test rolls each bat
 * directly over many seeds, while the others set the odds before the rig runs on, because the roll
 * happens as the level initializes.
 */
using Orvandel.Gravelisk.Scenes.MatchScene;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneBatsTests
{
    [Fact]
    public void From_the_second_level_on_the_left_bat_comes_in_about_a_third_of_the_levels_and_the_right_one_in_a_fifth()
    {
        using var rig = new MatchSceneRig(2);
        rig.RunUntil(States.Initializing);
        var group = rig.Match.BatGroup!;
        Assert.True(group.IsEnabled);

        const int levels = 3000;
        foreach (var (bat, rate) in new[] { (group.LeftBat, 1.0 / 3), (group.RightBat, 1.0 / 5) })
        {
            var comes = 0;
            for (var seed = 1; seed <= levels; seed++)
            {
                // Resetting first clears the last seed's choice, so each roll is counted on its
                // own.
                bat.DoReset();
                bat.DoPrepare(new Random(seed));
                if (bat.SelectedPowerUp is not null)
                {
                    comes++;

                    // It comes while a fifth of the limit is still left, not on the last move.
                    Assert.InRange(bat.SelectedLimitValue, 0.3f, 0.8f);
                }
            }

            // The seeds are fixed, so the result repeats from run to run. Over 3000 rolls one
            // standard deviation is about 0.009 for a third and 0.007 for a fifth, so 0.03 leaves
            // over three of them either way.
            Assert.InRange(comes / (double)levels, rate - 0.03, rate + 0.03);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void No_bat_is_rolled_on_the_first_level_even_with_odds_that_always_let_it_come(int level, bool rolled)
    {
        using var rig = new MatchSceneRig(level);
        var group = rig.Match.BatGroup!;
        group.LeftBat.Odds = new(0f, 1f);
        group.RightBat.Odds = new(0f, 1f);

        rig.RunUntil(States.Initializing);
        rig.Seconds(1f);

        Assert.Equal(rolled, group.IsEnabled);
        Assert.Equal(rolled, group.LeftBat.SelectedPowerUp is not null);
        Assert.Equal(rolled, group.RightBat.SelectedPowerUp is not null);
    }

    [Fact]
    public void A_bat_that_comes_flies_into_sight_and_takes_a_press_on_its_way()
    {
        using var rig = new MatchSceneRig(2);
        var bat = rig.Match.BatGroup!.LeftBat;
        bat.Odds = new(0f, 1f);
        // The range holds the used share of the limit at which the bat comes; at zero it is due
        // from the start, without a move being made.
        bat.LimitRange = new(0f, 0f);
        rig.Match.BatGroup.RightBat.Odds = new(2f, 3f);
        rig.Play();
        for (var i = 0; i < 600 && !bat.HasBeenShown; i++)
        {
            rig.Frames();
        }

        Assert.True(bat.HasBeenShown);
        var button = bat._button!;
        var canvas = Engine.UI.Canvas.RootOf(button.Node)!;
        var inSight = 0;
        // Counts the frames in which the button's centre is inside the canvas, not necessarily in
        // a row. It stops at 60, so the bat is still in flight for the click, and gives up early
        // if the bat ends first.
        for (var i = 0; i < 1200 && !bat.HasEnded && inSight < 60; i++)
        {
            rig.Frames();
            var centre = button.GetComponent<Engine.UI.RectTransform>()!.CanvasRect.Center;
            if (centre.X > 0f && centre.X < canvas.Size.X && centre.Y > 0f && centre.Y < canvas.Size.Y)
            {
                inSight++;
            }
        }

        // A second in sight, and then a press on it is taken.
        Assert.Equal(60, inSight);
        rig.Click(button);
        Assert.True(bat.HasEnded);
        // The click has to reach the bat's offer and not just end the flight, which the ad_start
        // record shows.
        Assert.Contains(((Engine.Platform.LocalAnalyticsService)rig.Host.Analytics).Records, r => r.ToString()!.Contains("ad_start", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Records, r => r.Level == Engine.Logging.LogLevel.Error);
    }
}
