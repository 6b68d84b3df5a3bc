/*
 * Plays the map scene through a rig that starts it with a given progress, and checks the scene's
 * state, the current level and the scene left at the root. The entry tests vary the highest and
 * current level, the level-up flag and the zone, then let the map run until the player may choose.
 * The pause tests open a store or selector from the coin button and check that closing it returns
 * the map to On. Each test builds and disposes its own rig, so no progress carries over.
 */
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>The map's root: what it does on entry after a won level, its pause while a store lies over it, and the ways out.</summary>
public sealed class MapSceneControllerTests
{
    /// <summary>
    /// Compared with the raw state value the rig reports, so it has to follow the controller's
    /// numbering of its states if that changes.
    /// </summary>
    private const int Paused = 5;
    private const int On = (int)MapSceneController.States.On;

    [Fact]
    public void After_a_won_level_the_marker_walks_one_step_the_line_says_so_and_the_new_level_waits_to_be_chosen()
    {
        using var rig = new MapSceneRig(maximumLevelId: 6, currentLevelId: 5, hasJustMovedOneLevelUp: true);

        // Either sign will do: the unlocking is already under way, or the flag is still waiting to
        // be handled.
        Assert.True(rig.Behaviour.IsUnlockingLevel || rig.Profiler.HasJustMovedOneLevelUp);
        rig.SecondsUntil(() => rig.BubbleText.Length > 0, 2f);
        // The expected line is read from the message's own current text, so the test does not
        // depend on wording or language.
        Assert.Equal(rig.Behaviour._levelUnlockedMessage!.Text!.CurrentData!.TextToShow, rig.BubbleText);
        rig.UntilSelecting();

        Assert.Equal(6, rig.Game.Manager.CurrentLevelId);
        Assert.Equal(rig.Step(6).WorldPosition, rig.Marker.WorldPosition);
        Assert.False(rig.Profiler.HasJustMovedOneLevelUp);
        Assert.Equal(GameSceneNames.Map(1), rig.Game.RootName);
    }

    [Fact]
    public void The_level_up_flag_is_cleared_only_a_frame_and_a_quarter_second_in_after_the_boss_has_read_it()
    {
        // Moving from 19 to 20 brings the marker to the zone's last step, the one the boss guards,
        // so the boss has a reason to speak on entry.
        using var rig = new MapSceneRig(maximumLevelId: 20, currentLevelId: 19, hasJustMovedOneLevelUp: true);

        Assert.True(rig.Profiler.HasJustMovedOneLevelUp);
        var cleared = rig.SecondsUntil(() => !rig.Profiler.HasJustMovedOneLevelUp, 1f);

        // A quarter second plus one frame is about 0.27 s. Clearing the flag much earlier could
        // take it away before the boss looks at it, which the dialog check below would show.
        Assert.InRange(cleared, 0.2f, 0.35f);
        Assert.True(rig.Boss.HasShownDialog);
    }

    [Fact]
    public void On_the_next_zones_map_after_a_zones_last_level_the_marker_jumps_to_the_first_step_which_becomes_the_current_level()
    {
        // Level 20 closes zone 1 and 21 opens zone 2, so the current level has no step on this map
        // to walk from; the marker is placed on step 21 directly.
        using var rig = new MapSceneRig(maximumLevelId: 21, currentLevelId: 20, hasJustMovedOneLevelUp: true, zone: 2);

        rig.UntilSelecting();

        Assert.Equal(GameSceneNames.Map(2), rig.Game.RootName);
        Assert.Equal(21, rig.Game.Manager.CurrentLevelId);
        Assert.Equal(rig.Step(21).WorldPosition, rig.Marker.WorldPosition);
    }

    [Fact]
    public void With_the_highest_level_already_on_the_trails_last_step_the_map_lets_the_player_choose_at_once()
    {
        // Same progress as on the next zone's map, but on zone 1, whose trail has no step 21. With
        // nowhere to walk, the current level stays 20 in spite of the flag.
        using var rig = new MapSceneRig(maximumLevelId: 21, currentLevelId: 20, hasJustMovedOneLevelUp: true);

        rig.UntilSelecting(60);

        Assert.Equal(20, rig.Game.Manager.CurrentLevelId);
        Assert.Equal(rig.Step(20).WorldPosition, rig.Marker.WorldPosition);
    }

    [Fact]
    public void Buying_coins_pauses_the_map_under_the_in_app_store_and_closing_the_store_lets_it_play_on_with_the_offer_back()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        rig.Click(rig.Button("BuyCoins"));
        // The store is a scene of its own and loads over several frames, so the pause is checked
        // only once it is there.
        rig.Game.RunUntil(() => rig.Game.Host.Scenes.GetSceneByName(GameSceneNames.InAppStore).IsLoaded);
        Assert.Equal(Paused, rig.StateValue);
        Assert.False(rig.Trail.IsEnabled);
        Assert.False(rig.Map.CoinOffer!.Node.ActiveSelf);

        // The store takes the back key; the map stays.
        rig.Escape();
        // Gives the store time to unload and the map to leave its pause before both are checked.
        rig.Seconds(0.5f);
        Assert.False(rig.Game.Host.Scenes.GetSceneByName(GameSceneNames.InAppStore).IsLoaded);
        Assert.Equal(GameSceneNames.Map(1), rig.Game.RootName);
        Assert.Equal(On, rig.StateValue);
        Assert.True(rig.Trail.IsSelectionEnabled);
        Assert.True(rig.Map.CoinOffer.Node.ActiveSelf);
    }

    [Fact]
    public void On_the_selector_store_buying_coins_shows_the_store_selector_whose_back_lets_the_map_play_on()
    {
        // This store kind makes the coin button open a selector panel belonging to the map, rather
        // than load the in-app store scene; the wait below is therefore on the panel and not on a
        // scene.
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3, localServices: """{"storeKind": "XiaomiMiPay"}""");
        rig.UntilSelecting();

        rig.Click(rig.Button("BuyCoins"));
        rig.Game.RunUntil(() => rig.Map.StorePanel!.IsWaitingInput);
        Assert.Equal(Paused, rig.StateValue);
        rig.Seconds(0.6f);

        // Searched among the panel's own children because the map has a button with the id Back
        // too, and that one leads to the menu.
        rig.Click(rig.Map.StorePanel!.Node.GetComponentsInChildren<Orvandel.Core.Controllers.UI.UIButtonController>(true).First(b => b.Id == "Back"));
        rig.Seconds(0.5f);

        Assert.Equal(On, rig.StateValue);
        Assert.Equal(GameSceneNames.Map(1), rig.Game.RootName);
        Assert.True(rig.Trail.IsSelectionEnabled);
    }

    [Fact]
    public void The_back_button_and_the_back_key_lead_to_the_menu()
    {
        // Leaving for the menu uses up the map, so each way out gets its own rig, the first
        // disposed before the second is built.
        using (var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3))
        {
            rig.UntilSelecting();
            rig.Escape();
            rig.Game.RunUntilRoot(GameSceneNames.Menu);
        }

        using (var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3))
        {
            rig.UntilSelecting();
            rig.Click(rig.Button("Back"));
            rig.Game.RunUntilRoot(GameSceneNames.Menu);
        }
    }

    [Fact]
    public void A_scene_closing_over_a_map_that_is_not_paused_changes_nothing_but_a_warning()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        // With no calling controller the warning names 'n/a', and the state must stay On instead
        // of being set anew.
        rig.Map.Unpause(null);
        rig.Frames();

        Assert.Equal(On, rig.StateValue);
        Assert.Contains(rig.Lines, l => l.Contains("Scene controller 'n/a' has requested to unpause the map when it is not paused.", StringComparison.Ordinal));
    }
}
