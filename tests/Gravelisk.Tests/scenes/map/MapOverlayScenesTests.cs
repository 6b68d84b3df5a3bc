using Engine.Platform;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.InAppStoreScene;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>
/// The scenes that lie over a map: the in-app store under buy coins and the store selector's Coins, the power-up
/// shop under its button and the selector's Boosters, the language scene under the settings' language button,
/// and the rate-us question the map asks at its start; what each leaves of the map when it closes.
/// </summary>
public sealed class MapOverlayScenesTests
{
    private const int Paused = 5;
    private const int On = (int)MapSceneController.States.On;
    private const string UnpauseWarning = "has requested to unpause the map when it is not paused.";

    [Fact]
    public void The_power_up_shop_opens_over_a_map_that_plays_on_takes_the_taps_and_the_back_key_and_leaves_the_map_usable()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        rig.Click(rig.Button("PowerUpStore"));
        rig.Game.RunUntil(() => IsLoaded(rig, GameSceneNames.PowerUpStore));
        rig.Frames(2);
        Assert.Equal(On, rig.StateValue);
        Assert.False(rig.Map.CanProcessEscapeRequests);

        // The shop's veil lies over the step; the map under it does not take the tap.
        rig.Tap(rig.Step(4));
        rig.Seconds(1f);
        Assert.True(IsLoaded(rig, GameSceneNames.PowerUpStore));
        Assert.False(rig.Behaviour.IsEnteringLevel);
        Assert.Equal(3, rig.Game.Manager.CurrentLevelId);

        // The back key closes the shop alone: the map stays, and takes the next tap.
        rig.Escape();
        rig.Game.RunUntil(() => !IsLoaded(rig, GameSceneNames.PowerUpStore));
        rig.Seconds(0.5f);
        Assert.Equal(GameSceneNames.Map(1), rig.Game.RootName);
        Assert.Equal(On, rig.StateValue);
        rig.Tap(rig.Step(3));
        rig.SecondsUntil(() => rig.Behaviour.IsEnteringLevel, 2f);
    }

    [Fact]
    public void Buying_coins_opens_the_in_app_store_over_the_paused_map_and_its_close_lets_the_map_play_on_once()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        rig.Click(rig.Button("BuyCoins"));
        rig.Game.RunUntil(() => IsLoaded(rig, GameSceneNames.InAppStore));
        rig.Frames(2);
        Assert.Equal(Paused, rig.StateValue);

        // The close button and the back key in one frame: one close, one unpause.
        var close = OverlayButton(rig, GameSceneNames.InAppStore, "Close");
        var store = rig.Game.Host.Scenes.FindFirstObjectOfType<InAppStoreSceneController>(true)!;
        store.OnCloseButtonClickEvent(close);
        store.OnBackKeyReleased();
        rig.Game.RunUntil(() => !IsLoaded(rig, GameSceneNames.InAppStore));
        rig.Seconds(0.5f);

        Assert.Equal(On, rig.StateValue);
        Assert.True(rig.Trail.IsSelectionEnabled);
        Assert.DoesNotContain(rig.Lines, l => l.Contains(UnpauseWarning, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Coins", GameSceneNames.InAppStore)]
    [InlineData("Boosters", GameSceneNames.PowerUpStore)]
    public void On_the_selector_store_each_choice_opens_its_store_over_the_paused_map_which_plays_on_once_it_closes(string choice, string store)
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3, localServices: """{"storeKind": "XiaomiMiPay"}""");
        rig.UntilSelecting();
        rig.Click(rig.Button("BuyCoins"));
        rig.Game.RunUntil(() => rig.Map.StorePanel!.IsWaitingInput);

        rig.Seconds(0.6f);
        rig.Click(rig.Map.StorePanel!.Node.GetComponentsInChildren<UIButtonController>(true).First(b => b.Id == choice));
        rig.Game.RunUntil(() => IsLoaded(rig, store));
        rig.Frames(2);
        Assert.Equal(Paused, rig.StateValue);

        rig.Escape();
        rig.Game.RunUntil(() => !IsLoaded(rig, store));
        rig.Seconds(0.5f);
        Assert.Equal(GameSceneNames.Map(1), rig.Game.RootName);
        Assert.Equal(On, rig.StateValue);
        Assert.True(rig.Trail.IsSelectionEnabled);
    }

    [Fact]
    public void The_settings_language_button_pauses_the_map_under_the_language_scene_whose_apply_unpauses_it_once()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        rig.Click(rig.Button("Settings"));
        rig.Seconds(0.6f);

        rig.Click(rig.Button("Language"));
        rig.Game.RunUntil(() => IsLoaded(rig, GameSceneNames.Localization));
        rig.Frames(3);
        Assert.Equal(Paused, rig.StateValue);

        rig.Escape();
        rig.Game.RunUntil(() => !IsLoaded(rig, GameSceneNames.Localization));
        rig.Seconds(0.5f);
        Assert.Equal(GameSceneNames.Map(1), rig.Game.RootName);
        Assert.Equal(On, rig.StateValue);
        Assert.DoesNotContain(rig.Lines, l => l.Contains(UnpauseWarning, StringComparison.Ordinal));
        rig.Tap(rig.Step(3));
        rig.SecondsUntil(() => rig.Behaviour.IsEnteringLevel, 2f);
    }

    [Theory]
    [InlineData(52, true, true)]
    [InlineData(51, true, false)]
    [InlineData(52, false, false)]
    public void A_map_asks_for_a_rating_at_its_start_when_the_question_is_due_and_a_network_is_up(int highestLevel, bool isNetworkUp, bool asks)
    {
        using var rig = new MapSceneRig(maximumLevelId: highestLevel, currentLevelId: highestLevel, before: game =>
        {
            game.Host.Application.ReachabilityProbe = () => isNetworkUp ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

            // The dispatcher reads the network at every frame from now on, not only every 3 s.
            Factory.GetManager<DispatchManager>()!._appValuesUpdateWait = 0f;
        });
        rig.UntilSelecting();

        // The scene's load takes a moment after the map has let the player choose.
        rig.Seconds(2f);

        Assert.Equal(GameSceneNames.Map(3), rig.Game.RootName);
        Assert.Equal(asks, IsLoaded(rig, GameSceneNames.RateUs));
        Assert.Equal(asks ? 50 : 0, rig.Game.Manager.GetDeviceProfiler()!.Data.RateUsMark);
        if (!asks)
        {
            return;
        }

        // Over a map that plays on: the question takes the taps, and the back key is its own, not the map's too.
        rig.Tap(rig.Step(highestLevel));
        rig.Seconds(0.5f);
        Assert.False(rig.Behaviour.IsEnteringLevel);
        rig.Escape();
        rig.Game.RunUntil(() => !IsLoaded(rig, GameSceneNames.RateUs));
        rig.Seconds(0.5f);
        Assert.Equal(GameSceneNames.Map(3), rig.Game.RootName);
        Assert.Equal(On, rig.StateValue);
        Assert.Single(rig.Lines, l => l.Contains("The rate-us question closes", StringComparison.Ordinal));
    }

    private static bool IsLoaded(MapSceneRig rig, string scene) => rig.Game.Host.Scenes.GetSceneByName(scene).IsLoaded;

    private static UIButtonController OverlayButton(MapSceneRig rig, string scene, string id)
        => rig.Game.Host.Scenes.GetSceneByName(scene).Roots.SelectMany(r => r.GetComponentsInChildren<UIButtonController>(true)).First(b => b.Id == id);
}
