using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Tests.Support;

/// <summary>A headless host on a manual clock whose log goes to memory; make one per test and dispose it.</summary>
internal sealed class TestHost : IDisposable
{
    private int _sceneNumber;

    public TestHost(double frameDelta = 1.0 / 60.0, string persistentDataPath = "", string logFileName = "", Engine.Platform.IProcessLauncher? launcher = null)
    {
        Clock = new ManualClock();
        Window = new HeadlessWindow();
        Host = new EngineHost(new EngineHostOptions
        {
            ApplicationName = "EngineTests",
            Version = "1.2.3",
            IsDebugBuild = true,
            Clock = Clock,
            Window = Window,
            FrameDelta = frameDelta,
            PersistentDataPath = persistentDataPath,
            LogFileName = logFileName,
            Launcher = launcher,
        });
        Log = new MemoryLogSink();
        Host.Log.AddSink(Log);
    }

    public EngineHost Host { get; }

    public ManualClock Clock { get; }

    public HeadlessWindow Window { get; }

    public MemoryLogSink Log { get; }

    public SceneManager Scenes => Host.Scenes;

    public IEnumerable<LogRecord> Errors => Log.Records.Where(r => r.Level == LogLevel.Error);

    public void RunFrames(int count) => Host.RunFrames(count);

    /// <summary>A live root node in the scene kept across loads; components added to it are created at once.</summary>
    public SceneNode AddLiveRoot(string name = "Root") => Scenes.Persistent.AddRoot(name);

    /// <summary>Registers a scene under a fresh name, loads it in single mode and runs the frame that completes the load.</summary>
    public Scene LoadScene(Action<Scene> build)
    {
        var name = $"Scene{++_sceneNumber}";
        Scenes.Register(name, build);
        Assert.True(Scenes.LoadScene(name));
        RunFrames(1);
        return Scenes.GetSceneByName(name);
    }

    public void Dispose() => Host.Dispose();
}
