/*
 * Exercises the coin offer, which pays coins for a finished video, and the counter that writes the
 * player's coins. The tests on a PanelsScene call the event handlers directly or step frames until
 * the offer's button is out; one plays a whole match to hide the offer between two panels.
 * Analytics entries serve as the record of what was offered, started or skipped.
 * HasMessageBeenShown is static, so the offer's spoken line is tracked across offers and not for
 * one object.
 */
using Engine.Platform.Ads;
using Gravelisk.Tests.Match.Scene;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

public sealed class CoinOfferControllerTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(80, 50)]
    [InlineData(25, 25)]
    public void TheRemoteRewardAppliesWithinOneToFifty(int remote, int applied)
    {
        using var scene = new PanelsScene();
        var offer = scene.Panels.CoinOffer;
        var setting = offer._rewardSettings!;
        setting._remoteValue = remote;
        // With the latest possible deadline, the outcome cannot turn on the day the test runs.
        setting._deadline = DateTime.MaxValue;

        offer.OnRewardValuesUpdatedEvent(setting);

        Assert.Equal(applied, offer.CoinsToReward);
    }

    [Fact]
    public void AFinishedVideoPaysTheRewardOnceAndFreesTheOfferWhileOthersPayNothing()
    {
        using var scene = new PanelsScene();
        var offer = scene.Panels.CoinOffer;
        var coins = scene.Player.Coins;

        // Neither outcome may pay, yet two ad_skip entries must stand at the end, when the
        // finished video has paid as well.
        offer.OnVideoAdShown(AdShowResult.Skipped);
        offer.OnVideoAdShown(AdShowResult.Failed);
        Assert.Equal(coins, scene.Player.Coins);

        offer.OnVideoAdShown(AdShowResult.Finished);
        // No remote value is applied in this test, so the payment is the 10 coins the offer starts
        // with.
        Assert.Equal(coins + 10, scene.Player.Coins);
        Assert.False(offer.IsShowingAdButton);
        Assert.Equal(2, scene.Analytics.Count(a => a.Kind == "ad_skip"));
    }

    [Fact]
    public void TheOfferComesUpBesideAPanelWithItsBubbleOncePerRunAndAPressAsksForOneVideo()
    {
        using var scene = new PanelsScene();
        var offer = scene.Panels.CoinOffer;
        scene.Bar("Lost");
        for (var i = 0; i < 900 && !offer.IsShowingAdButton; i++)
        {
            scene.Frames();
        }

        Assert.True(offer.IsShowingAdButton);
        Assert.Single(scene.Analytics, a => a.Kind == "ad_offer");

        // The offer's line waits for the panel's own to end and the bubble to close; then it is said once.
        var bubble = scene.Panels.Bubble;
        var panelLine = scene.Panels.GameOver._messageToShow!.Text!.CurrentData!.TextToShow;
        var offerLine = offer._message!.Text!.CurrentData!.TextToShow;
        var heard = new List<(bool Visible, string Text)>();
        // Samples the bubble before each step and stops once the offer's line has been seen in two
        // samples, or after 600. Visibility is kept beside the text because the check below needs
        // a moment with the bubble closed.
        for (var i = 0; i < 600 && heard.Count(h => h.Text == offerLine) < 2; i++)
        {
            heard.Add((bubble.IsVisible, bubble._messageField!.Text));
            scene.Frames();
        }

        var said = heard.FindIndex(h => h.Text == offerLine);
        // Above zero rejects both -1, never said, and 0, already up at the first sample with no
        // room for the panel's line before it.
        Assert.True(said > 0, "the offer's line was never said");
        Assert.True(CoinOfferController.HasMessageBeenShown);
        // Searches backwards from the offer's first sample to the last one with the panel's line.
        // If those were samples 230 and 200, one of 200 to 229 must have the bubble hidden.
        var panelSaid = heard.FindLastIndex(said, h => h.Text == panelLine);
        Assert.True(panelSaid >= 0 && heard.Skip(panelSaid).Take(said - panelSaid).Any(h => !h.Visible), "the offer's line cut in on the panel's");

        // Two presses without a frame between them must still start one video.
        offer.OnAdButtonClickEvent(offer._adButton!);
        offer.OnAdButtonClickEvent(offer._adButton!);
        Assert.True(offer.HasButtonBeenPressed);
        scene.Seconds(1.2f);
        Assert.Single(scene.Analytics, a => a.Kind == "ad_start");
    }

    [Fact]
    public void AnOfferHiddenBeforeItCameUpComesUpAgainBesideTheNextPanel()
    {
        using var rig = new MatchSceneRig();
        rig.RunUntil(Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States.Initializing);
        var offer = rig.Match.Presenter!._coinOfferController!;
        for (var i = 0; i < 600 && !offer.IsShowingAdButton; i++)
        {
            rig.Frames();
        }

        // Play while the offer is out but still waiting to come up: it is hidden before it ever showed.
        Assert.True(offer.IsShowingAdButton);
        // The button already counts as showing while the animator is in Hidden, and Play has to
        // fall in that gap. If the offer had come up sooner, the test fails here and does not pass
        // without its case.
        Assert.True(offer._animator!.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        rig.Answer(rig.Match.Presenter!, "Play");
        rig.RunUntil(Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States.Playing);

        // Pausing brings up the next panel, beside which the offer gets its second chance.
        rig.Escape();
        Assert.Equal(Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States.Paused, rig.State);
        for (var i = 0; i < 900 && !offer._animator.GetCurrentAnimatorStateInfo(0).IsName("Shown"); i++)
        {
            rig.Frames();
        }

        Assert.True(offer._animator.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        // The state's name does not prove the offer has its full size, so the scale is checked
        // too.
        Assert.Equal(1f, offer.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheCounterWritesSevenDigitsOnlyWhenTheCoinsChange()
    {
        using var scene = new PanelsScene();
        var label = new Engine.Objects.SceneNode("Coins").AddComponent<Engine.UI.Label>(l => l.Text = "scene text");
        var counter = scene.Game.Host.Scenes.ActiveScene.AddRoot(new Engine.Objects.SceneNode("Counter")).AddComponent<CoinCounterController>(c =>
        {
            c._coinsTextField = label;
            c._buyCoinsButton = scene.Panels.CoinOffer._adButton;
            c._buyCoinsStoreScene = new Orvandel.Core.SceneToLoad(Orvandel.Gravelisk.Scenes.GameSceneNames.InAppStore);
        });
        // Zero coins must leave the scene's own text in place, which shows that the counter does
        // not write on its first update.
        scene.Player.Coins = 0;
        scene.Frames(2);
        Assert.Equal("scene text", label.Text);

        scene.Player.Coins = 1234;
        scene.Frames();
        Assert.Equal("0001234", label.Text);
        _ = counter;
    }
}
