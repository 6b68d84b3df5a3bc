using System.Reflection;
using Engine.Animation;
using Engine.Audio;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Gravelisk.Tests.Game.Profiles;
using Gravelisk.Tests.Match.Board;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MapScene;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.InAppStoreScene;
using Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>
/// The end of a match on the headless host: a board of a fixed layout that has appeared, the player input over
/// it, the counters, the match's panels, a GIF recorder, the player and match profiles saved in a data folder of
/// its own, and the scene controller with the ending behaviour in its ending state. The level is level 7 of an
/// unlocked run, with skull marks at 1000, 2000 and 3000 points.
/// </summary>
internal sealed class EndingRig : IDisposable
{
    public const int LevelId = 7;

    public static readonly string[] Open = [.. Enumerable.Repeat(".......", 8)];

    private static readonly MethodInfo Move = typeof(RootSceneControllerBase).GetMethod("Move", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("The root controller has no move.");

    public EndingRig(MatchLimits limit = MatchLimits.Moves, int limitValue = 20, string[]? layout = null, Action<ZoneDefinition>? zone = null, int seed = 11)
    {
        // The once-per-run marks would leak from one test into the next.
        MatchCompletedPanelController.HasOfferAppearedOnce = false;
        MatchCompletedPanelController.HasSocialAppearedOnce = false;
        CoinOfferController.HasMessageBeenShown = false;
        Folder = Directory.CreateTempSubdirectory("gravelisk-ending-").FullName;
        Board = new BoardRig(layout ?? Open, new ScoreGoalDefinition(), seed: seed, populate: false, setup: s => zone?.Invoke(s.GetZone(0)!), persistentDataPath: Folder);
        Board.CurrentLevelId = LevelId;
        Level = Board.Level!;
        Level.LimitType = limit;
        Level.LimitValue = limitValue;
        for (var skull = 1; skull <= LevelDefinition.StarCount; skull++)
        {
            Level.SetStarScore(skull, skull * 1000);
        }

        var host = Board.Host;
        var scene = host.Scenes.ActiveScene;
        var roots = new List<SceneNode>();
        var levels = new SceneNode("Levels");
        Levels = levels.AddComponent<SaveRig.LevelsManager>(m => m.Setup = Board.GameSetup);
        roots.Add(levels);
        Player = Gravelisk.Tests.Match.PowerUps.PowerUpRig.AddPlayer(host);
        Match = AddMatch(roots);

        var mainCamera = scene.Roots.Single(n => n.Name == "MainCamera").GetComponent<Camera>()!;
        var recorderNode = new SceneNode("Recorder");
        recorderNode.AddComponent<Camera>(c =>
        {
            c.Enabled = false;
            c.OrthographicSize = mainCamera.OrthographicSize;
        });
        Recorder = recorderNode.AddComponent<CameraScreenRecorderController>(r =>
        {
            r._mainCamera = mainCamera;
            r._goalBehaviours = [];
        });
        roots.Add(recorderNode);

        var canvas = new SceneNode("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        Panels = MatchPanelsBuilder.Build(host, canvas, new SceneToLoad(PowerUpStoreSceneBuilder.SceneName), new SceneToLoad(InAppStoreSceneBuilder.SceneName), Recorder);
        var powerUps = canvas.AddChild("PowerUps").AddComponent<UIGroupController>(g => g._id = "PowerUps");
        Progress = Hud(host, canvas);
        roots.Add(canvas);

        var playerNode = new SceneNode("Player");
        playerNode.AddComponent<AudioSource>();
        Input = playerNode.AddComponent<MatchPlayerHandler>(p =>
        {
            p._board = Board.Board;
            p._cameraToUse = mainCamera;
            p._noMovesPanel = Panels.NoMoves;
        });
        roots.Add(playerNode);

        Initializing = new SceneState("Initializing", (int)MatchSceneController.States.Initializing);
        Playing = new SceneState("Playing", (int)MatchSceneController.States.Playing);
        Ending = new SceneState("Ending", (int)MatchSceneController.States.Ending);
        Leaving = new SceneState("Leaving", (int)MatchSceneController.States.Leaving);
        var controllerNode = new SceneNode("MatchScene");
        Controller = controllerNode.AddComponent<MatchSceneController>(c =>
        {
            c._initState = Initializing;
            c._playingSate = Playing;
            c._leavingState = Leaving;
            c._board = Board.Board;
            c._player = Input;
            c._progress = Progress;
            c._powerUpsUIGroup = powerUps;
            c._recorder = Recorder;
            c._gameOverController = Panels.GameOver;
            c._completedController = Panels.Completed;
            c._sceneStates = [new(Initializing), new(Playing)];
        });
        Behaviour = controllerNode.AddChild("Ending").AddComponent<MatchSceneEndingBehaviour>(b =>
        {
            b._handler = Controller;
            b._targetStateOnEnd = Leaving;
            b.activateOnAwake = false;
        });
        Controller._sceneStates!.Add(new(Ending, Behaviour));
        Controller._sceneStates.Add(new(Leaving));
        roots.Add(controllerNode);
        Board.Board._sceneController = Controller;

        foreach (var root in roots)
        {
            scene.AddRoot(root);
        }

        Frames(3);

        // The waves are counted before the behaviour plays them, while their line items are still on the board.
        Input.OnMovementExecutedEvent -= Behaviour.OnMovementExecutedEvent;
        Input.OnMovementExecutedEvent += (_, cells, isPowerUpBased) => Moves.Add([.. cells.Where(c => c.PrimaryElement is BoardItemHandler { Mode: not BoardItemHandler.Modes.Single })]);
        Input.OnMovementExecutedEvent += Behaviour.OnMovementExecutedEvent;
        Behaviour.OnSceneBehaviourEndsEvent += (_, state, code) => Answers.Add(code);

        Board.Populate();
        Board.Appear();
        Progress.PrepareController(Level);
        Board.Board.SetElementsToTrack([.. Progress.GetElementsToControl(Board.Board)]);

        // A run that reached level 7: one result per level up to it, the level being played the highest.
        var data = Match.Data;
        for (var id = 2; id <= LevelId; id++)
        {
            data.MaximumLevelId = id;
            data.AddResult();
        }

        data.CurrentLevelId = LevelId;
    }

    public BoardRig Board { get; }

    public string Folder { get; }

    public LevelDefinition Level { get; }

    public SaveRig.LevelsManager Levels { get; }

    public PlayerProfiler.PlayerProfilerData Player { get; }

    public MatchProfiler Match { get; }

    public CameraScreenRecorderController Recorder { get; }

    public MatchPanels Panels { get; }

    public MatchProgressController Progress { get; }

    public MatchPlayerHandler Input { get; }

    public MatchSceneController Controller { get; }

    public MatchSceneEndingBehaviour Behaviour { get; }

    public SceneState Initializing { get; }

    public SceneState Playing { get; }

    public SceneState Ending { get; }

    public SceneState Leaving { get; }

    public Engine.Loop.EngineHost Host => Board.Host;

    public ZoneDefinition Zone => Board.GameSetup!.GetZone(0)!;

    /// <summary>The line items of each move the player input handed over, as they were when handed.</summary>
    public List<BoardCellHandler[]> Moves { get; } = [];

    /// <summary>The codes the behaviour ended with.</summary>
    public List<int> Answers { get; } = [];

    public IReadOnlyList<Engine.Platform.AnalyticsRecord> Analytics => ((Engine.Platform.LocalAnalyticsService)Host.Analytics).Records;

    public IEnumerable<string> Warnings => Board.Lines(Engine.Logging.LogLevel.Warning);

    /// <summary>Plays the match down to <paramref name="unitsLeft"/> units of its limit, with the score at <paramref name="score"/>.</summary>
    public void Play(int unitsLeft, int score)
    {
        for (var used = 0; used < Level.LimitValue - unitsLeft; used++)
        {
            Progress.UpdateLimit(true);
        }

        Progress.UpdateCount(Points(score), true);
    }

    public static MatchCountHandler.ElementAmount Points(int points) => new(MatchCountHandler.ElementAmount.ScoreType, 0, points, points);

    /// <summary>
    /// Enters the ending state as the controller does when play ends the match: the behaviour reset, the code 1
    /// (won) or 0 (lost). A won level is announced first, as the game manager does, so that the profile unlocks
    /// the next level when this one was the highest.
    /// </summary>
    public void End(bool won)
    {
        if (won)
        {
            Levels.CompleteLevel();
        }

        // An ending entered again comes after a new start, as a replay's does.
        if (ReferenceEquals(Controller.CurrentState, Ending))
        {
            Move.Invoke(Controller, [Playing, SceneResult.Default]);
        }

        Move.Invoke(Controller, [Ending, new SceneResult(true, won ? MatchSceneController.Results.GameOver_Completed : MatchSceneController.Results.GameOver_Failed)]);
    }

    public void Frames(int count = 1) => Board.Frames(count);

    /// <summary>Runs until the bonus count has started and ended; the score then.</summary>
    public int RunUntilBonusCounted()
    {
        RunUntil(() => Behaviour._isCounting, 600, "the bonus count's start");
        RunUntil(() => !Behaviour._isCounting, 3000, "the bonus count's end");
        return Progress.GetAchievedScore();
    }

    /// <summary>Runs until the result dialogue of a won level opens; whether a clean-up move was still being played then.</summary>
    public bool RunUntilDialogue()
    {
        RunUntil(() => Behaviour.HasDialogBeenCalledOnCompleted, 3000, "the result dialogue");
        return Board.Board.IsProcessingMovement || Behaviour.WavesBeingProcessed > 0;
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs frames until the condition holds, giving the workers a moment between frames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 3000, string what = "the condition")
    {
        using var tick = new ManualResetEventSlim(false);
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frames();
            tick.Wait(1);
        }

        Assert.True(condition(), what + " did not come true in time");
    }

    /// <summary>Whether the panel has been asked to open (it may still be appearing).</summary>
    public static bool IsShown(OptionPanelControllerBase panel) => panel.IsBeingOpened || panel.IsWaitingInput;

    /// <summary>The button of a panel by its id, the negate button too.</summary>
    public static UIButtonController Button(OptionPanelControllerBase panel, string id)
        => panel._buttons!.Append(panel._negateButton).First(b => b is not null && string.Equals(b.Id, id, StringComparison.OrdinalIgnoreCase))!;

    /// <summary>Waits until the panel takes input, then presses its button.</summary>
    public void Answer(OptionPanelControllerBase panel, string id)
    {
        RunUntil(() => panel.IsWaitingInput, 600, panel.GetType().Name + " waiting for input");
        Button(panel, id).UIControl!.OnClick.Invoke();
    }

    /// <summary>A match profiler that reads the same file, for a look at what was saved.</summary>
    public MatchProfiler ReloadedMatch()
    {
        var roots = new List<SceneNode>();
        var profiler = AddMatch(roots);
        Host.Scenes.ActiveScene.AddRoot(roots[0]);
        Frames();
        profiler.LoadProfile();
        RunUntil(() => profiler.TaskState == ProfileControllerBase.TaskStates.Idle && profiler.HasLoadedDataOnce, what: "the reload");
        return profiler;
    }

    public void Dispose()
    {
        Board.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // An encoder of a failed test may still hold the file; the temporary folder is left.
        }
    }

    private static MatchProfiler AddMatch(List<SceneNode> roots)
    {
        var node = new SceneNode("MatchProfiler");
        var builder = node.AddChild("Builder").AddComponent<MatchProfilerAction>();
        var profiler = node.AddComponent<MatchProfiler>(p => (p._fileName, p._version, p._developmentBuilder, p._productionBuilder) = ("match", "1.1.0.0", builder, builder));
        builder._profiler = profiler;
        roots.Add(node);
        return profiler;
    }

    /// <summary>The counters: limit, score, skulls, one per piece colour and ingredient, and the skull bar.</summary>
    private MatchProgressController Hud(Engine.Loop.EngineHost host, SceneNode canvas)
    {
        var root = canvas.AddChild("Hud");
        MatchCountHandler Counter(string name) => root.AddChild(name).AddComponent<MatchCountHandler>(c =>
        {
            c._id = name;
            c._textField = c.Node.AddChild("Text").AddComponent<Label>();
        });
        var setup = Board.GameSetup!;
        var score = Counter("Score");
        var barNode = root.AddChild("Bar");
        var fill = barNode.AddComponent<Image>();
        SoundClipDefinition Warning(string name) => new() { Clip = host.Audio.CreateClip(name, new float[2], 1, 22050) };
        var progress = root.AddComponent<MatchProgressController>(p =>
        {
            p._limitCounter = Counter("Limit");
            p._scoreCounter = score;
            p._skullCounter = Counter("Skulls");
            p._itemCounters = [.. Enumerable.Range(1, setup.ItemCount).Select(i => Counter($"Item{i}"))];
            p._ingredientCounters = [.. Enumerable.Range(1, setup.IngredientCount).Select(i => Counter($"Ingredient{i}"))];
            p._movesImage = root.AddChild("Moves").AddComponent<Image>();
            p._timeImage = root.AddChild("Time").AddComponent<Image>();
            p._messagePanel = Panels.Bubble;
            p._movesWarningMessage = new MatchMessagePanelController.MessageDefinition(1f) { Clip = Warning("moves") };
            p._timeWarningMessage = new MatchMessagePanelController.MessageDefinition(1f) { Clip = Warning("time") };
        });
        progress._progressBar = barNode.AddComponent<MatchProgressBarController>(b =>
        {
            b._progress = progress;
            b._scoreCounter = score;
            b._bar = fill;
            b._skulls1 = barNode.AddChild("Skull1").AddComponent<RectTransform>();
            b._skulls2 = barNode.AddChild("Skull2").AddComponent<RectTransform>();
            b._skulls3 = barNode.AddChild("Skull3").AddComponent<RectTransform>();
            b._messagePanel = Panels.Bubble;
            b._message = new MatchMessagePanelController.MessageDefinition(1f) { Clip = Warning("skull") };
        });
        return progress;
    }
}
