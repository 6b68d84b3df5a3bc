using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;
using Engine.Threading;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Recording;

/// <summary>
/// A headless host with the main manager, the dispatcher and a main camera, whose data folder is a
/// temporary folder of the test; recorders and capture controllers are added on nodes of their own,
/// each with its own disabled camera, as the scene data lays them out.
/// </summary>
internal sealed class CaptureRig : IDisposable
{
    public CaptureRig(double frameDelta = 1.0 / 60.0, int width = 540, int height = 960, ILogSink? extraSink = null)
    {
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Window = new HeadlessWindow(width, height);
        Host = new EngineHost(new EngineHostOptions
        {
            IsDebugBuild = true,
            Clock = new ManualClock(),
            Window = Window,
            FrameDelta = frameDelta,
            PersistentDataPath = Folder,
        });
        Host.Log.AddSink(Log);
        if (extraSink is not null)
        {
            Host.Log.AddSink(extraSink);
        }

        Host.Scenes.Register("Boot", 0, scene =>
        {
            scene.AddRoot("MainManager").AddComponent<MainManager>();
            scene.AddRoot("DispatchManager").AddComponent<DispatchManager>();
            var main = scene.AddRoot("Main Camera");
            main.Tag = Camera.MainCameraTag;
            MainCamera = main.AddComponent<Camera>();
        });
        Host.Scenes.LoadScene("Boot");
        Host.RunFrames(1);
    }

    public string Folder { get; } = Directory.CreateTempSubdirectory("gravelisk-capture-").FullName;

    public HeadlessWindow Window { get; }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public Camera MainCamera { get; private set; } = null!;

    public IEnumerable<string> Lines => Log.Records.Select(r => r.Message);

    public CameraScreenRecorderController AddRecorder(Action<CameraScreenRecorderController>? configure = null) => Add(configure);

    /// <param name="before">Adds components to the node ahead of the controller, so they hear the camera first.</param>
    public CameraScreenCaptureController AddCapture(Action<CameraScreenCaptureController>? configure = null, Action<SceneNode>? before = null) => Add(configure, before);

    public void Frames(int count = 1) => Host.RunFrames(count);

    /// <summary>
    /// Runs frames until the condition holds; fails past the limit. A condition that waits on a worker
    /// thread also gets real time: on a loaded machine the limit's frames can pass before the worker has run.
    /// </summary>
    public int FramesUntil(Func<bool> condition, int limit = 2000)
    {
        long giveUp = Environment.TickCount64 + 30_000;
        for (int frames = 0; frames < limit || Environment.TickCount64 < giveUp; frames++)
        {
            if (condition())
            {
                return frames;
            }

            Host.RunFrames(1);
        }

        throw new Xunit.Sdk.XunitException($"The condition did not hold within {limit} frames.");
    }

    /// <summary>Waits for the worker's body to return, then runs the frame that delivers its completion.</summary>
    public void AwaitWorker(WaitableBackgroundWorker worker)
    {
        Assert.True(worker.WaitForBody(60_000), "The worker did not finish.");
        Assert.True(SpinWait.SpinUntil(() => !worker.IsBusy || Host.SyncContext.PendingCount > 0, 60_000), "The worker's completion never came.");
        Host.RunFrames(1);
        Assert.False(worker.IsBusy);
    }

    private T Add<T>(Action<T>? configure, Action<SceneNode>? before = null)
        where T : CameraHandlerBase, new()
    {
        var node = new SceneNode(typeof(T).Name);
        node.AddComponent<Camera>(c => c.Enabled = false);
        before?.Invoke(node);
        var component = node.AddComponent<T>(c =>
        {
            c._goalBehaviours = [];
            if (c is CameraScreenRecorderController recorder)
            {
                recorder._mainCamera = MainCamera;
            }
            else if (c is CameraScreenCaptureController capture)
            {
                capture._mainCamera = MainCamera;
            }

            configure?.Invoke(c);
        });
        Host.Scenes.ActiveScene.AddRoot(node);
        return component;
    }

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Directory.Delete(Folder, recursive: true);
    }
}
