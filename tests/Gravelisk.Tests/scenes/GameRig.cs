using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Platform.Backend;
using Engine.Time;
using Gravelisk.Tests.Game;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Gravelisk.Tests.Scenes;

/// <summary>
/// The game as the program starts it, with every real scene, on the headless host and in a data folder of its
/// own: the boot-up scene, the initial scene and what the game manager routes to from there. Addresses the game
/// opens are recorded, not opened; the backend stand-in can be set up before the start.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public GameRig(string? folder = null, Action<LocalBackendKit>? backend = null, int? startLevel = null, bool debug = true, bool holdBackend = false)
    {
        Folder = folder ?? NewFolder();
        Directory.CreateDirectory(Folder);
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Window = new HeadlessWindow(540, 960);
        Host = new EngineHost(new EngineHostOptions
        {
            Clock = new ManualClock(),
            Window = Window,
            RandomSeed = 11,
            IsDebugBuild = debug,
            Version = "1.4.2",
            PersistentDataPath = Folder,
            Launcher = Launcher,
            OnlineServices = host =>
            {
                var local = OnlineServices.CreateLocal(host);
                var kit = (LocalBackendKit)local.Backend;
                if (holdBackend)
                {
                    // The backend answers only when the test moves its clock on.
                    kit = new LocalBackendKit(BackendScheduler, (Engine.Platform.Social.LocalSocialNetwork)local.Social, Folder, host.Log, host.Clock);
                    local = new OnlineServices(kit, local.Social, local.Ads, local.Purchases);
                }

                backend?.Invoke(kit);
                return local;
            },
        });
        Host.Log.AddSink(Log);
        GameScenes.RegisterAll(Host.Scenes, startLevel: startLevel);
        Assert.True(Host.Scenes.LoadScene(BootSceneBuilder.SceneName));
        Frames();
    }

    public EngineHost Host { get; }

    public HeadlessWindow Window { get; }

    public MemoryLogSink Log { get; } = new();

    public RecordingLauncher Launcher { get; } = new();

    /// <summary>The scheduler of a held backend's answers (the rig made with <c>holdBackend</c>).</summary>
    public ManualKitScheduler BackendScheduler { get; } = new();

    public string Folder { get; }

    /// <summary>Leaves the data folder behind on disposal, for a second run in it.</summary>
    public bool KeepFolder { get; set; }

    public GameManagerFinal Manager => GameManagerFinal.Instance ?? throw new InvalidOperationException("No game manager.");

    public RootSceneControllerBase? Root => SceneFlowManager.Instance?.RootScene;

    public string RootName => Root?.SceneName ?? string.Empty;

    public IEnumerable<string> Lines => Log.Records.Select(r => r.Message);

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "gravelisk-game-" + Guid.NewGuid().ToString("N"));

    /// <summary>A data folder (a new one when none is given) whose preferences hold English as chosen before, so that the menu does not ask for a language on its own.</summary>
    public static string FolderWithLanguage(string? folder = null)
    {
        folder ??= NewFolder();
        Directory.CreateDirectory(folder);
        var preferences = Path.Combine(folder, Engine.Platform.FileKeyValueStore.DefaultFileName);
        if (!File.Exists(preferences))
        {
            File.WriteAllText(preferences, """{"ProfileVersion": "1.2.0.0", "LocalizationId": 1}""");
        }

        return folder;
    }

    public T? Find<T>()
        where T : Component
        => Host.Scenes.FindFirstObjectOfType<T>(true);

    public void Frames(int count = 1) => Host.RunFrames(count);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs frames until the condition holds, giving workers and delayed answers a moment between frames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        using var tick = new ManualResetEventSlim(false);
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frames();
            tick.Wait(1);
        }

        Assert.True(condition(), what ?? "the condition did not come true in time");
    }

    /// <summary>Runs until the named scene is the root, loaded and hooked by the game manager.</summary>
    public void RunUntilRoot(string name, int maxFrames = 3000)
        => RunUntil(() => RootName == name && SceneFlowManager.Instance is { SceneBeingLoaded: SceneFlowManager.LoadingSceneTypes.None }
            && ReferenceEquals(GameManagerFinal.Instance?.CurrentSceneController, Root), maxFrames, $"'{name}' never became the root (root: '{RootName}')");

    /// <summary>Clicks a control in the middle of its rectangle, as the pointer would.</summary>
    public void Click(Component control) => WindowInput.Click(Window, control, () => Frames());

    public void Escape() => WindowInput.Escape(Window, () => Frames());

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        if (KeepFolder)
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
