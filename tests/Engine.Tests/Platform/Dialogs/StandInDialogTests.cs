/*
 * Tests the windows that stand in for login, purchase and advertising services, by pressing their
 * buttons on a headless host. AskAsync and PlayAsync return a task at once, the window is there
 * after a frame has run, and the player's press both closes it and completes the task. So each
 * test asks, runs frames, presses, and reads the result through Answered. The last test goes one
 * layer up and drives the local store, which adds a manual scheduler that must be run for its
 * callbacks to arrive.
 */
using Engine.Audio;
using Engine.Input;
using Engine.Platform;
using Engine.Platform.Ads;
using Engine.Platform.Purchases;
using Engine.Platform.Social;
using Engine.Tests.UI;
using static Engine.Tests.Platform.Dialogs.DialogOverlayTests;

namespace Engine.Tests.Platform.Dialogs;

/// <summary>The stand-ins' windows answer what the player pressed, on the headless host's simulated pointer.</summary>
public sealed class StandInDialogTests
{
    [Theory]
    [InlineData(0, SocialLoginChoice.Accept)]
    [InlineData(1, SocialLoginChoice.Cancel)]
    [InlineData(2, SocialLoginChoice.Error)]
    public void TheLogInWindowAnswersItsButtonAndCloses(int button, SocialLoginChoice expected)
    {
        using var rig = new UiRig();
        var dialog = new SocialLoginDialog(rig.Host);
        var asked = dialog.AskAsync(["public_profile"]);
        rig.Host.RunFrames(1);
        Assert.Contains("public_profile", dialog.Current!.Message!.Text, StringComparison.Ordinal);

        // The position is read only now, after the frame that opened the window; before it there
        // may be no window to aim at.
        rig.Click(CentreOf(dialog.Current.Buttons[button]));

        // No frame is run in between, so the answer must be there as soon as the click returns.
        Assert.True(asked.IsCompletedSuccessfully);
        Assert.Equal(expected, Answered(asked));
        Assert.Null(dialog.Current);
    }

    [Fact]
    public void TheBackKeyCancelsTheLogInAndThePurchase()
    {
        using var rig = new UiRig();
        var login = new SocialLoginDialog(rig.Host).AskAsync([]);
        rig.Host.RunFrames(1);
        rig.Tap(Key.Escape);
        // The login has been cancelled by now, so the second Escape reaches the purchase window
        // alone.
        var purchase = new PurchaseDialog(rig.Host).AskAsync(Coins());
        rig.Host.RunFrames(1);
        rig.Tap(Key.Escape);

        Assert.Equal(SocialLoginChoice.Cancel, Answered(login));
        Assert.Equal(PurchaseChoice.Cancel, Answered(purchase));
    }

    [Fact]
    public void AQuestionAskedFromAWorkerOpensItsWindowOnTheMainThread()
    {
        using var rig = new UiRig();
        var dialog = new SocialLoginDialog(rig.Host);
        Task<SocialLoginChoice>? asked = null;
        var worker = new Thread(() => asked = dialog.AskAsync(["public_profile"]));
        worker.Start();
        // Once the worker is joined the question has certainly been asked, and no window may exist
        // yet, because it is opened by the main thread's frames and not by the caller.
        worker.Join();
        Assert.Null(dialog.Current);

        rig.Host.RunFrames(2);
        rig.Click(CentreOf(dialog.Current!.Buttons[0]));

        Assert.Equal(SocialLoginChoice.Accept, Answered(asked!));
    }

    [Fact]
    public void ThePurchaseWindowShowsThePriceConfirmsOrFailsWithTheReasonStepped()
    {
        using var rig = new UiRig();
        var dialog = new PurchaseDialog(rig.Host);
        var confirmed = dialog.AskAsync(Coins());
        rig.Host.RunFrames(1);
        Assert.Contains("€0.99", dialog.Current!.Message!.Text, StringComparison.Ordinal);
        rig.Click(CentreOf(dialog.Current.Buttons[0]));

        // The first purchase has been answered, so the same dialog can ask again and opens a new
        // window.
        var failed = dialog.AskAsync(Coins());
        rig.Host.RunFrames(1);
        var window = dialog.Current!;
        // This button steps to the next failure reason without closing the window. Two steps from
        // index 0 lead to FailureReasons[2], and the button at index 2 then fails the purchase
        // with it.
        rig.Click(CentreOf(window.Buttons[3]));
        rig.Click(CentreOf(window.Buttons[3]));
        rig.Click(CentreOf(window.Buttons[2]));

        Assert.Equal(PurchaseChoice.Confirm, Answered(confirmed));
        Assert.Equal(PurchaseChoice.Fail(PurchaseDialog.FailureReasons[2]), Answered(failed));
        Assert.False(window.IsOpen);
    }

    [Fact]
    public void TheVideoRunsOutAsFinishedOnTheFramesTimeAndCountsDown()
    {
        using var rig = new UiRig();
        var overlay = new AdPlaybackOverlay(rig.Host);
        var played = overlay.PlayAsync(new AdPlayback("rewardedVideo", TimeSpan.FromSeconds(2), IsSkippable: false));
        // The frame counts fit sixty frames a second: 61 frames are just over one second, which
        // leaves the countdown at 1, and 122 are just over the video's two seconds.
        rig.Host.RunFrames(61);
        Assert.Equal(AdPlaybackOverlay.CountdownText(1f), overlay.Current!.Message!.Text);
        Assert.False(played.IsCompleted);

        rig.Host.RunFrames(61);

        Assert.Equal(AdShowResult.Finished, Answered(played));
        Assert.Null(overlay.Current);
    }

    [Fact]
    public void AVideoThatMayBeSkippedIsSkippedByItsButtonOrTheBackKeyAndOneThatMayNotSwallowsTheBackKey()
    {
        using var rig = new UiRig();
        var overlay = new AdPlaybackOverlay(rig.Host);
        var clicked = overlay.PlayAsync(new AdPlayback("video", TimeSpan.FromSeconds(5), IsSkippable: true));
        rig.Host.RunFrames(1);
        rig.Click(CentreOf(overlay.Current!.Buttons[0]));
        var escaped = overlay.PlayAsync(new AdPlayback("video", TimeSpan.FromSeconds(5), IsSkippable: true));
        rig.Host.RunFrames(1);
        rig.Tap(Key.Escape);
        // This video may not be skipped, so Escape is swallowed and the task stays open. Its
        // single button ends it as Failed, not as Skipped.
        var held = overlay.PlayAsync(new AdPlayback("rewardedVideo", TimeSpan.FromSeconds(5), IsSkippable: false));
        rig.Host.RunFrames(1);
        rig.Tap(Key.Escape);
        Assert.False(held.IsCompleted);
        Assert.Single(overlay.Current!.Buttons);
        rig.Click(CentreOf(overlay.Current.Buttons[0]));

        Assert.Equal(AdShowResult.Skipped, Answered(clicked));
        Assert.Equal(AdShowResult.Skipped, Answered(escaped));
        Assert.Equal(AdShowResult.Failed, Answered(held));
    }

    [Fact]
    public void TheVideoDucksTheMusicThroughTheMixerAndLeavesThePlayersLevel()
    {
        using var rig = new UiRig();
        var mixer = rig.Host.Audio.CreateMixer("Game");
        // The player's level sits on an outer group and Music is a child of it. Ducking acts on
        // the child, so the exposed volume keeps its -6 while the video plays.
        var level = mixer.AddGroup("Music Level");
        mixer.ExposeVolume("MusicVolume", level);
        var music = mixer.AddGroup("Music", level);
        var sound = mixer.AddGroup("Sound");
        mixer.TrySetFloat("MusicVolume", -6f);
        var overlay = new AdPlaybackOverlay(rig.Host);
        var played = overlay.PlayAsync(new AdPlayback("video", TimeSpan.FromSeconds(1), IsSkippable: true));
        rig.Host.RunFrames(1);

        Assert.Equal(overlay.DuckDb, music.DuckDb);
        // Groups other than Music keep their loudness, so the video does not mute everything.
        Assert.Equal(0f, sound.DuckDb);
        Assert.True(mixer.TryGetFloat("MusicVolume", out var during));
        Assert.Equal(-6f, during);

        // With the frame above this makes 62, enough for a one-second video to end and the duck to
        // be lifted.
        rig.Host.RunFrames(61);
        Assert.True(played.IsCompleted);
        Assert.Equal(0f, music.DuckDb);
    }

    [Fact]
    public void InItsSilentModeTheVideoPlaysAndClosesButNeverAnswers()
    {
        using var rig = new UiRig();
        // Lets a caller be tried against a service that never calls back: the window closes on
        // time but the task stays open.
        var overlay = new AdPlaybackOverlay(rig.Host) { NeverAnswers = true };
        var played = overlay.PlayAsync(new AdPlayback("video", TimeSpan.FromSeconds(1), IsSkippable: true));
        rig.Host.RunFrames(1);
        // The window is kept in a variable because Current no longer leads to it once it has
        // closed.
        var window = overlay.Current!;

        rig.Host.RunFrames(70);

        Assert.False(window.IsOpen);
        Assert.False(played.IsCompleted);
    }

    [Fact]
    public void TheStoreRecordsTheReasonThePlayerChoseInItsWindow()
    {
        using var rig = new UiRig();
        var scheduler = new ManualKitScheduler();
        var dialog = new PurchaseDialog(rig.Host);
        // The catalogue is passed as a function that returns JSON. With no answer delay RunDue
        // alone delivers the store's callbacks, and time need not be advanced.
        var store = new LocalPurchaseService(scheduler, () => """{ "products": [ { "storeId": "coins.small", "title": "Pouch", "price": "€0.99" } ] }""", prompt: dialog) { AnswerDelay = TimeSpan.Zero };
        var listener = new RecordingListener();
        var configuration = new ConfigurationBuilder(store.StandardModule());
        configuration.AddProduct("coins.small", ProductType.Consumable, new Dictionary<string, string>());
        store.Initialize(listener, configuration);
        // Initialisation is reported through the scheduler, so listener.Controller is null until
        // this has run.
        scheduler.RunDue();
        listener.Controller!.InitiatePurchase(listener.Controller.Products.WithId("coins.small")!);
        rig.Host.RunFrames(1);

        // No reason was stepped to, so the failure carries the first one, PaymentDeclined.
        rig.Click(CentreOf(dialog.Current!.Buttons[2]));
        // The press only answers the dialog; the store reports the failure to the listener through
        // the scheduler.
        scheduler.RunDue();

        Assert.Equal(PurchaseFailureReason.PaymentDeclined, listener.Failure);
        // The ledger keeps the reason as the enum member's name, so renaming the member would
        // change what is recorded.
        Assert.Equal(nameof(PurchaseFailureReason.PaymentDeclined), (string?)store.Ledger.Single()["reason"]);
    }

    /// <summary>
    /// Completion is asserted first because GetResult would block for good on a question nobody
    /// answered.
    /// </summary>
    private static T Answered<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The price text is what the purchase window test looks for in the message.
    /// </summary>
    private static Product Coins() => new(new ProductDefinition("coins.small", "coins.small", ProductType.Consumable), new ProductMetadata("€0.99", "Pouch of coins", "A small pouch.", "EUR"), true);

    private sealed class RecordingListener : IStoreListener
    {
        public IStoreController? Controller { get; private set; }

        public PurchaseFailureReason? Failure { get; private set; }

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Controller = controller;

        /// <summary>
        /// A failed initialisation is not recorded here; it shows as a Controller that stays null.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason error)
        {
        }

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase) => PurchaseProcessingResult.Complete;

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Failure = reason;
    }
}
