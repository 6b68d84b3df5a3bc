/*
 * Checks the panel shown after a won match: how score and skulls become coins, how the count-up
 * pays them, and how a video or a share adds to them. Apart from the pure arithmetic, the tests
 * open the panel through the bar or through PrepareController and Show, then let time run until
 * the count-up is done. Coins are compared with a balance read earlier, so the player's starting
 * amount does not matter. Video results are handed in by calling OnVideoAdShown after a press on
 * the duplicate button, while ScriptedShare answers for the platform's sharing.
 */
using Engine.Loop;
using Engine.Platform;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Results = Engine.Platform.Ads.AdShowResult;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchCompletedPanelControllerTests
{
    /// <summary>
    /// The total is whole coins times skulls. 12499 at 1000 per coin gives 12 with 499 left, so 12
    /// x 3 = 36, while 12500 leaves 500 and gives 13 x 3 = 39. The limit of 500 does not scale with
    /// the price: 12499 at 400 gives 31 with 99 left, and 31 x 3 = 93. A price of zero or less
    /// yields no coins instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(12499, 1000, 3, 12, 36)]
    [InlineData(12500, 1000, 3, 13, 39)]
    [InlineData(12499, 400, 3, 31, 93)]
    [InlineData(499, 1000, 2, 0, 0)]
    [InlineData(500, 1000, 2, 1, 2)]
    [InlineData(5000, 1000, 0, 5, 0)]
    [InlineData(5000, 0, 3, 0, 0)]
    [InlineData(5000, -10, 3, 0, 0)]
    public void CoinsAreWholeCoinsOfTheScorePlusOneForARemainderOf500TimesTheSkulls(int score, int pointsPerCoin, byte skulls, int fromScore, int total)
    {
        using var scene = new PanelsScene();
        var panel = scene.Panels.Completed;
        panel.PrepareController(skulls, score, pointsPerCoin);

        Assert.Equal((fromScore, total), (panel.CoinsFromScore, panel.TotalCoins));
    }

    [Fact]
    public void TheCountUpAddsTheCoinsOnceShowsThemAndAFinishedVideoMultipliesCoinsAndSkullsByTheRemoteFigure()
    {
        using var scene = new PanelsScene();
        var panel = scene.Panels.Completed;
        var before = scene.Player.Coins;
        scene.Bar("Won");
        scene.Seconds(6f);

        Assert.Equal(before + 39, scene.Player.Coins);
        Assert.Equal(("13", "3", "+39"), (panel._coinsFromScoreField!.Text, panel._skullCountField!.Text, panel._totalCoinsField!.Text));
        Assert.Same(panel._fullChest, panel._chest!.Sprite);
        Assert.Same(panel._awesomeMessage, panel._resultMessageToShow.Text);

        // A remote multiplier of 5 applies as 3; the press takes it, and the finished video pays twice more.
        panel._multiplierSettings!._remoteValue = 5;
        panel._multiplierSettings._deadline = DateTime.MaxValue;
        panel.OnMultiplierValuesUpdatedEvent(panel._multiplierSettings);
        Assert.Equal(3, panel.CoinMultiplierOffered);
        // Interactable is set by hand so that the press counts whatever state the panel has left
        // the button in.
        panel._duplicateButton!.UIControl!.Interactable = true;
        panel.OnDuplicateButtonClickEvent(panel._duplicateButton);
        Assert.False(panel._duplicateButton.UIControl.Interactable);
        panel.OnVideoAdShown(Results.Finished);

        // The count-up paid 39 and the video brings the total to 39 x 3 = 117, so only the missing
        // 78 are added. The skulls shown go from 3 to 9 while the coins from the score stay at 13.
        Assert.Equal(before + 117, scene.Player.Coins);
        Assert.Equal(("9", "+117", 117), (panel._skullCountField.Text, panel._totalCoinsField.Text, panel.TotalCoins));
        Assert.Contains(scene.Analytics, a => a.Kind == "ad_complete");
        Assert.True(scene.Panels.CoinOffer.Node.ActiveSelf);
    }

    /// <summary>
    /// Of the total of 39, 30 were paid before the panel opened, so the count-up adds 9 although it
    /// shows +39. The video here doubles the full 39 to 78 and pays the difference of 39, not
    /// double the 9.
    /// </summary>
    [Fact]
    public void CoinsTheWinAddedAlreadyAreNotAddedAgainWhileTheCountUpShowsAndAVideoMultipliesTheWholeTotal()
    {
        using var scene = new PanelsScene();
        var panel = scene.Panels.Completed;
        var before = scene.Player.Coins;
        panel.PrepareController(3, 12500, 1000, coinsAlreadyAdded: 30);
        panel.Show(null);
        scene.Seconds(6f);

        Assert.Equal(before + 9, scene.Player.Coins);
        Assert.Equal(("13", "3", "+39"), (panel._coinsFromScoreField!.Text, panel._skullCountField!.Text, panel._totalCoinsField!.Text));

        panel._duplicateButton!.UIControl!.Interactable = true;
        panel.OnDuplicateButtonClickEvent(panel._duplicateButton);
        panel.OnVideoAdShown(Results.Finished);
        Assert.Equal(before + 9 + 39, scene.Player.Coins);
        Assert.Equal("+78", panel._totalCoinsField.Text);
    }

    /// <summary>
    /// Both outcomes keep the 39 coins and report an ad_skip; they differ in WasAvailable, which is
    /// true for a skipped video and false for a failed one.
    /// </summary>
    [Theory]
    [InlineData(Results.Skipped)]
    [InlineData(Results.Failed)]
    public void AVideoNotWatchedToTheEndLeavesTheCoinsAsCounted(Results result)
    {
        using var scene = new PanelsScene();
        var panel = scene.Panels.Completed;
        scene.Bar("Won");
        scene.Seconds(6f);
        var coins = scene.Player.Coins;
        panel._duplicateButton!.UIControl!.Interactable = true;
        panel.OnDuplicateButtonClickEvent(panel._duplicateButton);
        panel.OnVideoAdShown(result);

        Assert.Equal(coins, scene.Player.Coins);
        Assert.Equal("+39", panel._totalCoinsField!.Text);
        // The filter on WasAvailable and on a CoinOffer of 39 picks out the report of this press,
        // so other ad_skip entries with different data do not disturb Single.
        var skip = Assert.Single(scene.Analytics, a => a.Kind == "ad_skip" && a.Fields.TryGetValue("data", out var d) && d is IReadOnlyDictionary<string, object?> data && data.ContainsKey("WasAvailable") && Equals(data["CoinOffer"], 39));
        Assert.Equal(result == Results.Skipped, ((IReadOnlyDictionary<string, object?>)skip.Fields["data"]!)["WasAvailable"]);
    }

    /// <summary>
    /// 40000 points make 40 coins, but zero skulls bring the total to 0, so there is nothing to
    /// multiply: the multiplier panel stays hidden and no ad event is sent.
    /// </summary>
    [Fact]
    public void AWinWithoutSkullsGivesNoCoinsAndNoOffer()
    {
        using var scene = new PanelsScene();
        var panel = scene.Panels.Completed;
        var before = scene.Player.Coins;
        panel.PrepareController(0, 40000, 1000);
        panel.Show(new Orvandel.Core.Controllers.Scenes.SceneState("Ending", 7));
        scene.Seconds(6f);

        Assert.Equal(before, scene.Player.Coins);
        Assert.Equal("+0", panel._totalCoinsField!.Text);
        Assert.False(panel._multiplierPanel!.ActiveSelf);
        Assert.DoesNotContain(scene.Analytics, a => a.Kind.StartsWith("ad_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheShareButtonComesWithTheRecordingAndPaysOnlyForAShareThatWentThrough(bool shareSucceeds, int paid)
    {
        var share = new ScriptedShare(shareSucceeds);
        using var scene = new PanelsScene(share, withDataFolder: true);
        var panel = scene.Panels.Completed;
        scene.Bar("Won");
        // The GIF is encoded on workers: frames go on, a millisecond apart, until it is there.
        using var tick = new ManualResetEventSlim(false);
        // The button becomes usable once the recording is ready. The event is never set, so the
        // wait is a plain pause of about a millisecond that gives the workers time, and the cap of
        // 5000 rounds turns a recording that never arrives into a failed assertion rather than a
        // hang.
        for (var i = 0; i < 5000 && panel._socialButton!.UIControl!.Interactable is false; i++)
        {
            scene.Frames();
            tick.Wait(1);
        }

        Assert.True(panel._socialButton!.UIControl!.Interactable);
        var coins = scene.Player.Coins;
        panel.OnSocialButtonClickEvent(panel._socialButton);
        // A second press straight after the first must not share again, so the count of calls
        // stays at 1 and at most one coin is paid, taking +39 to +40.
        panel.OnSocialButtonClickEvent(panel._socialButton);
        scene.Seconds(3.5f);

        Assert.Equal(1, share.Calls);
        Assert.Equal("image/gif", share.LastRequest!.MimeType);
        Assert.Equal(coins + paid, scene.Player.Coins);
        Assert.Equal(shareSucceeds, panel.HasShared);
        Assert.Equal(shareSucceeds ? "+40" : "+39", panel._totalCoinsField!.Text);
    }

    /// <summary>
    /// Answers with a fixed result and keeps the number of calls and the last request, so a test
    /// can check both what was shared and how often.
    /// </summary>
    private sealed class ScriptedShare(bool succeeds) : IShareService
    {
        public int Calls { get; private set; }

        public ShareRequest? LastRequest { get; private set; }

        public bool Share(EngineHost host, ShareRequest request)
        {
            Calls++;
            LastRequest = request;
            return succeeds;
        }
    }
}
