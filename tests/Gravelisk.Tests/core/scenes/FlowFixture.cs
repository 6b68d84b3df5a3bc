using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.Time;
using Orvandel.Core;

namespace Gravelisk.Tests.Core.Scenes;

/// <summary>
/// A headless host on a manual clock (1/60 s a frame) with a debug build, whose boot-up scene holds the
/// main manager with the dispatcher and the scene flow manager under it, as the game's does. The log
/// goes to memory; screen visits go to the local analytics stand-in.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    public const string BootSceneName = "Boot";
    public const string GameName = "Test";

    public FlowFixture(HttpMessageHandler? http = null, string? persistentDataPath = null, bool debugBuild = true)
    {
        ResetProcessWideState();
        Clock = new ManualClock();
        Host = new EngineHost(new EngineHostOptions
        {
            ApplicationName = "FlowTests",
            IsDebugBuild = debugBuild,
            PersistentDataPath = persistentDataPath ?? string.Empty,
            Clock = Clock,
            Window = new HeadlessWindow(),
            Analytics = Analytics,
            HttpHandler = http,
        });
        Host.Log.AddSink(Log);
        Host.Scenes.Register(BootSceneName, 0, scene =>
        {
            var main = scene.AddRoot("MainManager");
            main.AddComponent<MainManager>(m => m._gameName = GameName);
            main.AddChild("DispatchManager").AddComponent<DispatchManager>();
            main.AddChild("SceneFlowManager").AddComponent<SceneFlowManager>();
        });
        Host.Scenes.LoadScene(BootSceneName);
        Host.RunFrames(1);
    }

    public EngineHost Host { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink Log { get; } = new();

    public LocalAnalyticsService Analytics { get; } = new();

    public SceneFlowManager Flow => SceneFlowManager.Instance!;

    public IEnumerable<string> Errors => Lines(LogLevel.Error);

    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);

    public IEnumerable<string> Notes => Lines(LogLevel.Information);

    public IEnumerable<string> Lines(LogLevel level) => Log.Records.Where(r => r.Level == level).Select(r => r.Message);

    /// <summary>Whether a line of the level ends with the message (the prefix names the game, keyword and scene).</summary>
    public bool HasLine(LogLevel level, string message) => Lines(level).Any(line => line.EndsWith("] " + message, StringComparison.Ordinal));

    public void Register(string name, Action<Scene> build) => Host.Scenes.Register(name, build);

    /// <summary>A live root node kept across loads: components added to it are created at once.</summary>
    public SceneNode AddLiveRoot(string name) => Host.Scenes.Persistent.AddRoot(name);

    /// <summary>A plain component to run routines on, as a caller of the flow manager would.</summary>
    public RoutineRunner AddRunner() => AddLiveRoot("Runner").AddComponent<RoutineRunner>();

    public void RunFrames(int count) => Host.RunFrames(count);

    public void Dispose()
    {
        Host.Dispose();
        ResetProcessWideState();
    }

    private static void ResetProcessWideState()
    {
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        HelpersOnExtensions.DefaultPrimaryUrlTarget = string.Empty;
        HelpersOnExtensions.DefaultSecondaryUrlTarget = string.Empty;
    }
}
