using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Objects;
using Engine.UI;
using Gravelisk.Tests.Game;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.MapScene;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>
/// The game on the headless host routed into a zone's map as the player reaches it: the boot-up scene, the
/// initial scene, the match profile with its progress, then the map, with the placeholder match to leave to.
/// Drives the pointer on the map's steps and on its buttons.
/// </summary>
internal sealed class MapSceneRig : IDisposable
{
    private readonly string _folder;

    /// <param name="before">Runs on the game before the profile loads (settings of the data folder, the services).</param>
    /// <param name="profile">Runs on the loaded match profile's data before the map opens (results of levels).</param>
    /// <param name="zone">The map to open, when not the current level's: reached from the (placeholder) match, as after a zone's last level.</param>
    /// <param name="localServices">The stand-ins' settings file of the data folder (local-services.json), read as the game starts.</param>
    public MapSceneRig(int maximumLevelId = 5, int currentLevelId = 5, bool hasJustMovedOneLevelUp = false, Action<GameManagerFinalRig>? before = null, Action<MatchProfiler.MatchProfilerData>? profile = null, int? zone = null, string? localServices = null)
    {
        _folder = Path.Combine(Path.GetTempPath(), "gravelisk-map-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        if (localServices is not null)
        {
            File.WriteAllText(Path.Combine(_folder, Engine.Platform.LocalServicesSettings.FileName), localServices);
        }

        Game = new GameManagerFinalRig(_folder);
        before?.Invoke(Game);
        Game.LoadMatchProfile(maximumLevelId, currentLevelId);
        profile?.Invoke(Profiler.Data);
        var current = Game.Manager.GameSetup!.GetZoneId(Game.Manager.GetCurrentZone());
        if (zone is { } other && other != current)
        {
            Game.Leave(0, GameSceneNames.Map(current));
            Game.Leave(currentLevelId, GameSceneNames.Match);
            Profiler.HasJustMovedOneLevelUp = hasJustMovedOneLevelUp;
            Game.Leave(other, GameSceneNames.Map(other));
            return;
        }

        Profiler.HasJustMovedOneLevelUp = hasJustMovedOneLevelUp;
        Game.Leave(0, GameSceneNames.Map(current));
    }

    public GameManagerFinalRig Game { get; }

    public HeadlessWindow Window => (HeadlessWindow)Game.Host.Window;

    public MapSceneController Map => Game.Flow.RootScene as MapSceneController ?? throw new InvalidOperationException("No map is the root.");

    public MapSceneBehaviour Behaviour => Game.Host.Scenes.FindFirstObjectOfType<MapSceneBehaviour>(true)!;

    public MapTrailHandler Trail => Map.Trail!;

    public MapPlayerHandler Marker => Map.Player!;

    public MatchProfiler Profiler => Game.Manager.GetMatchProfiler()!;

    public int StateValue => Map.CurrentState?.Value ?? -1;

    public void Frames(int count = 1) => Game.Frames(count);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs until the map waits for the player's choice of a step.</summary>
    public void UntilSelecting(int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !Trail.IsSelectionEnabled; i++)
        {
            Frames();
        }

        Assert.True(Trail.IsSelectionEnabled, "the map never let the player choose a step");
    }

    public MapTrailStepHandler Step(int level) => Trail.GetStep(level) ?? throw new InvalidOperationException("No step " + level);

    /// <summary>The window pixel where the map's camera shows a world point.</summary>
    public Vector2 PixelOf(Vector3 world)
    {
        var screen = Map.Camera!.Camera!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Brings a step into the camera's view, as a drag would, at a window pixel's height (the middle by default).</summary>
    public void Show(MapTrailStepHandler step, float? pixelY = null)
    {
        var camera = Map.Camera!;
        var unitsPerPixel = 2f * camera.Camera!.OrthographicSize / Window.Height;
        var below = ((pixelY ?? (Window.Height / 2f)) - (Window.Height / 2f)) * unitsPerPixel;
        var at = step.Transform.Position with { Y = step.Transform.Position.Y + below, Z = camera.Transform.Position.Z };
        camera.GetValidPosition(ref at);
        camera.Transform.Position = at;
        Frames();
    }

    /// <summary>A press on one pixel and a release on another (the same one for a tap), a frame each.</summary>
    public void Press(Vector2 down, Vector2 up)
    {
        Window.Pointer = down;
        Window.PointerHeld = true;
        Frames();
        Window.Pointer = up;
        Frames();
        Window.PointerHeld = false;
        Frames();
    }

    public void Tap(MapTrailStepHandler step)
    {
        Show(step);
        var at = PixelOf(step.Transform.Position);
        Press(at, at);
    }

    /// <summary>The window pixel in the middle of a control's rectangle.</summary>
    public Vector2 PixelOfControl(Component control)
    {
        var canvas = Canvas.RootOf(control.Node)!;
        return Vector2.Transform(control.GetComponent<RectTransform>()!.CanvasRect.Center, canvas.CanvasToPixels);
    }

    /// <summary>Clicks a control in the middle of its rectangle.</summary>
    public void Click(Component control)
    {
        var at = PixelOfControl(control);
        Press(at, at);
    }

    public void Escape()
    {
        Window.Press(Key.Escape);
        Frames();
        Window.Release(Key.Escape);
        Frames();
    }

    public UIButtonController Button(string id)
        => Map.Node.Scene!.Roots.SelectMany(r => r.GetComponentsInChildren<UIButtonController>(true)).First(b => b.Id == id);

    public IEnumerable<string> Lines => Game.Lines;

    public MatchMessagePanelController Bubble => Game.Host.Scenes.FindFirstObjectOfType<MatchMessagePanelController>(true)!;

    /// <summary>The text the bubble shows now (empty while it is closed).</summary>
    public string BubbleText => Bubble.IsVisible ? Bubble._messageField!.Text : string.Empty;

    public MapBossHandler Boss => Game.Host.Scenes.FindFirstObjectOfType<MapBossHandler>(true)!;

    /// <summary>Runs until the condition holds, at most the seconds given, and tells how many seconds it took.</summary>
    public float SecondsUntil(Func<bool> condition, float atMost = 10f)
    {
        var frames = 0;
        for (; frames < atMost * 60f && !condition(); frames++)
        {
            Frames();
        }

        Assert.True(condition(), "the condition did not come true within " + atMost + " s");
        return frames / 60f;
    }

    public void Dispose()
    {
        Game.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker of a failed test may still hold a file; the temporary folder is left.
        }
    }
}
