/*
 * Plays the services scene on a headless host, with local sign-in, ad and purchase services behind
 * it. The constructor hands Online to the host, which ties those services to one manual scheduler,
 * then pumps half a second so the scene can start. Each test clicks a control, pumps until the
 * answer has come through, and reads the controller's status line and coins. Service answers wait
 * in the scheduler until Pump runs it, so a click without a pump after it shows no result.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.Platform.Dialogs;
using Engine.Platform.Purchases;
using Engine.Platform.Social;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes.DevServices;

namespace Gravelisk.Tests.Scenes;

/// <summary>
/// The services test played on the headless host: the stand-ins open their real windows, their answers
/// wait in a manual scheduler, and the pointer clicks the scene's buttons and the windows' buttons.
/// </summary>
public sealed class ServicesTestSceneTests : IDisposable
{
    /// <summary>
    /// Set by its initializer before the constructor body runs, so it exists when Online needs it.
    /// </summary>
    private readonly ManualKitScheduler _scheduler = new();
    private readonly GameSceneHost _scene;

    public ServicesTestSceneTests()
    {
        // The flag is static and outlives a test, so it is cleared before the scene is built and
        // again on disposal.
        FacebookManager.HasInitializedFacebook = false;
        _scene = new GameSceneHost(ServicesTestSceneBuilder.SceneName, online: Online);
        Pump(0.5);
    }

    private EngineHost Host => _scene.Host;

    private ServicesTestController Controller => Host.Scenes.FindFirstObjectOfType<ServicesTestController>()!;

    public void Dispose()
    {
        _scene.Dispose();
        FacebookManager.HasInitializedFacebook = false;
    }

    [Fact]
    public void SigningInThroughTheLogInWindowGreetsThePlayerOnTheStatusLine()
    {
        Click(Controller._signInButton!);
        Pump(0.1);
        Click(Window().Buttons[0]);
        Pump(0.5);

        Assert.Equal("Signed in as Lantern Keeper.", Controller.Status);
        Assert.Contains(_scene.Log.Records, r => r.Message == ServicesTestController.LogPrefix + "Signed in as Lantern Keeper.");
    }

    [Fact]
    public void ARewardedVideoOffersNoSkipAndWatchedToItsEndPaysItsCoins()
    {
        Pump(1.1);
        Click(Controller._videoButton!);
        Pump(0.1);
        var player = Window();
        Assert.Single(player.Buttons);
        // No button is pressed here: the player has to close by itself within these 5.2 seconds,
        // and the coins come from that ending.
        Pump(5.2);

        Assert.False(player.IsOpen);
        Assert.Equal("Video finished: +50 coins.", Controller.Status);
        Assert.Equal(ServicesTestController.VideoReward, Controller.Coins);
    }

    [Fact]
    public void ABoughtPouchPaysItsCoinsAndAFailedPurchaseSaysWhy()
    {
        Click(Controller._buyButton!);
        Pump(0.1);
        Click(Window().Buttons[0]);
        Pump(0.2);
        Assert.Equal("Bought Pouch of Grave Coins: +500 coins.", Controller.Status);

        Click(Controller._buyButton!);
        Pump(0.1);
        // The third button makes the purchase fail with PaymentDeclined; the balance must stay at
        // the 500 coins of the first purchase.
        Click(Window().Buttons[2]);
        Pump(0.2);

        Assert.Equal("Purchase failed: PaymentDeclined.", Controller.Status);
        Assert.Equal(500, Controller.Coins);
    }

    private OnlineServices Online(EngineHost host)
    {
        // Pump runs what is due but tells the scheduler of no elapsed time, so the delays are zero
        // to make each answer due at once.
        var social = new LocalSocialNetwork(_scheduler, prompt: new SocialLoginDialog(host)) { InitDelay = TimeSpan.Zero, AnswerDelay = TimeSpan.Zero };
        var backend = new LocalBackendKit(_scheduler, social) { DependencyDelay = TimeSpan.Zero, SignInDelay = TimeSpan.Zero };
        backend.LocalDatabase.Latency = TimeSpan.Zero;
        var ads = new LocalVideoAdsService(_scheduler, host.Clock, new AdPlaybackOverlay(host)) { FirstReadySeconds = 0 };
        var catalogue = Path.Combine(host.Options.AssetsPath, OnlineServices.CatalogueAsset);
        var purchases = new LocalPurchaseService(_scheduler, () => File.ReadAllText(catalogue), prompt: new PurchaseDialog(host)) { AnswerDelay = TimeSpan.Zero };
        return new OnlineServices(backend, social, ads, purchases);
    }

    /// <summary>Frames for the seconds given, letting every kit answer through as it falls due.</summary>
    private void Pump(double seconds)
    {
        // Counts 60 frames a second, rounded up: 0.1 gives 6 frames and 1/60 gives one. Answers
        // run before the frame, so that same frame already sees them.
        for (var frame = 0; frame < Math.Ceiling(seconds * 60); frame++)
        {
            _scheduler.RunDue();
            Host.RunFrames(1);
        }
    }

    /// <summary>
    /// Roots without a dialog give null, which the pattern rejects. Last throws when no window is
    /// open, so a missing window fails the test here.
    /// </summary>
    private DialogOverlay Window()
        => Host.Scenes.Persistent.Roots.Select(root => root.GetComponent<DialogOverlay>()).Last(window => window is { IsOpen: true })!;

    private void Click(Component control)
    {
        // The centre is in canvas units and the pointer in window pixels, so it goes through the
        // matrix of the control's own root canvas.
        var centre = control.GetComponent<RectTransform>()!.CanvasRect.Center;
        var canvas = Canvas.RootOf(control.Node)!;
        var pixel = Vector2.Transform(centre, canvas.CanvasToPixels);
        _scene.Window.Pointer = pixel;
        _scene.Window.PointerHeld = true;
        Pump(1 / 60.0);
        _scene.Window.PointerHeld = false;
        Pump(1 / 60.0);
    }
}
