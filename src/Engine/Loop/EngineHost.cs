using Engine.Animation;
using Engine.Audio;
using Engine.Data;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Networking;
using Engine.Objects;
using Engine.Physics;
using Engine.Particles;
using Engine.Platform;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.Threading;
using Engine.Time;
using Engine.UI;

namespace Engine.Loop;

/// <summary>
/// The engine: owns time, scenes, routines, the log and the window, and runs the frame loop. One host
/// runs at a time (<see cref="Current"/>); the desktop program makes one with a real window and clock,
/// tests make one with a headless window and a manual clock and step it with <see cref="RunFrames"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly IClock _clock;
    private readonly double _frameDelta;
    private readonly Dictionary<FramePhase, List<Action>> _systems = [];
    private readonly DrawList _drawList = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly FileLogSink? _fileSink;
    private int _appliedQualityVersion;
    private double _lastFrameSeconds;
    private bool _started;
    private bool _disposed;

    public EngineHost(EngineHostOptions? options = null)
    {
        Options = options ?? new EngineHostOptions();
        _clock = Options.Clock ?? new SystemClock();
        _frameDelta = Options.FrameDelta;
        Window = Options.Window ?? new HeadlessWindow();
        Log = new EngineLog();
        if (Options.LogToConsole)
        {
            Log.AddSink(new ConsoleLogSink());
        }

        if (!string.IsNullOrEmpty(Options.PersistentDataPath) && !string.IsNullOrEmpty(Options.LogFileName))
        {
            var started = _clock.UtcNow;
            _fileSink = new FileLogSink(
                Path.Combine(Options.PersistentDataPath, Options.LogFileName),
                () => _clock.UtcNow,
                $"[Info] {Options.ApplicationName} {Options.Version}{(Options.IsDebugBuild ? " (debug)" : string.Empty)}, run started {started.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", System.Globalization.CultureInfo.InvariantCulture)}");
            Log.AddSink(_fileSink);
        }

        Time = new EngineTime();
        Random = new Random(Options.RandomSeed);
        Input = new InputState();
        Scenes = new SceneManager(Log);
        Routines = new RoutineScheduler(Time, Log);
        Destruction = new DestructionQueue();
        Rendering = new RenderSystem(this);
        Animation = new AnimationSystem(this);
        AddSystem(FramePhase.LateUpdate, Animation.Evaluate);
        Ui = new UiSystem(this);
        AddSystem(FramePhase.UiEvents, Ui.Process);
        Particles = new ParticleSimulation(this);
        AddSystem(FramePhase.LateUpdate, Particles.Simulate);
        Application = new ApplicationValues(Log)
        {
            Version = Options.Version,
            Identifier = Options.Identifier,
            Platform = Options.Platform,
            IsDebugBuild = Options.IsDebugBuild,
            DataPath = Options.AssetsPath,
            StreamingAssetsPath = Options.AssetsPath,
            PersistentDataPath = Options.PersistentDataPath,
            TemporaryCachePath = Path.Combine(Path.GetTempPath(), Options.ApplicationName),
            Launcher = Options.Launcher,
        };

        Audio = new AudioSystem(Log, Options.AudioOutput, Options.AudioSampleRate);
        AddSystem(FramePhase.LateUpdate, () => Audio.Update(Time.DeltaTime, Time.UnscaledDeltaTime));

        DataAssets = new DataAssetRegistry(Log);
        Templates = new TemplateLibrary(Log);
        Analytics = Options.Analytics ?? new LocalAnalyticsService(
            string.IsNullOrEmpty(Options.PersistentDataPath) ? null : Path.Combine(Options.PersistentDataPath, LocalAnalyticsService.FileName), _clock);
        Memory = new MemoryServices();
        Quality = new QualitySettings();
        Physics = new Physics2D();
        Web = new WebRequests(Log, Options.HttpHandler, Options.WebRequestTimeout);
        KeyValueStore = new FileKeyValueStore(DataFile(FileKeyValueStore.DefaultFileName), Log, () => _clock.UtcNow);

        MainThread = Thread.CurrentThread;
        SyncContext = new MainThreadSynchronizationContext(MainThread, Log);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        RemoteSettings = Options.RemoteSettings ?? new LocalRemoteSettingsService(DataFile(LocalRemoteSettingsService.DefaultFileName), Log, SyncContext);
        Current = this;
        Online = Options.OnlineServices?.Invoke(this) ?? OnlineServices.CreateLocal(this);
    }

    /// <summary>The running host, or none.</summary>
    public static EngineHost? Current { get; private set; }

    public EngineHostOptions Options { get; }

    public EngineTime Time { get; }

    public EngineLog Log { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public ApplicationValues Application { get; }

    public InputState Input { get; }

    public IWindowBackend Window { get; }

    /// <summary>Cameras, renderers, textures, fonts and art, and the draw list built from them.</summary>
    public RenderSystem Rendering { get; }

    public ParticleSimulation Particles { get; }

    /// <summary>Animators and legacy animations, stepped before the particles so a clip's changes show in the same frame.</summary>
    public AnimationSystem Animation { get; }
    /// <summary>Canvases, the event system that sends them the pointer, and the back key.</summary>
    public UiSystem Ui { get; }

    /// <summary>Clips, mixers and sources, and the mixer that renders them for the output.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The editor-made data assets read from JSON, each loaded once and shared.</summary>
    public DataAssetRegistry DataAssets { get; }

    /// <summary>Object templates by name, for data that names the templates code makes.</summary>
    public TemplateLibrary Templates { get; }

    /// <summary>Where screen visits and events are reported (the local stand-in unless the options give one).</summary>
    public IAnalyticsService Analytics { get; }

    /// <summary>Where shared files and text go; none when the options gave no share service.</summary>
    public IShareService? Share => Options.Share;

    /// <summary>The online kits: backend, social network, video ads and in-app purchases.</summary>
    public OnlineServices Online { get; }

    /// <summary>Unloading unused assets and collecting memory at scene changes.</summary>
    public MemoryServices Memory { get; }

    /// <summary>Vertical sync, target frame rate and render scale, handed to the window when they change.</summary>
    public QualitySettings Quality { get; }

    /// <summary>Point and ray tests against the 2D colliders of the loaded scenes.</summary>
    public Physics2D Physics { get; }

    /// <summary>GET requests polled once per frame.</summary>
    public WebRequests Web { get; }

    /// <summary>The persistent preferences (a file in the data folder, or memory only without one).</summary>
    public IKeyValueStore KeyValueStore { get; }

    /// <summary>Remotely tuned values (the local stand-in reads them from the data folder unless the options give a service).</summary>
    public IRemoteSettingsService RemoteSettings { get; }

    /// <summary>The host's seeded random source.</summary>
    public Random Random { get; }

    public IClock Clock => _clock;

    public Thread MainThread { get; }

    public bool IsMainThread => Thread.CurrentThread == MainThread;

    public MainThreadSynchronizationContext SyncContext { get; }

    /// <summary>The one object called each frame and fixed step: the game framework's main loop.</summary>
    public IFrameReceiver? Receiver { get; set; }

    /// <summary>The draw list the last frame built.</summary>
    public DrawList LastDrawList => _drawList;

    internal DestructionQueue Destruction { get; }

    /// <summary>Hooks an engine system into a point of the frame.</summary>
    public void AddSystem(FramePhase phase, Action system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systems.TryGetValue(phase, out var list))
        {
            list = [];
            _systems.Add(phase, list);
        }

        list.Add(system);
    }

    public void KeepAcrossLoads(SceneNode node) => Scenes.KeepAcrossLoads(node);

    /// <summary>Runs frames: with a manual clock each advances it by the frame delta first.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (_clock is ManualClock manual)
            {
                manual.Advance(_frameDelta);
            }

            Frame();
        }
    }

    /// <summary>Runs frames until the window closes, the application quits, or <paramref name="maxFrames"/> (0: no limit).</summary>
    public int Run(int maxFrames = 0)
    {
        var frames = 0;
        while (!Window.CloseRequested && !Application.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            RunFrames(1);
            frames++;
        }

        return frames;
    }

    /// <summary>One frame: input, UI events, fixed steps, scene loads, the receiver, routines, posted work, destruction, draw.</summary>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var now = _clock.Seconds;
        var delta = _started ? now - _lastFrameSeconds : _frameDelta;
        _started = true;
        _lastFrameSeconds = now;
        Application.IsPlaying = true;
        Time.BeginFrame(delta);

        Window.PollInput(Input);
        Input.AdvanceTime(Time.UnscaledDeltaTime);
        Application.SetFocused(Window.IsFocused);
        RunSystems(FramePhase.UiEvents);
        RunFixedSteps();
        Scenes.ProcessQueue();
        Call(static receiver => receiver.OnFrame());
        Routines.ResumeAll();
        SyncContext.Pump();
        RunSystems(FramePhase.LateUpdate);
        Destruction.Flush();
        RunSystems(FramePhase.BeforeDraw);
        ApplyQuality();
        Draw();
    }

    /// <summary>Marks the application paused or resumed (the window was minimised or restored).</summary>
    public void SetPaused(bool paused) => Application.SetPaused(paused);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Application.RaiseQuitting();
        Scenes.UnloadEverything();
        Destruction.Flush();
        KeyValueStore.Flush();
        Application.IsPlaying = false;
        Rendering.Dispose();
        Audio.Dispose();
        Web.Dispose();
        Online.Dispose();
        Window.Dispose();
        if (Current == this)
        {
            Current = null;
        }

        if (SynchronizationContext.Current == SyncContext)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }

        if (_fileSink is not null)
        {
            Log.RemoveSink(_fileSink);
            _fileSink.Dispose();
        }
    }

    private void RunFixedSteps()
    {
        var cap = (int)Math.Ceiling(Time.MaximumDeltaTime / Time.FixedDeltaTime);
        var steps = 0;
        while (Time.FixedAccumulator >= Time.FixedDeltaTime && steps < cap)
        {
            Time.FixedAccumulator -= Time.FixedDeltaTime;
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            Call(static receiver => receiver.OnFixedStep());
            Time.InFixedStep = false;
            steps++;
        }

        // Time beyond the cap is dropped rather than owed to later frames: what stays is less than a step.
        if (Time.FixedAccumulator >= Time.FixedDeltaTime)
        {
            Time.FixedAccumulator %= Time.FixedDeltaTime;
        }
    }

    private void Call(Action<IFrameReceiver> call)
    {
        if (Receiver is not { } receiver)
        {
            return;
        }

        try
        {
            call(receiver);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, receiver as EngineObject);
        }
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list))
        {
            return;
        }

        foreach (var system in list)
        {
            try
            {
                system();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
    }

    /// <summary>Hands changed quality settings to the window; until the first change the window keeps its own pacing.</summary>
    private void ApplyQuality()
    {
        if (Quality.Version == _appliedQualityVersion || Window is not IQualitySettingsTarget target)
        {
            return;
        }

        _appliedQualityVersion = Quality.Version;
        try
        {
            target.ApplyQuality(Quality);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }

    private void Draw()
    {
        Rendering.BuildFrame(_drawList);
        Window.Draw(_drawList);
        Rendering.FinishFrame();
    }

    private string? DataFile(string name) => string.IsNullOrEmpty(Options.PersistentDataPath) ? null : Path.Combine(Options.PersistentDataPath, name);

    internal SceneNode Instantiate(Template template, SceneNode? parent)
    {
        var root = template.Build();
        root.Name += "(Clone)";
        if (parent is not null)
        {
            root.SetParent(parent);
        }
        else if (Scenes.ActiveScene is { IsValid: true, IsLoaded: false } gone)
        {
            // A single load is replacing the scenes: the old active scene is gone and the new one not
            // yet in place, so nothing may come to life there.
            Log.Warning($"'{root.Name}' was not instantiated: the active scene '{gone.Name}' has been unloaded.");
            EngineObject.DestroyImmediate(root);
        }
        else if (Scenes.ActiveScene.IsValid)
        {
            Scenes.ActiveScene.AddRoot(root);
        }
        else
        {
            Scenes.Persistent.AddRoot(root);
        }

        return root;
    }
}
