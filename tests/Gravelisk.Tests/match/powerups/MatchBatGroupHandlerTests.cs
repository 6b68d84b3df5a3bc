/*
 * Checks the bats that offer a power-up in return for a watched video: when they come, and what
 * the player gets from the video's result. BatRig joins a PowerUpRig, a player profile, a limit
 * counter and the bat group, while RecordingRoute stands in the place of the match and notes each
 * power-up fired at it. Some tests hand a result straight to OnVideoResult; others equip the bats,
 * call DoReset and DoPrepare and let frames pass. Outcomes are read from the route, the player's
 * stock and the analytics records.
 */
using Engine.Objects;
using Engine.Platform;
using Engine.Platform.Ads;
using Orvandel.Gravelisk.Scenes.MatchScene;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Match.PowerUps;

public sealed class MatchBatGroupHandlerTests
{
    [Theory]
    // A draw that always passes takes the first cell inside the board; one that never passes is bounded and takes it too.
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_watched_video_fires_a_targeted_power_up_free_on_the_first_cell_inside_the_board(float threshold)
    {
        using var rig = new BatRig(["....", "....", "....", "...."]);
        var shovel = rig.Button<ShovelPowerUpAction>(PowerUpTypes.Pick, a => a._particleSet = rig.Power.Spark);
        rig.Group.MinimumOddToPickCell = threshold;

        rig.Group.OnVideoResult(AdShowResult.Finished, shovel);

        // On a four by four board the first cell that is not on an edge is row 2, column 2,
        // counted from 1, so both thresholds must lead there.
        Assert.Equal([(shovel, (2, 2))], rig.Route.Fired.Select(f => (f.PowerUp, (f.Target!.Row!.Id, f.Target.Id))));
        // The power-up is fired free of charge: it neither enters the stock nor is taken from it.
        Assert.Equal(0, rig.Player.GetPowerUpStock(PowerUpTypes.Pick));
        Assert.Single(rig.Analytics, a => a.Kind == "ad_complete" && Equals(Data(a)["UsedImmediately"], true));
    }

    [Theory]
    // A board whose only inner cell is a vault gives no target: the player gets the unit.
    [InlineData(new[] { "...", ".X.", "..." }, true, 1, "Video completed! (awarding 1 unit of pick since there is not target available) ...")]
    // Play that cannot take the shot now gives the unit too.
    [InlineData(new[] { "....", "....", "....", "...." }, false, 1, "Video completed! (awarding 1 unit of pick since it cannot be fired now) ...")]
    public void A_watched_video_whose_power_up_cannot_land_gives_one_unit_instead(string[] layout, bool routeTakes, byte stock, string line)
    {
        using var rig = new BatRig(layout);
        // The route is set before the result arrives, because OnVideoResult tries to fire within
        // the call.
        rig.Route.Takes = routeTakes;
        var shovel = rig.Button<ShovelPowerUpAction>(PowerUpTypes.Pick, a => a._particleSet = rig.Power.Spark);

        rig.Group.OnVideoResult(AdShowResult.Finished, shovel);

        // Both cases end with one unit in stock, so the video is not wasted. The logged line tells
        // the two reasons apart: no target on the board, or a route that answered false.
        Assert.Equal(stock, rig.Player.GetPowerUpStock(PowerUpTypes.Pick));
        Assert.Contains(rig.Power.Board.Lines(Engine.Logging.LogLevel.Warning), l => l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_power_up_without_a_target_fires_at_once_with_none_and_no_ad_complete_event()
    {
        using var rig = new BatRig(["....", "....", "....", "...."]);
        var flip = rig.Button<OrientationPowerUpAction>(PowerUpTypes.Side);

        rig.Group.OnVideoResult(AdShowResult.Finished, flip);

        // The flip acts on the whole board, so the route gets it with a null target. The
        // ad_complete event seen with a fired shovel is absent here.
        Assert.Null(rig.Route.Fired.Single().Target);
        Assert.DoesNotContain(rig.Analytics, a => a.Kind == "ad_complete");
    }

    [Theory]
    [InlineData(AdShowResult.Failed, false)]
    [InlineData(AdShowResult.Skipped, true)]
    public void An_unwatched_video_gives_nothing_and_reports_a_skip(AdShowResult result, bool wasAvailable)
    {
        using var rig = new BatRig(["....", "....", "....", "...."]);
        var shovel = rig.Button<ShovelPowerUpAction>(PowerUpTypes.Pick, a => a._particleSet = rig.Power.Spark);

        rig.Group.OnVideoResult(result, shovel);

        // Neither result fires anything or adds to the stock. Both are reported as one ad_skip,
        // whose WasAdAvailable is false after a failure and true when the player skipped a running
        // video.
        Assert.Empty(rig.Route.Fired);
        Assert.Equal(0, rig.Player.GetPowerUpStock(PowerUpTypes.Pick));
        Assert.Single(rig.Analytics, a => a.Kind == "ad_skip" && Equals(Data(a)["WasAdAvailable"], wasAvailable));
    }

    [Theory]
    // Without a video the missing video is told once, however many bats wait; the left bat never waits on a bomb level of moves.
    [InlineData(false, true, true, 1)]
    [InlineData(true, true, true, 1)]
    [InlineData(true, true, false, 0)]
    [InlineData(false, false, false, 0)]
    public void A_missing_video_is_reported_once_for_the_bats_that_may_come(bool bombsByMoves, bool left, bool right, int skips)
    {
        // Giving a goal also makes BatRig set the level's limit to moves, and both together are
        // what IsBombGoalWithMoveLimit stands for.
        using var rig = new BatRig(["....", "....", "....", "...."], bombsByMoves ? new Orvandel.Gravelisk.BombGoalDefinition() : null);
        var shovel = rig.Button<ShovelPowerUpAction>(PowerUpTypes.Pick, a => a._particleSet = rig.Power.Spark);
        rig.SetUpBat(rig.Group.LeftBat, shovel, left);
        rig.SetUpBat(rig.Group.RightBat, shovel, right);
        rig.Group.DoReset();
        rig.Group.DoPrepare();
        Assert.Equal(bombsByMoves, rig.Group.IsBombGoalWithMoveLimit);

        // No AdsManager is in the scene, so no video can be ready. The bats stay due over thirty
        // frames, which shows that the report is not repeated each frame. In the third case the
        // left bat is barred by the bomb level and the right one has no chance to come, so nothing
        // is reported.
        rig.Power.Frames(30);

        Assert.Equal(skips, rig.Analytics.Count(a => a.Kind == "ad_skip"));
        Assert.False(rig.Group.LeftBat.HasBeenShown || rig.Group.RightBat.HasBeenShown);
    }

    [Fact]
    public void A_bat_due_with_a_video_ready_flies_freezes_in_a_pause_and_takes_no_press_while_a_power_up_is_under_way()
    {
        using var rig = new BatRig(["....", "....", "....", "...."]);
        var shovel = rig.Button<ShovelPowerUpAction>(PowerUpTypes.Pick, a => a._particleSet = rig.Power.Spark);
        rig.SetUpBat(rig.Group.LeftBat, shovel, comes: true);
        rig.SetUpBat(rig.Group.RightBat, shovel, comes: false);
        // A window of equal ends fixes the moment: half of the limit's goal of 20 is a count of
        // 10, so at 9 the bat must stay away and at 10 it must fly.
        rig.Group.LeftBat.LimitRange = new(0.5f, 0.5f);
        var ads = new SceneNode("Ads").AddComponent<Orvandel.Core.AdsManager>();
        rig.Power.Host.Scenes.ActiveScene.AddRoot(ads.Node);
        rig.Group.DoReset();
        rig.Group.DoPrepare();
        rig.Power.Frames(2);
        ads.IsRewardedAdAvailable = true;

        rig.Limit.Count = 9;
        rig.Power.Frames();
        Assert.False(rig.Group.LeftBat.HasBeenShown);

        rig.Limit.Count = 10;
        rig.Power.Frames();
        var bat = rig.Group.LeftBat;
        Assert.True(bat.HasBeenShown);
        Assert.True(bat._button!.IsInteractable);
        // The right bat was set up not to come, so a single offer is expected.
        Assert.Single(rig.Analytics, a => a.Kind == "ad_offer");

        // Pausing takes effect within the call and stops both the press and the flight; unpausing
        // restores both.
        rig.Group.Pause();
        Assert.False(bat._button.IsInteractable);
        Assert.False(bat._bat!.IsEnabled);
        rig.Group.Unpause();
        Assert.True(bat._button.IsInteractable);
        Assert.True(bat._bat.IsEnabled);

        // While a power-up waits for its target or runs, the bat flies on but takes no press.
        rig.Route.IsPowerUpUnderWay = true;
        rig.Power.Frames();
        Assert.False(bat._button.IsInteractable);
        Assert.True(bat._bat.IsEnabled);
        rig.Route.IsPowerUpUnderWay = false;
        rig.Power.Frames();
        Assert.True(bat._button.IsInteractable);
    }

    [Theory]
    [InlineData(-0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(0.2f, 1.5f, 0.2f, 1f)]
    [InlineData(0.8f, 0.2f, 1f, 1f)]
    public void A_bats_windows_stay_inside_zero_to_one_and_a_reversed_pair_is_ignored(float minimum, float maximum, float keptMinimum, float keptMaximum)
    {
        // Both windows are given the same pair because they keep the same rule. Values outside 0
        // to 1 are cut, so (-0.5, 0.5) becomes (0, 0.5). A reversed pair such as (0.8, 0.2) leaves
        // none of its numbers behind, and the window reads (1, 1).
        var bat = new MatchBatGroupHandler.BatDefinition { Odds = new(minimum, maximum), LimitRange = new(minimum, maximum) };

        Assert.Equal(new System.Numerics.Vector2(keptMinimum, keptMaximum), bat.Odds);
        Assert.Equal(new System.Numerics.Vector2(keptMinimum, keptMaximum), bat.LimitRange);
    }

    /// <summary>
    /// An event's own values lie in a dictionary nested under the key data; a record without that
    /// key makes the lookup throw.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Data(AnalyticsRecord record) => (IReadOnlyDictionary<string, object?>)record.Fields["data"]!;

    /// <summary>The bat group on a board, with a route that records what it fires and the player's profile.</summary>
    private sealed class BatRig : IDisposable
    {
        public BatRig(string[] layout, Orvandel.Gravelisk.MatchGoalDefinitionBase? goal = null)
        {
            Power = new PowerUpRig(layout, goal);
            // The tests pass a goal just for bomb levels, and the rule for the left bat needs the
            // limit to be moves as well.
            if (goal is not null)
            {
                Power.Board.Level!.LimitType = Orvandel.Gravelisk.MatchLimits.Moves;
            }

            Player = PowerUpRig.AddPlayer(Power.Host);
            var limitNode = new SceneNode("Limit");
            // The goal of 20 is the base for a bat's LimitRange, which is a share of it.
            Limit = limitNode.AddComponent<MatchCountHandler>(c => c._goal = 20);
            Power.Host.Scenes.ActiveScene.AddRoot(limitNode);
            var node = new SceneNode("Bats");
            // Route can be used here because property initializers run before the constructor
            // body.
            Group = node.AddComponent<MatchBatGroupHandler>(g => (g._matchMainBehaviour, g._limitHandler, g._board) = (Route, Limit, Power.Board.Board));
            Power.Host.Scenes.ActiveScene.AddRoot(node);
            Power.Frames(2);
        }

        public PowerUpRig Power { get; }

        public Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData Player { get; }

        public MatchBatGroupHandler Group { get; }

        public MatchCountHandler Limit { get; }

        public RecordingRoute Route { get; } = new();

        public IReadOnlyList<AnalyticsRecord> Analytics => ((LocalAnalyticsService)Power.Host.Analytics).Records;

        /// <summary>
        /// Builds the button that carries a power-up, together with its action. The configure
        /// callback sets what an action type needs, such as the shovel's particles, while the
        /// component is being added.
        /// </summary>
        public MatchPowerUpHandler Button<T>(PowerUpTypes type, Action<T>? configure = null)
            where T : PowerUpActionBase, new()
        {
            var action = Power.Add<T>(a =>
            {
                // The flip's two texts are filled in here for any button that carries it, so its
                // tests need no callback.
                if (a is OrientationPowerUpAction flip)
                {
                    (flip._messageUp, flip._messageDown) = (Gravelisk.Tests.Match.Scene.PanelsRig.Text("up", "up"), Gravelisk.Tests.Match.Scene.PanelsRig.Text("down", "down"));
                }

                configure?.Invoke(a);
            });
            var node = new SceneNode("Button");
            var button = node.AddComponent<MatchPowerUpHandler>(b => (b._primaryType, b._action) = (type, action));
            Power.Host.Scenes.ActiveScene.AddRoot(node);
            Power.Frames();
            // The button is prepared after a frame has run with it in the scene.
            button.Prepare(false);
            return button;
        }

        /// <summary>Gives a bat its flight, button, picture and voiced message, and odds that always (or never) let it come.</summary>
        public void SetUpBat(MatchBatGroupHandler.BatDefinition bat, MatchPowerUpHandler carried, bool comes)
        {
            // The odds below are written to the field and not through the Odds property, which
            // would not keep a window of 2 to 3. A roll between 0 and 1 can never fall into that
            // window, while 0 to 1 takes in any roll.
            var node = new SceneNode("Bat");
            bat._bat = node.AddComponent<Orvandel.Gravelisk.Scenes.MenuScene.BatHandler>();
            bat._image = node.AddChild("Picture").AddComponent<Engine.UI.Image>();
            var buttonNode = node.AddChild("Button");
            buttonNode.AddComponent<Engine.UI.Image>();
            buttonNode.AddComponent<Engine.UI.Button>();
            bat._button = buttonNode.AddComponent<Orvandel.Core.Controllers.UI.UIButtonController>();
            bat._handlers = [carried];
            bat._messagePanel = Power.Bubble;
            bat._message = Gravelisk.Tests.Match.Scene.PanelsRig.Message("Boo!");
            // Two empty samples are enough for a clip, since these tests do not check what the
            // bat's message sounds like.
            bat._message.Clip = new Orvandel.Core.Audio.SoundClipDefinition { Clip = Power.Host.Audio.CreateClip("bat", new float[2], 1, 22050) };
            // A window the roll can never reach keeps the bat away.
            bat._odds = comes ? new(0f, 1f) : new(2f, 3f);

            Power.Host.Scenes.ActiveScene.AddRoot(node);
            Power.Frames();
            // The group has already run frames in the constructor, before the bat had any parts,
            // so the bat is woken by hand once all of them are assigned and its node is in the
            // scene.
            bat.DoAwake();
        }

        /// <summary>
        /// The PowerUpRig is created here and so is disposed here; the nodes added above live in
        /// its host.
        /// </summary>
        public void Dispose() => Power.Dispose();
    }

    private sealed class RecordingRoute : IBatPowerUpRoute
    {
        /// <summary>
        /// False plays a match that cannot take the shot: FireBatPowerUp then records nothing and
        /// returns false.
        /// </summary>
        public bool Takes { get; set; } = true;

        /// <summary>
        /// Set by the tests alone; firing does not change it, so a shot does not block the buttons
        /// by itself.
        /// </summary>
        public bool IsPowerUpUnderWay { get; set; }

        public List<(MatchPowerUpHandler PowerUp, BoardCellHandler? Target)> Fired { get; } = [];

        public bool FireBatPowerUp(MatchPowerUpHandler powerUp, BoardCellHandler? targetCell)
        {
            if (Takes)
            {
                Fired.Add((powerUp, targetCell));
            }

            return Takes;
        }
    }
}
