/*
 * Plays a zone's map on the headless host and checks what it shows, which presses it accepts and
 * where an accepted one leads. A test builds a MapSceneRig, which leaves the map as the root
 * scene, and then calls UntilSelecting, because the trail takes no choice of a step before that.
 * Pointer or key input follows, with frames run in between, since flashes, walks and scene changes
 * only progress as frames pass. Outcomes are read from the trail, the marker, the behaviour's
 * IsEnteringLevel and the manager's CurrentLevelId. Two helpers at the end plant level results in
 * the profile data and read a step's skulls back.
 */
using System.Numerics;
using Engine.Logging;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>A zone's map as the player reaches it: what it shows, the way from a tap on a step into that level, and the taps it does not take.</summary>
public sealed class MapSceneTests
{
    [Fact]
    public void The_map_shows_locked_steps_above_the_highest_level_the_best_skulls_of_each_and_the_marker_on_the_current_level()
    {
        // The callback runs once the profile is loaded and before the map opens, so the steps find
        // these results when they first show.
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3, profile: data =>
        {
            Result(data, 1, 3);
            Result(data, 2, 2);
            // Level 6 lies above the maximum of 5: its three skulls are stored on purpose, to
            // prove that a locked step keeps them hidden.
            Result(data, 6, 3);
        });
        rig.UntilSelecting();

        Assert.Equal(20, rig.Trail.Steps.Count);
        Assert.All(rig.Trail.Steps, s => Assert.Equal(s.PositionId <= 5, s.IsUnlocked));
        Assert.Equal((true, true, true), Skulls(rig.Step(1)));
        Assert.Equal((true, true, false), Skulls(rig.Step(2)));
        // Steps 5 and 6 look alike for different reasons: 5 is open but has no result, 6 has a
        // result but is locked.
        Assert.Equal((false, false, false), Skulls(rig.Step(5)));
        Assert.Equal((false, false, false), Skulls(rig.Step(6)));
        Assert.Equal(rig.Step(3).WorldPosition, rig.Marker.WorldPosition);
        Assert.Equal("3", rig.Step(3)._idLabel!.Text);

        // The debug note a script compares across a restart names what the open steps show (not a locked step's
        // stored result) and the coins.
        var coins = rig.Game.Manager.GetPlayerProfiler()!.Data.Coins;
        // EndsWith pins the whole tail of the line, so a sixth entry for the locked level would
        // fail here. Coins come from the profile, which keeps the check free of a fixed starting
        // amount.
        Assert.Contains(rig.Game.Lines, l => l.EndsWith($"Map skulls shown: 1: 3; 2: 2; 3: 0; 4: 0; 5: 0. Coins: {coins}.", StringComparison.Ordinal));

        // The camera stands over the marker, inside its box.
        var camera = rig.Map.Camera!;
        Assert.InRange(camera.Transform.Position.Y, camera.MinimumBoundary.Y, camera.MaximumBoundary.Y);
        // Low steps lie under the camera's lowest allowed height, and there the boundary wins over
        // the marker's height; hence the maximum of the two.
        Assert.Equal(MathF.Max(rig.Marker.WorldPosition.Y, camera.MinimumBoundary.Y), camera.Transform.Position.Y, 0.01f);
        Assert.DoesNotContain(rig.Game.Log.Records, r => r.Level == LogLevel.Error || r.Exception is not null);
    }

    [Theory]
    [InlineData(2, 27)]
    [InlineData(3, 45)]
    public void The_second_and_third_zones_maps_open_on_their_current_level_with_their_own_boss_and_enter_a_tapped_level(int zone, int current)
    {
        // The maximum is two above the current level, so the step tapped below, current + 1, is
        // open. No zone is passed, so the rig opens the map of the current level's own zone.
        using var rig = new MapSceneRig(maximumLevelId: current + 2, currentLevelId: current);
        rig.UntilSelecting();

        Assert.Equal(GameSceneNames.Map(zone), rig.Game.RootName);
        // Zones hold twenty consecutive levels: zone 2 gives (2 - 1) * 20 + 1 = 21 to 40, zone 3
        // gives 41 to 60.
        Assert.Equal(Enumerable.Range((zone - 1) * 20 + 1, 20), rig.Trail.Steps.Select(s => s.PositionId));
        // The boss belongs to the zone's last step, 40 for zone 2 and 60 for zone 3.
        Assert.Equal(zone * 20, rig.Boss.Step!.PositionId);
        Assert.Equal(rig.Step(current).WorldPosition, rig.Marker.WorldPosition);

        rig.Tap(rig.Step(current + 1));
        rig.Game.RunUntilRoot(GameSceneNames.Match);
        Assert.Equal(current + 1, rig.Game.Manager.CurrentLevelId);
        Assert.DoesNotContain(rig.Game.Log.Records, r => r.Level == LogLevel.Error || r.Exception is not null);
    }

    [Fact]
    public void With_a_video_ready_and_a_network_the_coin_offer_comes_up_about_three_seconds_in_and_its_video_adds_ten_coins()
    {
        // The probe is replaced before the profile loads and the map opens, so the network already
        // counts as reachable when the map starts.
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3, before: game => game.Host.Application.ReachabilityProbe = () => Engine.Platform.NetworkReachability.ReachableViaLocalAreaNetwork);
        rig.UntilSelecting();
        var offer = rig.Map.CoinOffer!;
        var animator = offer.GetComponent<Engine.Animation.Animator>()!;

        // The time is counted from the moment steps can be chosen, not from the opening of the
        // map, which is why the range below is wide.
        var shown = rig.SecondsUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Appearing"), 6f);
        Assert.InRange(shown, 2.5f, 4f);
        rig.Seconds(0.6f);
        var coins = rig.Game.Manager.GetPlayerProfiler()!.Data.Coins;
        // The advertisement's outcome is queued before the click, so that an answer is waiting
        // when the video is asked for.
        rig.Game.AdPrompt.Enqueue(Engine.Platform.Ads.AdShowResult.Finished);
        rig.Click(offer._adButton!);
        rig.Game.RunUntil(() => rig.Game.Manager.GetPlayerProfiler()!.Data.Coins > coins);

        Assert.Equal(coins + 10, rig.Game.Manager.GetPlayerProfiler()!.Data.Coins);
        Assert.Equal("OnMap", offer._analyticsDescription);
    }

    [Fact]
    public void A_tap_on_another_unlocked_step_walks_the_marker_there_and_enters_that_level()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        // Tap uses four frames, one to bring the step into view and three for the press, and the
        // wait below starts after them.
        rig.Tap(rig.Step(4));
        rig.Seconds(0.4f);
        // Standing on neither step shows that the marker is on its way, so a jump straight to step
        // 4 would fail here.
        Assert.NotEqual(rig.Step(3).WorldPosition, rig.Marker.WorldPosition);
        Assert.NotEqual(rig.Step(4).WorldPosition, rig.Marker.WorldPosition);
        rig.Game.RunUntilRoot(GameSceneNames.Match);

        Assert.Equal(4, rig.Game.Manager.CurrentLevelId);
    }

    [Fact]
    public void A_tap_on_the_current_levels_step_or_on_the_marker_enters_the_level_at_once()
    {
        // A fresh rig is needed for both cases, because the first one ends in the match and its
        // map is gone.
        foreach (var onMarker in new[] { false, true })
        {
            using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
            rig.UntilSelecting();

            if (onMarker)
            {
                rig.Show(rig.Step(3));
                // The marker stands exactly on the step's position, so the press is aimed 0.55
                // units higher, at the marker's body.
                var at = rig.PixelOf(rig.Marker.WorldPosition + new Vector3(0f, 0.55f, 0f));
                rig.Press(at, at);
            }
            else
            {
                rig.Tap(rig.Step(3));
            }

            rig.Seconds(0.35f);
            // There is no walk to make, so the level is already being entered after about a third
            // of a second.
            Assert.True(rig.Behaviour.IsEnteringLevel);
            rig.Game.RunUntilRoot(GameSceneNames.Match);
            Assert.Equal(3, rig.Game.Manager.CurrentLevelId);
        }
    }

    [Fact]
    public void A_tap_on_a_locked_step_or_a_press_moved_to_another_step_does_nothing()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        rig.Tap(rig.Step(7));
        rig.Show(rig.Step(4));
        // Steps 4 and 5 are both open, so the only ground for refusal is that the press and the
        // release fall on different steps.
        rig.Press(rig.PixelOf(rig.Step(4).Transform.Position), rig.PixelOf(rig.Step(5).Transform.Position));
        // A valid tap shows its effect well within this second, so a late reaction would be
        // caught.
        rig.Seconds(1f);

        Assert.True(rig.Trail.IsSelectionEnabled);
        Assert.False(rig.Behaviour.IsEnteringLevel);
        Assert.Equal(rig.Step(3).WorldPosition, rig.Marker.WorldPosition);
    }

    [Fact]
    public void A_second_tap_while_the_first_ones_flash_plays_is_not_taken()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        rig.Tap(rig.Step(4));
        // Step 2 is open as well and would be accepted alone; it is refused only because it comes
        // a few frames after the first tap.
        rig.Tap(rig.Step(2));
        rig.Game.RunUntilRoot(GameSceneNames.Match);

        Assert.Equal(4, rig.Game.Manager.CurrentLevelId);
    }

    [Fact]
    public void A_click_on_the_settings_pop_out_lying_over_a_step_selects_no_step()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        rig.Click(rig.Button("Settings"));
        rig.Seconds(0.6f);

        // The sound switch lies over step 4, brought under it.
        var pixel = rig.PixelOfControl(rig.Button("Sound"));
        // Passing the switch's height makes Show place the camera so that step 4 appears at that
        // pixel row instead of the middle.
        rig.Show(rig.Step(4), pixel.Y);
        // Show cannot promise the column, since the camera's position is corrected to a valid one.
        // This guards the premise: unless the step really lies under the switch, the press below
        // would prove nothing.
        Assert.Equal(pixel.X, rig.PixelOf(rig.Step(4).Transform.Position).X, 30f);
        rig.Press(pixel, pixel);
        rig.Seconds(1f);

        // The muted sound proves that the press reached the switch, so the untouched trail is not
        // just the result of a missed click.
        Assert.True(Factory.GetManager<SoundManager>()!.IsMuted);
        Assert.True(rig.Trail.IsSelectionEnabled);
        Assert.False(rig.Behaviour.IsEnteringLevel);
    }

    [Fact]
    public void A_tap_while_a_scene_lies_over_a_map_that_plays_on_belongs_to_that_scene_alone()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        // StartRoutine only begins the load, so the next line runs frames until the store scene is
        // there; a tap before that would still belong to the map.
        rig.Game.Flow.StartRoutine(rig.Game.Flow.LoadAdditiveScene(new SceneToLoad(GameSceneNames.InAppStore)));
        rig.Game.RunUntil(() => rig.Game.Host.Scenes.GetSceneByName(GameSceneNames.InAppStore).IsLoaded);

        // Step 4 is open and would normally start a walk, so the scene lying on top is what stops
        // it.
        rig.Tap(rig.Step(4));
        rig.Seconds(1f);

        Assert.True(rig.Game.Host.Scenes.GetSceneByName(GameSceneNames.InAppStore).IsLoaded);
        Assert.True(rig.Trail.IsSelectionEnabled);
        Assert.False(rig.Behaviour.IsEnteringLevel);
        Assert.Equal(3, rig.Game.Manager.CurrentLevelId);
    }

    [Fact]
    public void A_step_tapped_just_before_the_back_key_does_not_walk_the_marker_once_the_map_leaves()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        // The marker is kept in a local because the rig looks it up through the root scene and
        // throws once the map is no longer the root.
        var marker = rig.Marker;

        // The key comes during the step's flash, before the selection reaches the map.
        rig.Tap(rig.Step(4));
        rig.Escape();
        var walked = false;
        // The loop gives the menu 300 frames, about five seconds, to become the root, and looks
        // for a walk after every one.
        for (var i = 0; i < 300 && rig.Game.RootName != GameSceneNames.Menu; i++)
        {
            rig.Frames();
            // The marker may be destroyed with the map, so its existence is tested before its
            // orientation is read. The |= keeps a walk seen in a single frame.
            walked |= Engine.Objects.EngineObject.Exists(marker) && marker.Orientation == MapPlayerHandler.TimeOrientations.Forward;
        }

        Assert.False(walked);
        Assert.Equal(GameSceneNames.Menu, rig.Game.RootName);
    }

    [Fact]
    public void A_walk_the_back_key_cut_short_neither_changes_the_current_level_nor_enters_it()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        // The key comes while the marker walks; its walk would end before the map is gone.
        rig.Tap(rig.Step(4));
        rig.Seconds(0.3f);
        // This confirms that the walk has begun; otherwise the key would fall into the flash,
        // which is the case of the test above.
        Assert.Equal(MapPlayerHandler.TimeOrientations.Forward, rig.Marker.Orientation);
        rig.Escape();
        rig.Game.RunUntilRoot(GameSceneNames.Menu);
        // Two more seconds in the menu give the cut walk time to end, in case its end could still
        // change the level.
        rig.Seconds(2f);

        Assert.Equal(GameSceneNames.Menu, rig.Game.RootName);
        Assert.Equal(3, rig.Game.Manager.CurrentLevelId);
        // The log also reveals a match that was loaded and then replaced, which the root's name
        // alone would miss.
        Assert.DoesNotContain(rig.Game.Log.Records, r => r.Message.Contains(GameSceneNames.Match + " has been loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Steps_show_the_match_profiles_levels_again_when_its_load_ends_after_the_map_opened()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        // The profile reads its file again (none here: a first start), as a late first load would.
        rig.Profiler.LoadProfile();
        rig.Game.RunUntil(() => rig.Profiler.TaskState == Orvandel.Core.Profiles.ProfileControllerBase.TaskStates.Idle);

        var maximum = rig.Profiler.Data.MaximumLevelId;
        // The reloaded maximum has to differ from 5; if it were the same, steps that were never
        // refreshed would pass the next check.
        Assert.NotEqual(5, maximum);
        Assert.All(rig.Trail.Steps, s => Assert.Equal(s.PositionId <= maximum, s.IsUnlocked));
    }

    /// <summary>
    /// Skulls are told by which nodes are active, from left to right, so a result of two reads as
    /// (true, true, false).
    /// </summary>
    private static (bool Left, bool Middle, bool Right) Skulls(MapTrailStepHandler step)
        => (step._skullLeft!.Node.ActiveSelf, step._skullMiddle!.Node.ActiveSelf, step._skullRight!.Node.ActiveSelf);

    private static void Result(MatchProfiler.MatchProfilerData data, int level, byte skulls)
    {
        // An existing result is changed in place and a new one is added only when there is none,
        // so a level never gets a second entry from here.
        if (data.GetResult(level) is { } result)
        {
            result.SetResults(skulls, 1000, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            return;
        }

        var added = new MatchProfiler.MatchProfilerData.LevelResultData(level);
        added.SetResults(skulls, 1000, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        data.AddResult(added, false);
    }
}
