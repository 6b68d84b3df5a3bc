/*
 * Gives a scene test a fresh engine host on a headless window, with a hand-moved clock and a fixed
 * random seed so that runs repeat. The constructor empties the static registries before the host
 * is made, then registers the scenes, loads the one asked for and runs its first frame.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;

namespace Gravelisk.Tests.Scenes;

/// <summary>A headless host of the game's size with every scene registered and one of them loaded.</summary>
internal sealed class GameSceneHost : IDisposable
{
    public GameSceneHost(string sceneName, int width = 540, int height = 960, string persistentDataPath = "", Engine.Platform.IShareService? share = null, Func<EngineHost, Engine.Platform.OnlineServices>? online = null, double frameDelta = 1.0 / 60.0, bool debug = false)
    {
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Window = new HeadlessWindow(width, height);
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = Window, RandomSeed = 11, PersistentDataPath = persistentDataPath, Share = share, OnlineServices = online, FrameDelta = frameDelta, IsDebugBuild = debug });
        Log = new MemoryLogSink();
        // Attached before the scenes load, so that messages logged while loading are caught as
        // well.
        Host.Log.AddSink(Log);
        GameScenes.RegisterAll(Host.Scenes);
        Assert.True(Host.Scenes.LoadScene(sceneName));
        // Counts towards a test's timing: RunFrames(10) afterwards ends on the eleventh frame.
        Host.RunFrames(1);
    }

    public EngineHost Host { get; }

    public HeadlessWindow Window { get; }

    public MemoryLogSink Log { get; }

    public void Dispose()
    {
        // The host goes first, so whatever its teardown leaves in the Factory is cleared too.
        Host.Dispose();
        Factory.Clear();
    }
}
