using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.InitialScene;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Benchmarks.Map;

/// <summary>
/// The first zone's map as a player sees it while the marker walks and the map glides, on the headless host:
/// the game as it starts (the boot-up scene's managers, the device, player and match profiles, the initial
/// scene) routed into the map of a profile at level 10 of 20, the trail's 20 steps, the props, the boss and the
/// canvas. Each frame the marker walks three steps back and forth along the trail, and every two seconds the
/// pointer flings the map, which glides on under the walk.
/// </summary>
internal sealed class MapFrameScene : IDisposable
{
    public const int FlingEvery = 120;

    private readonly HeadlessWindow _window = new(540, 960);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-mapframe-" + Guid.NewGuid().ToString("N"));
    private int _frame;
    private int _direction = 1;

    public MapFrameScene()
    {
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Directory.CreateDirectory(_folder);
        Host = new EngineHost(new EngineHostOptions
        {
            Clock = new ManualClock(),
            Window = _window,
            RandomSeed = 5,
            PersistentDataPath = _folder,
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        Host.Log.AddSink(Log);
        GameScenes.RegisterAll(Host.Scenes);
        Host.Scenes.LoadScene(BootSceneBuilder.SceneName);

        // The initial scene leaves for the current zone's map once the profiles have loaded with progress.
        RunUntil(() => GameManagerFinal.Instance?.GetMatchProfiler() is { HasLoadedDataOnce: true, TaskState: ProfileControllerBase.TaskStates.Idle }
            && SceneFlowManager.Instance?.RootScene is InitialSceneController);
        var data = GameManagerFinal.Instance!.GetMatchProfiler()!.Data;
        data.MaximumLevelId = 20;
        data.CurrentLevelId = 10;
        var initial = (InitialSceneController)SceneFlowManager.Instance!.RootScene!;
        initial.OnTimeTickEvent(initial._timer!);
        RunUntil(() => SceneFlowManager.Instance?.RootScene is MapSceneController { Trail.IsSelectionEnabled: true });
        Map = (MapSceneController)SceneFlowManager.Instance!.RootScene!;

        // Warm: the art rasterised, the glyphs of the step numbers made, every animator and the coin offer going.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public MapSceneController Map { get; }

    public int Walks { get; private set; }

    public int Flings { get; private set; }

    public HeadlessWindow Window => _window;

    /// <summary>One frame: a finished walk starts the next one back, and every two seconds a fling of the map begins.</summary>
    public void Frame()
    {
        var marker = Map.Player!;
        if (marker.Orientation == MapPlayerHandler.TimeOrientations.Still)
        {
            marker.StartMovement(3 * _direction, marker.SelectedStep);
            _direction = -_direction;
            Walks++;
        }

        // A fling: down, six frames of movement up the window, the release while still moving.
        var phase = _frame % FlingEvery;
        if (phase < 8)
        {
            var up = (Flings % 2) == 0;
            _window.Pointer = new Vector2(270f, (up ? 650f : 350f) + ((up ? -40f : 40f) * phase));
            _window.PointerHeld = phase < 7;
            if (phase == 7)
            {
                Flings++;
            }
        }

        _frame++;
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A profile's worker may still hold a file; the temporary folder is left.
        }
    }

    private void RunUntil(Func<bool> condition)
    {
        using var tick = new ManualResetEventSlim(false);
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            Host.RunFrames(1);
            tick.Wait(1);
        }

        if (!condition())
        {
            throw new InvalidOperationException("The map frame's scene never reached the map: " + string.Join(" | ", Log.Records.TakeLast(5).Select(r => r.Message)));
        }
    }
}
