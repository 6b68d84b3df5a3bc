using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;
using Engine.Platform.Social;
using Engine.Rendering.Text;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Core.InApps;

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

    public const string Catalogue = """
        { "products": [
          { "storeId": "coins.small", "title": "Pouch", "price": "€0.99" },
          { "storeId": "coins.big", "title": "Crypt", "price": "€6.99" },
          { "storeId": "coins.gone", "title": "Gone", "price": "€1.99", "available": false }
        ] }
        """;

    public ServicesRig(string? dataFolder = null, Action<ServicesRig>? setUp = null, bool withPanel = true, bool withManagers = true, bool databaseOnPool = false)
    {
        FacebookManager.HasInitializedFacebook = false;
        Framework = new FrameworkHost(
            online: host =>
            {
                Social = new LocalSocialNetwork(Scheduler, dataFolder, LoginPrompt, host.Log) { InitDelay = TimeSpan.Zero, AnswerDelay = TimeSpan.Zero };
                Backend = new LocalBackendKit(Scheduler, Social, dataFolder, host.Log, databaseScheduler: databaseOnPool ? new PoolKitScheduler() : null) { DependencyDelay = TimeSpan.Zero, SignInDelay = TimeSpan.Zero };
                Backend.LocalDatabase.Latency = TimeSpan.Zero;
                Ads = new LocalVideoAdsService(Scheduler, host.Clock, AdPrompt) { FirstReadySeconds = 0 };
                Purchases = new LocalPurchaseService(Scheduler, () => Catalogue, dataFolder, PurchasePrompt, host.Log);
                Purchases.AnswerDelay = TimeSpan.Zero;
                setUp?.Invoke(this);
                return new OnlineServices(Backend, Social, Ads, Purchases);
            },
            build: scene =>
            {
                if (!withManagers)
                {
                    return;
                }

                var managers = scene.AddRoot("Services");
                Panel = managers.AddChild("AuthPanel");
                Panel.SetActive(false);
                PanelText = Panel.AddChild("AuthText").AddComponent<ScreenText>();
                PicturePanel = managers.AddChild("Picture");
                managers.AddChild("FacebookManager").AddComponent<FacebookManager>();
                managers.AddChild("FirebaseManager").AddComponent<FirebaseManager>(m =>
                {
                    if (withPanel)
                    {
                        m._authPanel = Panel;
                        m._authText = PanelText;
                    }

                    m._logInText = Greeting;
                    m._logOutText = Farewell;
                    m._logFailText = Failure;
                    m._authPicturePanel = PicturePanel;
                });
                managers.AddChild("AdsManager").AddComponent<AdsManager>();
                managers.AddChild("InAppsManager").AddComponent<InAppsManager>();
            });
    }

    public ManualKitScheduler Scheduler { get; } = new();

    public ScriptedSocialLoginPrompt LoginPrompt { get; } = new();

    public ScriptedAdPlaybackPrompt AdPrompt { get; } = new();

    public ScriptedPurchasePrompt PurchasePrompt { get; } = new();

    public LocalSocialNetwork Social { get; private set; } = null!;

    public LocalBackendKit Backend { get; private set; } = null!;

    public LocalVideoAdsService Ads { get; private set; } = null!;

    public LocalPurchaseService Purchases { get; private set; } = null!;

    public FrameworkHost Framework { get; }

    public SceneNode Panel { get; private set; } = null!;

    public ScreenText PanelText { get; private set; } = null!;

    public SceneNode PicturePanel { get; private set; } = null!;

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

    public bool Logged(string text) => Framework.AllLines.Any(line => line.Contains(text, StringComparison.Ordinal));

    public int LoggedCount(string text) => Framework.AllLines.Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Initialises the social network's kit and answers the backend's dependency check.</summary>
    public void StartKits()
    {
        Seconds(0.2);
        Answer();
        Frames();
    }

    /// <summary>Logs in to the social network through its dialog, without the backend.</summary>
    public void LogInToSocialNetwork()
    {
        LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        Social.LogInWithReadPermissions(["public_profile"], _ => { });
        Answer();
    }

    public void Dispose()
    {
        Framework.Dispose();
        FacebookManager.HasInitializedFacebook = false;
    }
}
