/*
 * Runs the four online service managers against local kits, so that tests can decide what each kit
 * answers and when. The constructor passes the host two callbacks: one creates the kits, the other
 * builds the scene whose managers use them, and both store what they make in properties for tests
 * to read. A typical test queues a dialog choice, calls a manager, lets the answers through with
 * Answer, then steps Frames or Seconds before asserting. Order matters, because Answer can only
 * release what has already been asked for.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;
using Engine.Platform.Social;
using Engine.UI;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Core.InApps;
using Orvandel.Core.Localization;

namespace Gravelisk.Tests.Services;

/// <summary>
/// A framework host whose online kits are the local stand-ins in their scripted mode: every answer
/// waits in a manual scheduler until the test lets it through (<see cref="Answer"/>), and the dialogs
/// answer as the test queues. The four managers sit in the boot-up scene with a sign-in panel.
/// </summary>
internal sealed class ServicesRig : IDisposable
{
    public const string Greeting = "Welcome,";
    public const string Farewell = "Goodbye.";
    public const string Failure = "Sign-in failed.";

    /// <summary>
    /// Only coins.gone carries an "available" flag, set to false; the two other products leave it
    /// out.
    /// </summary>
    public const string Catalogue = """
        { "products": [
          { "storeId": "coins.small", "title": "Pouch", "price": "€0.99" },
          { "storeId": "coins.big", "title": "Crypt", "price": "€6.99" },
          { "storeId": "coins.gone", "title": "Gone", "price": "€1.99", "available": false }
        ] }
        """;

    public ServicesRig(string? dataFolder = null, Action<ServicesRig>? setUp = null, bool withPanel = true, bool withManagers = true, bool databaseOnPool = false, bool withSocialManager = true, string? persistentDataPath = null)
    {
        // The flag is static and outlives a rig, so it is cleared before the host builds a scene
        // with a new FacebookManager; otherwise that manager would start from what an earlier test
        // left behind.
        FacebookManager.HasInitializedFacebook = false;
        Framework = new FrameworkHost(
            persistentDataPath: persistentDataPath,
            online: host =>
            {
                // With the delays at zero an answer is due as soon as it is asked for, so Answer
                // can release it without the scheduler's clock being moved.
                Social = new LocalSocialNetwork(Scheduler, dataFolder, LoginPrompt, host.Log) { InitDelay = TimeSpan.Zero, AnswerDelay = TimeSpan.Zero };
                // Only the database can move to the pool scheduler. A test that blocks its own
                // thread on a read needs this, because nobody could call Answer meanwhile; sign-in
                // and the dependency check still wait for Answer.
                Backend = new LocalBackendKit(Scheduler, Social, dataFolder, host.Log, databaseScheduler: databaseOnPool ? new PoolKitScheduler() : null) { DependencyDelay = TimeSpan.Zero, SignInDelay = TimeSpan.Zero };
                Backend.LocalDatabase.Latency = TimeSpan.Zero;
                Ads = new LocalVideoAdsService(Scheduler, host.Clock, AdPrompt) { FirstReadySeconds = 0 };
                Purchases = new LocalPurchaseService(Scheduler, () => Catalogue, dataFolder, PurchasePrompt, host.Log);
                Purchases.AnswerDelay = TimeSpan.Zero;
                // Runs once all four kits exist but before the host receives them, so a test can
                // script even the answers that managers ask for while starting.
                setUp?.Invoke(this);
                return new OnlineServices(Backend, Social, Ads, Purchases);
            },
            build: scene =>
            {
                if (!withManagers)
                {
                    return;
                }

                // The panel and picture are built before the FirebaseManager, because its set-up
                // callback below copies their references.
                var managers = scene.AddRoot("Services");
                var panel = managers.AddChild("AuthPanel");
                Panel = panel.AddComponent<Animator>(a => a.Controller = PanelController());
                PanelText = panel.AddChild("AuthText").AddComponent<Label>();
                PicturePanel = managers.AddChild("Picture");
                Picture = PicturePanel.AddComponent<RawImage>();
                if (withSocialManager)
                {
                    managers.AddChild("FacebookManager").AddComponent<FacebookManager>();
                }

                managers.AddChild("FirebaseManager").AddComponent<FirebaseManager>(m =>
                {
                    // Without this step the manager has no panel references, although Panel and
                    // PanelText still exist in the scene and can be read by the test.
                    if (withPanel)
                    {
                        m._authPanel = Panel;
                        m._authText = PanelText;
                    }

                    m._logInText = Text(Greeting);
                    m._logOutText = Text(Farewell);
                    m._logFailText = Text(Failure);
                    m._authPicturePanel = PicturePanel;
                    m._authPicture = Picture;
                });
                managers.AddChild("AdsManager").AddComponent<AdsManager>();
                managers.AddChild("InAppsManager").AddComponent<InAppsManager>();
            });
    }

    /// <summary>
    /// The scheduler and the three prompts have initialisers, which C# runs before the constructor
    /// body, so the kit callback can already use them.
    /// </summary>
    public ManualKitScheduler Scheduler { get; } = new();

    public ScriptedSocialLoginPrompt LoginPrompt { get; } = new();

    public ScriptedAdPlaybackPrompt AdPrompt { get; } = new();

    public ScriptedPurchasePrompt PurchasePrompt { get; } = new();

    /// <summary>
    /// The kit properties stay null until the host runs the online callback, and the scene
    /// properties until it runs the build callback; with withManagers false the latter are never
    /// set.
    /// </summary>
    public LocalSocialNetwork Social { get; private set; } = null!;

    public LocalBackendKit Backend { get; private set; } = null!;

    public LocalVideoAdsService Ads { get; private set; } = null!;

    public LocalPurchaseService Purchases { get; private set; } = null!;

    public FrameworkHost Framework { get; }

    /// <summary>The sign-in panel's animation controller: "Hidden" until "LetAppear" moves it to "Shown".</summary>
    public Animator Panel { get; private set; } = null!;

    /// <summary>
    /// Layer 0 is the single "Base" layer that PanelController adds.
    /// </summary>
    public bool PanelShown => Panel.GetCurrentAnimatorStateInfo(0).IsName("Shown");

    public Label PanelText { get; private set; } = null!;

    public SceneNode PicturePanel { get; private set; } = null!;

    public RawImage Picture { get; private set; } = null!;

    /// <summary>
    /// The manager accessors throw when there is no instance, so a test on a rig built without that
    /// manager stops with a clear message instead of a null reference.
    /// </summary>
    public FirebaseManager Firebase => FirebaseManager.Instance ?? throw new InvalidOperationException("No backend manager.");

    public FacebookManager Facebook => FacebookManager.Instance ?? throw new InvalidOperationException("No social-network manager.");

    public AdsManager AdsManager => AdsManager.Instance ?? throw new InvalidOperationException("No ads manager.");

    public InAppsManager InApps => InAppsManager.Instance ?? throw new InvalidOperationException("No purchases manager.");

    public MemoryLogSink Log => Framework.Log;

    /// <summary>Lets every kit answer that is due through, on the test's (the main) thread.</summary>
    public int Answer() => Scheduler.RunDue();

    public void Frames(int count = 1) => Framework.Frames(count);

    /// <summary>Steps frames until the seconds of frame time have passed (60 frames a second).</summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// Searches every line the host has kept, not only those since the last check, and the match is
    /// case-sensitive. To show that a later step logged something, the text must not have appeared
    /// earlier.
    /// </summary>
    public bool Logged(string text) => Framework.AllLines.Any(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Counts matching lines, so a text occurring twice in one line counts once.
    /// </summary>
    public int LoggedCount(string text) => Framework.AllLines.Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Initialises the social network's kit and answers the backend's dependency check.</summary>
    public void StartKits()
    {
        // These 12 frames give the managers time to ask their kits for a start; only then has
        // Answer something to release. The closing frame lets them act on what came back.
        Seconds(0.2);
        Answer();
        Frames();
    }

    /// <summary>Logs in to the social network through its dialog, without the backend.</summary>
    public void LogInToSocialNetwork()
    {
        // The choice has to be queued before the answer is released, since the dialog takes its
        // reply from the queue.
        LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        Social.LogInWithReadPermissions(["public_profile"], _ => { });
        Answer();
    }

    /// <summary>A text setup with the default entry alone, as a setup reads before the first language switch.</summary>
    public static LocalizationTextSetup Text(string text)
    {
        var entry = new LocalizationTextSetup.LocalizedText { RawText = text };
        // Called after RawText is set, because the text to show is worked out from it.
        entry.UpdateTextToShow(LocalizationTextSetup.TextDisplayTypes.Default);
        return new LocalizationTextSetup { _defaultData = entry };
    }

    /// <summary>
    /// Takes the trigger's name from FirebaseManager, so the manager's trigger and the transition's
    /// condition cannot drift apart. There is no transition back, so a panel that has reached
    /// "Shown" stays there for the rest of the test.
    /// </summary>
    private static AnimatorController PanelController()
    {
        var controller = new AnimatorController("auth panel");
        controller.AddParameter(FirebaseManager.AuthTrigger, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer("Base", "Hidden");
        var hidden = new AnimatorState { Name = "Hidden" };
        var shown = new StateTransition { To = "Shown" };
        shown.Conditions.Add(new TransitionCondition { Parameter = FirebaseManager.AuthTrigger, Mode = ConditionMode.If });
        hidden.Transitions.Add(shown);
        layer.States.Add(hidden);
        layer.States.Add(new AnimatorState { Name = "Shown" });
        return controller;
    }

    public void Dispose()
    {
        Framework.Dispose();
        // Cleared after the host is gone, so nothing running during its disposal can leave the
        // flag set for the next test.
        FacebookManager.HasInitializedFacebook = false;
    }
}
