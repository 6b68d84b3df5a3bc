using Engine.Audio;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.Time;
using Orvandel.Core;

namespace Gravelisk.Tests.Core;

/// <summary>
/// A headless host whose boot-up scene holds the main manager (and the dispatcher), loaded and run for
/// one frame; the log goes to memory. Framework singletons are process-wide, so each test makes its own.
/// </summary>
internal sealed class FrameworkHost : IDisposable
{
    public const string GameName = "Test Game";

    public FrameworkHost(bool debugBuild = true, bool withDispatcher = true, Action<Scene>? build = null, string sceneName = "Boot", IAudioOutput? audioOutput = null, Func<EngineHost, OnlineServices>? online = null)
    {
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Clock = new ManualClock();
        Host = new EngineHost(new EngineHostOptions { IsDebugBuild = debugBuild, Clock = Clock, AudioOutput = audioOutput, OnlineServices = online });
        Host.Log.AddSink(Log);
        Host.Scenes.Register(sceneName, 0, scene =>
        {
            scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = GameName);
            if (withDispatcher)
            {
                scene.AddRoot("DispatchManager").AddComponent<DispatchManager>();
            }

            build?.Invoke(scene);
        });
        Host.Scenes.LoadScene(sceneName);
        Host.RunFrames(1);
    }

    public EngineHost Host { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink Log { get; } = new();

    public MainManager Main => MainManager.Instance ?? throw new InvalidOperationException("No main manager.");

    public Scene Scene => Host.Scenes.ActiveScene;

    /// <summary>Adds a node with one component to the running scene: fields set first, then the creation hook.</summary>
    public T Add<T>(string name, Action<T>? configure = null, bool active = true)
        where T : Component, new()
    {
        var node = new SceneNode(name);
        node.SetActive(active);
        var component = node.AddComponent(configure);
        Scene.AddRoot(node);
        return component;
    }

    public void Frames(int count = 1) => Host.RunFrames(count);

    public IEnumerable<string> Lines(LogLevel level) => Log.Records.Where(r => r.Level == level).Select(r => r.Message);

    public IEnumerable<string> AllLines => Log.Records.Select(r => r.Message);

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
        DispatchManager.ClearCachedValues();
    }
}
