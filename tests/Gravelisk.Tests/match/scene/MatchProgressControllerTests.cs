/*
 * Tests the match HUD: the counters for limit, score, skulls and items, the progress controller
 * that feeds them, and the bar that marks and announces skulls. The constructor wires these parts
 * by hand in a headless scene without a board. Most tests call Prepare with a level, push amounts
 * through UpdateCount or UpdateLimit, and then read the counters; the bar is read only after a
 * frame has run. The last tests drive a single counter, the counter colours and the example
 * counter directly.
 */
using Engine.Hosting;
using Engine.Loop;
using Engine.Objects;
using Engine.Time;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchProgressControllerTests : IDisposable
{
    private readonly EngineHost _host;
    private MatchProgressController _progress = null!;
    private MatchProgressBarController _bar = null!;
    private MatchCountHandler _limit = null!;
    private MatchCountHandler _score = null!;
    private MatchCountHandler _skulls = null!;
    private MatchCountHandler[] _items = null!;
    private RectTransform _marker1 = null!;
    private RectTransform _marker2 = null!;
    private Image _fill = null!;
    private ExampleTargetCounterController _example = null!;
    private MatchMessagePanelController _bubble = null!;

    public MatchProgressControllerTests()
    {
        // The Factory is static and outlives a test, so it is emptied before the scene is built as
        // well as in Dispose.
        Factory.Clear();
        _host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(540, 960), RandomSeed = 3, IsDebugBuild = true });
        _host.Scenes.Register("Hud", 0, scene =>
        {
            scene.AddRoot("MainManager").AddComponent<MainManager>();
            var root = scene.AddRoot("Hud");
            // The name serves both as the node's name and as the counter's id, and each counter
            // gets a label of its own to draw into.
            MatchCountHandler Counter(string name) => root.AddChild(name).AddComponent<MatchCountHandler>(c =>
            {
                c._id = name;
                c._textField = c.Node.AddChild("Text").AddComponent<Label>();
            });
            _limit = Counter("Limit");
            _score = Counter("Score");
            _skulls = Counter("Skulls");
            _items = [.. Enumerable.Range(1, 5).Select(i => Counter($"Item{i}"))];
            var barNode = root.AddChild("Bar");
            _fill = barNode.AddComponent<Image>();
            _marker1 = barNode.AddChild("Skull1").AddComponent<RectTransform>();
            _marker2 = barNode.AddChild("Skull2").AddComponent<RectTransform>();
            var marker3 = barNode.AddChild("Skull3").AddComponent<RectTransform>();
            _progress = root.AddComponent<MatchProgressController>(p =>
            {
                p._limitCounter = _limit;
                p._scoreCounter = _score;
                p._skullCounter = _skulls;
                p._itemCounters = _items;
                p._movesImage = root.AddChild("Moves").AddComponent<Image>();
                p._timeImage = root.AddChild("Time").AddComponent<Image>();
            });
            var bubbleNode = root.AddChild("Bubble");
            var bubbleText = bubbleNode.AddChild("Text").AddComponent<Label>();
            bubbleNode.AddComponent<Engine.Animation.Animator>(a => a.Controller = Gravelisk.Tests.Core.UI.PanelAnimation.Controller());
            _bubble = bubbleNode.AddComponent<MatchMessagePanelController>(b => b._messageField = bubbleText);
            _bar = barNode.AddComponent<MatchProgressBarController>(b =>
            {
                b._messagePanel = _bubble;
                b._message = new MatchMessagePanelController.MessageDefinition(1f);
                b._progress = _progress;
                b._scoreCounter = _score;
                b._bar = _fill;
                b._skulls1 = _marker1;
                b._skulls2 = _marker2;
                b._skulls3 = marker3;
            });
            // The bar and the progress controller refer to each other, so this half of the link
            // can only be set once both exist.
            _progress._progressBar = _bar;
            var exampleNode = root.AddChild("Example");
            exampleNode.AddComponent<Label>();
            _example = exampleNode.AddComponent<ExampleTargetCounterController>();
        });
        Assert.True(_host.Scenes.LoadScene("Hud"));
        _host.RunFrames(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        Factory.Clear();
    }

    /// <summary>
    /// Builds a level whose skull marks come from the trailing arguments in rising order; leaving
    /// them out leaves the star scores as the definition creates them.
    /// </summary>
    private static LevelDefinition Level(MatchGoalDefinitionBase goal, MatchLimits limit, int value, params int[] skulls)
    {
        var level = new LevelDefinition(goal, 4, 5, "test", null) { LimitType = limit };
        level.LimitValue = value;
        for (var i = 0; i < skulls.Length; i++)
        {
            // Stars are numbered from 1, so the first score in the array belongs to star 1.
            level.SetStarScore(i + 1, skulls[i]);
        }

        return level;
    }

    /// <summary>
    /// Puts the HUD into the state of a running match. The reset comes first, so that it cannot
    /// undo what the level sets, and the counters are enabled last because the filter looks at the
    /// goal and visibility that preparing gave them.
    /// </summary>
    private void Prepare(LevelDefinition level)
    {
        _progress.DoReset();
        _progress.PrepareController(level);
        _progress._skullScores = level.StarScores;

        // Play enables the goal's counters (with the board's targets, which this rig has no board for).
        foreach (var counter in _items.Append(_skulls).Where(c => c.Node.ActiveSelf && c.Goal > 0))
        {
            counter.IsEnabled = true;
        }
    }

    /// <summary>
    /// Gives the same number as amount and as points, under the score type and id 0, so only the
    /// score is addressed and no item counter.
    /// </summary>
    private static MatchCountHandler.ElementAmount Points(int points) => new(MatchCountHandler.ElementAmount.ScoreType, 0, points, points);

    [Fact]
    public void Skulls_rise_with_the_score_in_one_step_over_several_marks_and_the_bar_announces_once()
    {
        Prepare(Level(new ScoreGoalDefinition(), MatchLimits.Moves, 20, 100, 200, 300));

        _progress.UpdateCount(Points(250), true);
        Assert.Equal(2, _progress.GetAchievedSkulls());
        // 250 + 50 lands exactly on the third mark of 300, so reaching a mark is enough and it
        // need not be exceeded.
        _progress.UpdateCount(Points(50), true);
        Assert.Equal(3, _progress.GetAchievedSkulls());
        Assert.Equal(300, _progress.GetAchievedScore());

        _host.RunFrames(1);
        Assert.Equal(3, _bar.LastCount);
        // The fill is measured against the third mark, so 300 of 300 is a full bar.
        Assert.Equal(1f, _fill.FillAmount);
    }

    /// <summary>
    /// Two scores in turn on marks of 100, 200 and 300, three skulls to win: after each, the highest mark
    /// passed is the one reached, and announced once, so a jump over several marks never leaves a lower one
    /// to be announced again; the mark that wins the level is reached without a word.
    /// </summary>
    [Theory]
    [InlineData(250, 2, true, 10, 2, false)]
    [InlineData(150, 1, true, 100, 2, true)]
    [InlineData(120, 1, true, 230, 3, false)]
    [InlineData(210, 2, true, 100, 3, false)]
    [InlineData(310, 3, false, 500, 3, false)]
    public void A_score_passing_marks_reaches_the_highest_of_them_at_once(int first, long firstMark, bool firstAnnounced, int second, long secondMark, bool secondAnnounced)
    {
        Prepare(Level(new ScoreGoalDefinition { StarToReach = 3 }, MatchLimits.Moves, 20, 100, 200, 300));
        var announcements = new List<int>();
        var marks = new List<long>();
        foreach (var points in new[] { first, second })
        {
            _progress.UpdateCount(Points(points), true);
            var count = 0;
            // The bubble is hidden after every frame, so one that stays open is counted once,
            // while a second announcement in a later frame would raise the count to 2.
            for (var frame = 0; frame < 3; frame++)
            {
                _host.RunFrames(1);
                count += _bubble.IsVisible ? 1 : 0;
                _bubble.Hide();
            }

            marks.Add(_bar.LastCount);
            announcements.Add(count);
        }

        Assert.Equal([firstMark, secondMark], marks);
        Assert.Equal([firstAnnounced ? 1 : 0, secondAnnounced ? 1 : 0], announcements);
    }

    /// <summary>
    /// The third mark sets the scale: 1000 of 3000 puts the first marker at 165 and 2000 puts the
    /// second at 330, and a score of 1500 fills half the bar while only the first mark is passed.
    /// </summary>
    [Fact]
    public void The_bar_places_the_first_two_markers_at_their_scores_and_fills_by_the_third()
    {
        Prepare(Level(new ScoreGoalDefinition(), MatchLimits.Moves, 20, 1000, 2000, 3000));
        _progress.UpdateCount(Points(1500), true);
        _host.RunFrames(1);

        Assert.Equal(165f, _marker1.AnchoredPosition.X, 3);
        Assert.Equal(330f, _marker2.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, _fill.FillAmount, 3);
        Assert.Equal(1, _bar.LastCount);
    }

    /// <summary>
    /// An extension adds 5 moves or 30 seconds, capped at 75 moves or 360 seconds. From 70 moves it
    /// lands on 75 without passing the cap, so the 10 used moves still count and 65 are left. From
    /// 72 it would be 77, so the goal becomes 75 and all 75 are left, as if none had been used.
    /// </summary>
    [Theory]
    [InlineData(MatchLimits.Moves, 70, 10, 75, 65)]
    [InlineData(MatchLimits.Moves, 72, 10, 75, 75)]
    [InlineData(MatchLimits.Time, 340, 0, 360, 360)]
    [InlineData(MatchLimits.Time, 300, 20, 330, 310)]
    public void Extending_past_the_cap_gives_the_whole_cap(MatchLimits limit, int goal, int used, long newGoal, long left)
    {
        Prepare(Level(new ScoreGoalDefinition(), limit, goal));
        for (var i = 0; i < used; i++)
        {
            // Each call uses up one unit of the limit, a move or a second.
            _progress.UpdateLimit(true);
        }

        _progress.ExtendLimit();

        Assert.Equal(newGoal, _limit.Goal);
        Assert.Equal(left, _limit.GetDelta());
    }

    [Fact]
    public void The_moves_warning_mark_is_set_once_within_the_last_five_and_cleared_when_an_extension_lifts_the_rest()
    {
        Prepare(Level(new ScoreGoalDefinition(), MatchLimits.Moves, 20));
        var marks = new List<bool>();
        for (var i = 1; i <= 16; i++)
        {
            _progress.UpdateLimit(true);
            marks.Add(_limit.DoPlaySounds);
        }

        // With 20 moves, the 15th leaves exactly 5, so the mark appears there and stays on for the
        // 16th.
        Assert.Equal(Enumerable.Range(1, 16).Select(i => i >= 15), marks);
        // Five more moves make the goal 25; after the 17th move 8 are left, above the warning
        // range, and it is that next update that is checked for the cleared mark.
        _progress.ExtendLimit();
        _progress.UpdateLimit(true);
        Assert.False(_limit.DoPlaySounds);
        Assert.False(_progress.HasLimitBeenReached());
    }

    [Fact]
    public void An_items_goal_shows_its_collected_kinds_side_by_side_and_is_met_when_both_reach_their_targets()
    {
        // Only kinds 1 and 3 have a count above zero, so the first and third counters are the ones
        // expected to show.
        var goal = new ItemsGoalDefinition
        {
            ElementsToCollect = [.. new[] { 3, 0, 5, 0, 0 }.Select((c, i) => new ElementToCollectDefinition(ElementTypes.Item, i + 1, c, c > 0))],
        };
        var level = Level(goal, MatchLimits.Moves, 20);
        Prepare(level);

        Assert.Equal([true, false, true, false, false], _items.Select(c => c.Node.ActiveSelf));
        // Two visible counters stand mirrored around the middle and are enlarged to 1.15; the
        // hidden ones between them take no room.
        Assert.Equal(-92.53f, _items[0].Node.Transform.LocalPosition.X, 2);
        Assert.Equal(92.53f, _items[2].Node.Transform.LocalPosition.X, 2);
        Assert.Equal(1.15f, _items[0].Node.Transform.LocalScale.X, 3);

        // Stands in for the board, which would supply the targets: the five counters are paired by
        // position with the five elements, and a target of zero leaves its counter disabled.
        foreach (var (counter, count) in _items.Zip(goal.ElementsToCollect!.Select(e => e!.Count)))
        {
            counter.Goal = count;
            counter.IsEnabled = count > 0;
        }

        // Ids count from 1, so id 1 feeds the first counter. Meeting its target of 3 is not enough
        // while the third counter is still short of 5.
        _progress.UpdateCount(new MatchCountHandler.ElementAmount(typeof(BoardItemHandler), 1, 3, 0), true);
        Assert.False(_progress.HasGoalBeenReached());
        _progress.UpdateCount(new MatchCountHandler.ElementAmount(typeof(BoardItemHandler), 3, 5, 0), true);
        Assert.True(_progress.HasGoalBeenReached());
    }

    /// <summary>
    /// Passing false asks for a delayed redraw. The updates come three frames apart and each
    /// restarts the wait, so nine frames after the first one the label still reads 0; eight frames
    /// after the last it shows all three at once.
    /// </summary>
    [Fact]
    public void A_burst_of_delayed_updates_redraws_once_a_tenth_after_the_last()
    {
        _limit.DoReset();
        _limit.IsEnabled = true;
        _limit.Goal = 10;
        var text = _limit.TextField!;
        _limit.UpdateCount(1, false);
        _host.RunFrames(3);
        _limit.UpdateCount(1, false);
        _host.RunFrames(3);
        _limit.UpdateCount(1, false);
        _host.RunFrames(3);
        Assert.Equal("0", text.Text);

        _host.RunFrames(5);

        Assert.Equal("3", text.Text);
    }

    [Fact]
    public void An_update_of_nothing_and_an_id_outside_the_counters_change_nothing()
    {
        Prepare(Level(new ScoreGoalDefinition(), MatchLimits.Moves, 20));
        // The counter is enabled first, so that the zero amount and not a disabled counter is what
        // leaves it unchanged.
        _items[0].IsEnabled = true;
        _items[0].UpdateCount(0, true);
        _progress.UpdateCount(new MatchCountHandler.ElementAmount(typeof(BoardItemHandler), 9, 4, 0), true);

        Assert.All(_items, c => Assert.Equal(0, c.Count));
        // Id 9 matches none of the five item counters, yet its amount of 4 is still added to the
        // score.
        Assert.Equal(4, _progress.GetAchievedScore());
    }

    /// <summary>
    /// Red, green and blue stand for the initial, middle and final colour, so 5 of 10 is pure
    /// green. Reversing the direction turns a full count back to red. A goal of zero gives the
    /// final colour.
    /// </summary>
    [Theory]
    [InlineData(0, 10, false, 1f, 0f)]
    [InlineData(5, 10, false, 0f, 1f)]
    [InlineData(10, 10, false, 0f, 0f)]
    [InlineData(10, 10, true, 1f, 0f)]
    [InlineData(0, 0, false, 0f, 0f)]
    public void A_counters_text_goes_from_the_initial_through_the_middle_to_the_final_colour(long count, long goal, bool reversed, float red, float green)
    {
        var behaviour = new SceneNode("Counter").AddComponent<MatchCounterColorBehaviour>(b =>
        {
            b._isDirectionReversed = reversed;
            b._textInitialColor = new Engine.Maths.Color(1f, 0f, 0f);
            b._textMiddleColor = new Engine.Maths.Color(0f, 1f, 0f);
            b._textFinalColor = new Engine.Maths.Color(0f, 0f, 1f);
        });

        var colour = behaviour.ColorFor(count, goal);

        Assert.Equal((red, green), (colour.R, colour.G));
        // With 0 of 0 a plain division would give NaN, which would spread into the colour
        // channels.
        Assert.False(float.IsNaN(colour.B));
    }

    [Fact]
    public void The_example_counter_shows_the_whole_part_and_holds_it_until_the_next_change()
    {
        var text = _example.Node.GetComponent<Label>()!;
        _example.Count = 7.9f;
        _host.RunFrames(1);
        // The fraction is dropped and not rounded, 7.9 becoming 7, and the stored count is cut
        // down along with the text.
        Assert.Equal(("7", 7f), (text.Text, _example.Count));

        // The foreign text survives a frame because the label is rewritten only when the count
        // changes.
        text.Text = "kept";
        _host.RunFrames(1);
        Assert.Equal("kept", text.Text);
    }
}
