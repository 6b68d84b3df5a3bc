using Engine.Hosting;
using Engine.Objects;
using Engine.Scenes;
using Gravelisk.Tests.Core.Scenes;
using Gravelisk.Tests.Services;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.Tests.Core.Objects;

/// <summary>
/// The services rig (main manager, dispatcher, the online-service managers over scripted stand-ins) with a
/// scene flow manager, everything kept across root loads as in the game's boot-up scene, and root scenes
/// to load: "Initial" and "Next" with a controller in the states Idle and Play, "Bare" without one.
/// </summary>
internal sealed class GameManagerRig : IDisposable
{
    public const string BootSceneName = "Boot";
    public const string InitialSceneName = "Initial";
    public const string NextSceneName = "Next";
    public const string BareSceneName = "Bare";

    public GameManagerRig(bool withBackend = true, string? dataFolder = null)
    {
        Services = new ServicesRig(dataFolder, withManagers: withBackend);
        Host.KeepAcrossLoads(DispatchManager.Instance!.Node);
        if (withBackend)
        {
            Host.KeepAcrossLoads(Services.Firebase.Node.Parent!);
        }

        Host.Scenes.Persistent.AddRoot("SceneFlowManager").AddComponent<SceneFlowManager>();
        Host.Scenes.Register(InitialSceneName, 1, RootWithStates);
        Host.Scenes.Register(NextSceneName, RootWithStates);
        Host.Scenes.Register(BareSceneName, TestScenes.WithoutController);
    }

    public ServicesRig Services { get; }

    public Engine.Loop.EngineHost Host => Services.Framework.Host;

    public HeadlessWindow Window => (HeadlessWindow)Host.Window;

    public SceneState Idle { get; } = new("Idle", 0);

    public SceneState Play { get; } = new("Play", 1);

    /// <summary>The controller of each root scene, by scene name, as last built.</summary>
    public Dictionary<string, TestRootController> Roots { get; } = [];

    public static SceneToLoad Scene(string name) => new(name) { WaitBeforeLoading = 0f };

    /// <summary>The game manager on a node kept across loads, its scenes and templates set unless the test changes them.</summary>
    public TestGameManager AddManager(Action<TestGameManager>? configure = null)
    {
        var node = new SceneNode("GameManager");
        var manager = node.AddComponent<TestGameManager>(m =>
        {
            m._preloadedScene = Scene(BootSceneName);
            m._initialScene = Scene(InitialSceneName);
            m._deviceProfilerTemplate = PlaceholderProfiles.TemplateOf<PlaceholderDeviceProfiler, PlaceholderDeviceAction, PlaceholderDeviceProfiler.DeviceData>("DeviceProfiler");
            m._playerProfilerTemplate = PlaceholderProfiles.TemplateOf<PlaceholderPlayerProfiler, PlaceholderPlayerAction, PlaceholderPlayerProfiler.PlayerData>("PlayerProfiler");
            m._matchProfilerTemplate = PlaceholderProfiles.TemplateOf<PlaceholderMatchProfiler, PlaceholderMatchAction, PlaceholderMatchProfiler.MatchData>("MatchProfiler");
            configure?.Invoke(m);
        });
        Host.Scenes.Persistent.AddRoot(node);
        return manager;
    }

    /// <summary>A root controller in the running boot-up scene, as when the game is started from a scene of its own.</summary>
    public TestRootController AddSceneController()
    {
        var node = new SceneNode("Controller") { Tag = SceneControllerBase.SceneControllerTag };
        var controller = node.AddComponent<TestRootController>(c =>
        {
            c.AddState(Idle);
            c.AddState(Play);
        });
        Services.Framework.Scene.AddRoot(node);
        return controller;
    }

    /// <summary>Signs in through the social network and the backend, as the player's log-in button does.</summary>
    public void LogIn()
    {
        Services.LoginPrompt.Enqueue(Engine.Platform.Social.SocialLoginChoice.Accept);
        Services.Firebase.LogIn();
        Services.Answer();
    }

    public void Frames(int count = 1) => Services.Frames(count);

    public void Dispose() => Services.Dispose();

    private void RootWithStates(Scene scene)
        => Roots[scene.Name] = TestScenes.Root(scene, c =>
        {
            c.AddState(Idle);
            c.AddState(Play);
        });
}
