using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.InitialScene;
using Orvandel.Gravelisk.Scenes.Placeholders;

namespace Gravelisk.Tests.Game;

/// <summary>
/// The game as the program starts it, on the headless host: the boot-up scene with every manager, the game
/// manager loading the initial scene, the maps, and the placeholder menu, match and victory scenes, all over
/// the shared states of the data. Ads come from the local stand-in, ready at once, whose "video" ends as
/// the test queues; analytics are kept in memory.
/// </summary>
internal sealed class GameManagerFinalRig : IDisposable
{
    private static readonly System.Reflection.MethodInfo MoveToState = typeof(RootSceneControllerBase).GetMethod(
        "MoveToState", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(SceneState), typeof(int)])!;

    /// <param name="folder">The data folder of an earlier run to start on, kept when the rig ends; none makes a new one.</param>
    public GameManagerFinalRig(string? folder = null)
    {
        _keepsFolder = folder is not null;
        // English chosen before, so that a map's settings do not open the language scene on their own while the
        // routing moves on.
        Folder = Gravelisk.Tests.Scenes.GameRig.FolderWithLanguage(folder ?? Path.Combine(Path.GetTempPath(), "gravelisk-gm-" + Guid.NewGuid().ToString("N")));
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Host = new EngineHost(new EngineHostOptions
        {
            Clock = new ManualClock(),
            Window = new HeadlessWindow(540, 960),
            IsDebugBuild = true,
            PersistentDataPath = Folder,
            Analytics = Analytics,
            OnlineServices = host =>
            {
                var local = OnlineServices.CreateLocal(host);
                Ads = new LocalVideoAdsService(new ContextKitScheduler(host.SyncContext), host.Clock, AdPrompt) { FirstReadySeconds = 0 };
                return new OnlineServices(local.Backend, local.Social, Ads, local.Purchases);
            },
        });
        Host.Log.AddSink(Log);
        GameScenes.RegisterAll(Host.Scenes, placeholders: true);
        Host.Scenes.LoadScene(BootSceneBuilder.SceneName);
        RunUntilRoot(InitialSceneBuilder.SceneName);

        // The initial scene's start-up loads, on workers, are over before a test changes the profiles.
        RunUntil(() => Manager.HasStartedProfileLoads
            && Manager.GetPlayerProfiler() is { TaskState: ProfileControllerBase.TaskStates.Idle }
            && Manager.GetMatchProfiler() is { TaskState: ProfileControllerBase.TaskStates.Idle });
    }

    private readonly bool _keepsFolder;

    public EngineHost Host { get; }

    /// <summary>The data folder of the run, where the profiles load from (only the chosen language there, unless an earlier run left more).</summary>
    public string Folder { get; }

    public MemoryLogSink Log { get; } = new();

    public LocalAnalyticsService Analytics { get; } = new();

    public ScriptedAdPlaybackPrompt AdPrompt { get; } = new();

    public LocalVideoAdsService Ads { get; private set; } = null!;

    public GameManagerFinal Manager => GameManagerFinal.Instance ?? throw new InvalidOperationException("No game manager.");

    public SceneFlowManager Flow => SceneFlowManager.Instance ?? throw new InvalidOperationException("No scene flow manager.");

    public AdsManager AdsManager => AdsManager.Instance ?? throw new InvalidOperationException("No ads manager.");

    public string RootName => SceneFlowManager.Instance?.RootScene?.SceneName ?? string.Empty;

    public SceneState State(string name) => Host.DataAssets.Find<SceneState>(name) ?? throw new InvalidOperationException("No state " + name);

    /// <summary>The current root scene moves to the state with the code, as its behaviours will.</summary>
    public void Request(string state, int code) => Request(State(state), code);

    public void Request(SceneState state, int code)
    {
        switch (Flow.RootScene)
        {
            case PlaceholderSceneController placeholder:
                placeholder.RequestState(state, code);
                break;
            case InitialSceneController initial when ReferenceEquals(state, initial._targetStateOnEnd):
                // The initial scene leaves when its timer fires, always with code 0.
                initial.OnTimeTickEvent(initial._timer!);
                break;
            case RootSceneControllerBase root:
                // A built scene moves only through its own behaviours; the routing's tests move it as they would.
                MoveToState.Invoke(root, [state, code]);
                break;
            default:
                throw new InvalidOperationException("No root scene to move.");
        }
    }

    /// <summary>Leaves the current root scene with the code and runs until the next one is the root.</summary>
    public void Leave(int code, string expected)
    {
        Request("Leaving", code);
        RunUntilRoot(expected);
    }

    public void RunUntilRoot(string name, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !IsSettledIn(name); i++)
        {
            Host.RunFrames(1);
        }

        Assert.Equal(name, RootName);
        Assert.Same(Flow.RootScene, Manager.CurrentSceneController);
    }

    private bool IsSettledIn(string name)
        => RootName == name && SceneFlowManager.Instance is { SceneBeingLoaded: SceneFlowManager.LoadingSceneTypes.None } flow
            && GameManagerFinal.Instance is { } manager && ReferenceEquals(manager.CurrentSceneController, flow.RootScene);

    /// <summary>The match profile as after its first load: loaded once, with the highest level and the level chosen.</summary>
    public void LoadMatchProfile(int maximumLevelId, int currentLevelId)
    {
        var match = Manager.GetMatchProfiler()!;
        match.LoadProfile();
        RunUntil(() => match.TaskState == ProfileControllerBase.TaskStates.Idle && match.HasLoadedDataOnce);
        match.Data.MaximumLevelId = maximumLevelId;
        match.Data.CurrentLevelId = currentLevelId;
    }

    /// <summary>The player profile as after its load at start.</summary>
    public void LoadPlayerProfile()
    {
        var player = Manager.GetPlayerProfiler()!;
        player.LoadProfile();
        RunUntil(() => player.TaskState == ProfileControllerBase.TaskStates.Idle && player.HasLoadedDataOnce);
    }

    /// <summary>Runs frames until the condition holds, giving workers and delayed answers a moment between frames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        using var tick = new ManualResetEventSlim(false);
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Host.RunFrames(1);
            tick.Wait(1);
        }

        Assert.True(condition(), "the condition did not come true in time");
    }

    /// <summary>A push message with gifts in the backend's cache, as a tapped notification leaves it.</summary>
    public void Push(string gifts)
        => FirebaseManager.Instance!._pushMessages!.Add(new PushMessage { NotificationOpened = true, Data = new Dictionary<string, string> { [GameManagerFinal.MessageKey_Gifts] = gifts } });

    /// <summary>The standard ads' events, the game manager's own; a map's coin offer sends rewarded ones.</summary>
    public IEnumerable<AnalyticsRecord> AdEvents => Analytics.Records.Where(r => r.Kind.StartsWith("ad_", StringComparison.Ordinal) && r.Fields.GetValueOrDefault("rewarded") is not true);

    public IEnumerable<string> Lines => Log.Records.Select(r => r.Message);

    public void Frames(int count = 1) => Host.RunFrames(count);

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        if (_keepsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker of a failed test may still hold a file; the temporary folder is left.
        }
    }
}
