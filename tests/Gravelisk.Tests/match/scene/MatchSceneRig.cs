using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Time;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>The game started in the match of a level (--level N), on the headless host, in a data folder of its own.</summary>
internal sealed class MatchSceneRig : IDisposable
{
    public MatchSceneRig(int level = 1, string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "gravelisk-match-" + Guid.NewGuid().ToString("N"));
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        MatchSceneStartingBehaviour.HasThievesMessageBeenShown = false;
        Orvandel.Gravelisk.Scenes.MapScene.CoinOfferController.HasMessageBeenShown = false;
        Directory.CreateDirectory(Folder);
        Window = new HeadlessWindow(540, 960);
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = Window, RandomSeed = 11, PersistentDataPath = Folder, IsDebugBuild = true });
        Host.Log.AddSink(Log);
        GameScenes.RegisterAll(Host.Scenes, startLevel: level);
        Assert.True(Host.Scenes.LoadScene(BootSceneBuilder.SceneName));
        // The profiles load on workers before the match does; while they load, frames give them a moment
        // rather than outrun them on a busy machine.
        using var tick = new ManualResetEventSlim(false);
        for (var i = 0; i < 3000 && Controller is null; i++)
        {
            Host.RunFrames(1);
            if (IsLoadingProfiles)
            {
                tick.Wait(1);
            }
        }

        if (Controller is null)
        {
            // A test class whose constructor fails is never disposed: its host would outlive it and every later test.
            var last = string.Join(" | ", Log.Records.TakeLast(5).Select(r => r.Message));
            Dispose();
            Assert.Fail("The match never loaded: " + last);
        }
    }

    private bool IsLoadingProfiles => GameManagerFinal.Instance is { } manager
        && (!manager.HasStartedProfileLoads || manager.GetMatchProfiler() is { TaskState: not Orvandel.Core.Profiles.ProfileControllerBase.TaskStates.Idle }
            || manager.GetPlayerProfiler() is { TaskState: not Orvandel.Core.Profiles.ProfileControllerBase.TaskStates.Idle });

    public EngineHost Host { get; }

    public HeadlessWindow Window { get; }

    public MemoryLogSink Log { get; } = new();

    public string Folder { get; }

    /// <summary>Leaves the data folder behind on disposal, for a second run in it.</summary>
    public bool KeepFolder { get; set; }

    public MatchSceneController? Controller => SceneFlowManager.Instance?.RootScene as MatchSceneController;

    public MatchSceneController Match => Controller!;

    public GameManagerFinal Manager => GameManagerFinal.Instance!;

    public int StateValue => Match.CurrentState?.Value ?? -1;

    public MatchSceneController.States State => (MatchSceneController.States)StateValue;

    public MatchSceneStartingBehaviour Starting => Host.Scenes.FindFirstObjectOfType<MatchSceneStartingBehaviour>(true)!;

    public void Frames(int count = 1) => Host.RunFrames(count);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs until the match is in the state, or fails after the frames.</summary>
    public void RunUntil(MatchSceneController.States state, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames && State != state; i++)
        {
            Frames();
        }

        Assert.Equal(state, State);
    }

    /// <summary>Clicks a control in the middle of its rectangle, as the pointer would.</summary>
    public void Click(Component control) => Gravelisk.Tests.Scenes.WindowInput.Click(Window, control, () => Frames());

    /// <summary>The option button of a panel by its id, once the panel waits for input.</summary>
    public void Answer(OptionPanelControllerBase panel, string id)
    {
        for (var i = 0; i < 300 && !panel.IsWaitingInput; i++)
        {
            Frames();
        }

        Assert.True(panel.IsWaitingInput, panel.GetType().Name + " never waited for input");

        // The panel takes input while it still pops in; the click waits until it stands where it shows.
        Seconds(0.6f);
        var button = panel.Node.GetComponentsInChildren<UIButtonController>(true).First(b => string.Equals(b.Id, id, StringComparison.OrdinalIgnoreCase));
        Click(button);
    }

    /// <summary>Holds the pointer on the first cell, passes through the others and lets go, as a player draws a chain.</summary>
    public void Drag(IReadOnlyList<BoardCellHandler> chain)
    {
        foreach (var cell in chain)
        {
            Window.Pointer = PixelOf(cell);
            Window.PointerHeld = true;
            Frames(2);
        }

        Window.PointerHeld = false;
        Frames(2);
    }

    /// <summary>The window pixel that shows the cell: its spot in the board camera's target, through the board's image.</summary>
    public Vector2 PixelOf(BoardCellHandler cell)
    {
        var camera = Match.Player!.Camera!;
        var image = Match.Camera!.Destination!;
        var target = camera.WorldToScreenPoint(cell.Transform.Position);
        var rect = image.GetComponent<RectTransform>()!.CanvasRect;
        var canvasPoint = new Vector2(rect.X + (target.X / camera.TargetWidth * rect.Width), rect.Y + ((1f - (target.Y / camera.TargetHeight)) * rect.Height));
        return Vector2.Transform(canvasPoint, Canvas.RootOf(image.Node)!.CanvasToPixels);
    }

    /// <summary>The longest chain on the board (one colour, touching, diagonals too), searched up to a length.</summary>
    public List<BoardCellHandler> LongestChain(int maximum = 9, Func<BoardCellHandler, bool>? allowed = null)
        => MatchChainNote.Longest(Match.Board!, maximum, allowed);

    /// <summary>Plays the longest chain (or the chooser's) each time the board takes a move, until play has ended.</summary>
    public void PlayUntilTheEnd(int maximumMoves = 40, Func<List<BoardCellHandler>>? choose = null)
    {
        for (var move = 0; move < maximumMoves && State == MatchSceneController.States.Playing; move++)
        {
            for (var i = 0; i < 600 && State == MatchSceneController.States.Playing && (Match.Board!.IsProcessingMovement || Match.Player!.SelectionMode != MatchPlayerHandler.SelectionModes.Complete); i++)
            {
                Frames();
            }

            if (State != MatchSceneController.States.Playing)
            {
                break;
            }

            Drag(choose?.Invoke() ?? LongestChain());
            Seconds(0.5f);
        }
    }

    public void Escape() => Gravelisk.Tests.Scenes.WindowInput.Escape(Window, () => Frames());

    /// <summary>From the start to the playing state: the intro panel's Play, the intro, the exchange.</summary>
    public void Play()
    {
        RunUntil(MatchSceneController.States.Initializing);
        Answer(Match.Presenter!, "Play");
        RunUntil(MatchSceneController.States.Playing);
    }

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
        if (KeepFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
