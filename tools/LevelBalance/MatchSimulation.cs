using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Hosting;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.BoardTest;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.LevelBalance;

/// <summary>
/// One seeded play of one level on the headless host: the real board (moves, gravity, blocks, bombs, ingredients,
/// reshuffles), the real chain input driven through the pointer (so line items fire as they do for a player) and
/// the real counters, with the playing rules of the match around them: one move per chain, the bombs' tick and the
/// win or loss check once the board is idle, gravity flipped after every third chain on random-gravity levels.
/// A time level spends <see cref="SecondsPerChain"/> seconds before each chain, the time a player takes to find and
/// draw it; the board's own work costs no time, as the match's timer stops while a move plays out.
/// </summary>
public sealed class MatchSimulation : IDisposable
{
    public const string SceneName = "LevelBalance";
    public const int DefaultSecondsPerChain = 3;
    public const int GravityFlipEvery = 3;

    /// <summary>Most chains one play may take; a level that goes on past it is reported as stuck.</summary>
    public const int MaximumChains = 400;

    private const int MaximumFramesPerWait = 3000;

    private readonly GreedyChooser _chooser = new();
    private readonly SceneState _playing = new("Playing", 4);
    private readonly int _levelId;
    private readonly int _seed;
    private BoardHandler? _board;
    private MatchPlayerHandler? _player;
    private MatchProgressController? _progress;
    private MatchCountHandler?[] _itemCounters = [];
    private MatchCountHandler?[] _ingredientCounters = [];
    private Camera? _camera;
    private SimulationRootController? _root;
    private bool _ready;
    private bool _processed;
    private bool _moveTaken;

    public MatchSimulation(int levelId, int seed)
    {
        _levelId = levelId;
        _seed = seed;
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(540, 960), RandomSeed = seed, LogToConsole = Environment.GetEnvironmentVariable("BALANCE_LOG") == "1", IsDebugBuild = Environment.GetEnvironmentVariable("BALANCE_LOG") == "1" });
        Host.Scenes.Register(SceneName, 0, Build);
    }

    public EngineHost Host { get; }

    public int SecondsPerChain { get; init; } = DefaultSecondsPerChain;

    public BoardHandler? Board => _board;

    public LevelDefinition? Level => _board?.Level;

    /// <summary>Plays the level to its end with the greedy player.</summary>
    public PlayResult Play()
    {
        if (!Start())
        {
            return End(false, "not started", 0);
        }

        var level = _board!.Level!;
        var chains = 0;
        var flipCountdown = GravityFlipEvery;
        while (chains < MaximumChains)
        {
            if (level.LimitType == MatchLimits.Time && !SpendThinkingTime())
            {
                return CheckStatus(chains) ?? End(false, "time up", chains);
            }

            var chain = ChooseChain();
            if (chain.Count < 3 || !Draw(chain))
            {
                return End(false, "no chain", chains);
            }

            chains++;
            if (_board.MustChangeOrientationRandomly && --flipCountdown <= 0)
            {
                flipCountdown = GravityFlipEvery;
                _board.SwitchOrientation();
            }

            if (CheckStatus(chains) is { } result)
            {
                return result;
            }
        }

        return End(false, "stuck", chains);
    }

    /// <summary>The cells the player would chain now, first cell first.</summary>
    public IReadOnlyList<BoardCellHandler> ChooseChain()
    {
        var board = _board!;
        var colors = new int[GreedyChooser.Cells];
        var onChain = new int[GreedyChooser.Cells];
        var beside = new int[GreedyChooser.Cells];
        var cells = new BoardCellHandler?[GreedyChooser.Cells];
        var wanted = WantedColors();
        var goal = board.Level!.GoalType;
        board.DoTaskOnSpecificCells(false, true, true, null, cell =>
        {
            var index = ((cell.Row!.Id - 1) * GreedyChooser.Columns) + (cell.Id - 1);
            cells[index] = cell;
            colors[index] = cell.HasSelectableElement ? cell.ChainColor : 0;
            switch (cell.SecondaryElement)
            {
                case BoardBombHandler bomb:
                    onChain[index] = 5 + Math.Max(0, 10 - bomb.CurrentTicks);
                    break;
                case BoardBlockHandler { SquareType: SlotTypes.CageBlock } when goal == MatchGoals.Cages:
                    onChain[index] = 5;
                    break;
                case BoardBlockHandler { SquareType: SlotTypes.SingleBlock or SlotTypes.DoubleBlock } when goal == MatchGoals.Blocks:
                    onChain[index] = 5;
                    break;
                case BoardBlockHandler { IsDestroyableBlockingObstacle: true }:
                    beside[index] = 1;
                    break;
            }

            if (cell.PrimaryElement is BoardItemHandler item && wanted.Contains(item.Id))
            {
                onChain[index] += 1;
            }
        });

        if (goal == MatchGoals.Ingredients)
        {
            WeighTheWayOut(cells, onChain);
        }

        var path = _chooser.Choose(colors, onChain, beside, board.Level.ColumnCount);
        return [.. path.Select(i => cells[i]!)];
    }

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
    }

    private void Build(Scene scene)
    {
        GameData.Load(Host);
        var setup = Host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);
        var controller = BoardTestSceneBuilder.Build(scene, Host, new BoardTestLevelSource(setup, _levelId), false);
        _board = controller.Board;
        _camera = controller.Camera;

        // The board test's own driver plays moves, ticks bombs and flips gravity itself; this player does that.
        EngineObject.DestroyImmediate(controller.Node);

        var rootNode = scene.AddRoot("MatchRoot");
        _root = rootNode.AddComponent<SimulationRootController>();

        var panelNode = scene.AddRoot("NoMoves");
        panelNode.AddComponent<Animator>(a => a.Controller = Host.DataAssets.Find<AnimatorController>("panel"));
        var panel = panelNode.AddComponent<MatchNoMovesPanelController>();
        var playerNode = scene.AddRoot("Player");
        playerNode.AddComponent<AudioSource>();
        _player = playerNode.AddComponent<MatchPlayerHandler>(p =>
        {
            p._board = _board;
            p._cameraToUse = _camera;
            p._noMovesPanel = panel;
        });
        _player.OnMovementExecutedEvent += OnMovementExecuted;

        var hud = scene.AddRoot("Counters");
        MatchCountHandler Counter(string name) => hud.AddChild(name).AddComponent<MatchCountHandler>(c =>
        {
            c._id = name;
            c._textField = c.Node.AddChild("Text").AddComponent<Label>();
        });
        _itemCounters = [.. Enumerable.Range(1, setup?.ItemCount ?? 0).Select(i => Counter($"Item{i}"))];
        _ingredientCounters = [.. Enumerable.Range(1, setup?.IngredientCount ?? 0).Select(i => Counter($"Ingredient{i}"))];
        var limit = Counter("Limit");
        var score = Counter("Score");
        var skulls = Counter("Skulls");
        var blocks = Counter("Blocks");
        var bombs = Counter("Bombs");
        var cages = Counter("Cages");
        _progress = hud.AddComponent<MatchProgressController>(p =>
        {
            p._limitCounter = limit;
            p._scoreCounter = score;
            p._skullCounter = skulls;
            p._blockCounter = blocks;
            p._bombCounter = bombs;
            p._cageCounter = cages;
            p._itemCounters = _itemCounters;
            p._ingredientCounters = _ingredientCounters;
            p._movesImage = hud.AddChild("Moves").AddComponent<Image>();
            p._timeImage = hud.AddChild("Time").AddComponent<Image>();
        });
    }

    /// <summary>Fills the board, lets it appear, places its bombs or ingredients and starts play, as the intro does.</summary>
    internal bool Start()
    {
        if (!Host.Scenes.LoadScene(SceneName))
        {
            return false;
        }

        Host.RunFrames(3);
        if (_board is not { } board || _progress is null || _player is null || _root is null)
        {
            return false;
        }

        board._sceneController = _root;
        board.OnBoardGetsReadyEvent += _ => _ready = true;
        board.OnMovementProcessedEvent += OnMovementProcessed;
        board.DoReset();
        board.DoTask_Populating();
        if (board.Level is null)
        {
            return false;
        }

        Host.RunFrames(2);
        board.DoTask_Appear();
        if (!RunUntil(() => board.Phase == ActorPhases.Playing))
        {
            return false;
        }

        board.DoTask_Exchanging();
        if (!RunUntil(() => _ready))
        {
            return false;
        }

        _root.Enter(_playing);
        _progress.DoReset();
        _progress.PrepareController(board.Level);
        board.SetElementsToTrack([.. _progress.GetElementsToControl(board)]);
        _player.SelectionMode = MatchPlayerHandler.SelectionModes.Complete;
        Host.RunFrames(2);
        return true;
    }

    /// <summary>Spends the seconds of finding a chain, one at a time; false when the time ran out.</summary>
    private bool SpendThinkingTime()
    {
        for (var s = 0; s < SecondsPerChain; s++)
        {
            if (_progress!.HasLimitBeenReached())
            {
                return false;
            }

            _progress.UpdateLimit(false);
        }

        return !_progress!.HasLimitBeenReached();
    }

    /// <summary>Holds the pointer on each cell of the chain a frame each, lets go, and waits for the board to play it out.</summary>
    private bool Draw(IReadOnlyList<BoardCellHandler> chain)
    {
        var window = (HeadlessWindow)Host.Window;
        _moveTaken = false;
        _processed = false;
        foreach (var cell in chain)
        {
            var screen = _camera!.WorldToScreenPoint(cell.Node.Transform.Position);
            window.Pointer = new Vector2(screen.X, screen.Y);
            window.PointerHeld = true;
            Host.RunFrames(1);
        }

        window.PointerHeld = false;
        Host.RunFrames(1);
        if (!_moveTaken)
        {
            return false;
        }

        var board = _board!;
        return RunUntil(() => _processed && !board.IsProcessingMovement) && RunUntil(AllPiecesSettled);
    }

    private bool AllPiecesSettled()
    {
        var busy = _board!.DoTaskOnSpecificCells(false, true, true, cell => cell.PrimaryElement is not { } piece || piece.Task == 0, null);
        return busy == 0;
    }

    /// <summary>The status check of the playing rules; null while play goes on.</summary>
    private PlayResult? CheckStatus(int chains)
    {
        var board = _board!;
        var progress = _progress!;
        if (progress.HasGoalBeenReached())
        {
            return Win(chains);
        }

        board.DoTask_UpdateBombs();
        if (board.CurrentStatus == BoardHandler.Status.Playable && !progress.HasLimitBeenReached())
        {
            return null;
        }

        if (progress.HasGoalBeenReached())
        {
            return Win(chains);
        }

        var ending = board.CurrentStatus != BoardHandler.Status.Playable ? "no moves"
            : board.Level!.LimitType == MatchLimits.Time ? "time up" : "out of moves";
        return End(false, ending, chains);
    }

    /// <summary>A won level adds the end bonus for what is left of the limit (the line-item waves that follow it are left out).</summary>
    private PlayResult Win(int chains)
    {
        var left = Left();
        var zone = _board!.Zone;
        var perUnit = _board.Level!.LimitType == MatchLimits.Time ? zone?.PointsForSecondLeft ?? 0 : zone?.PointsForMoveLeft ?? 0;
        var bonus = (int)Math.Min(int.MaxValue, Math.Max(1, left) * perUnit);
        _progress!.UpdateCount(new MatchCountHandler.ElementAmount(MatchCountHandler.ElementAmount.ScoreType, 0, bonus, bonus), true);
        return End(true, "goal", chains, left);
    }

    private PlayResult End(bool won, string ending, int chains, long? left = null)
        => new(_levelId, _seed, won, ending, _progress?.GetAchievedSkulls() ?? 0, _progress?.GetAchievedScore() ?? 0, left ?? Left(), chains);

    private long Left() => _progress?.LimitCounter is { } limit ? Math.Max(0, limit.Goal - limit.Count) : 0;

    private void OnMovementExecuted(MatchPlayerHandler sender, IEnumerable<BoardCellHandler> movement, bool isPowerUpBased)
    {
        sender.SelectionMode = MatchPlayerHandler.SelectionModes.Off;
        _moveTaken = _board!.DoTask_Processing(movement, true);
        if (_moveTaken && _board.Level?.LimitType == MatchLimits.Moves)
        {
            _progress!.UpdateLimit(false);
        }
    }

    private void OnMovementProcessed(BoardHandler sender, IReadOnlyList<MatchCountHandler.ElementAmount> elements)
    {
        foreach (var element in elements)
        {
            _progress!.UpdateCount(element, false);
        }

        _processed = true;
        _player!.SelectionMode = MatchPlayerHandler.SelectionModes.Complete;
    }

    /// <summary>
    /// The item colours the goal still asks for, read from the counters as they route the board's reports: colour id
    /// c goes to counter c - 1, whatever the goal's list says.
    /// </summary>
    private HashSet<int> WantedColors()
    {
        var wanted = new HashSet<int>();
        if (_board!.Level!.GoalType == MatchGoals.Items)
        {
            for (var k = 0; k < _itemCounters.Length; k++)
            {
                if (_itemCounters[k] is { IsEnabled: true } counter && counter.Count < counter.Goal)
                {
                    wanted.Add(k + 1);
                }
            }
        }

        return wanted;
    }

    /// <summary>Weighs the cells between each ingredient and the border it leaves by: clearing them lets it fall.</summary>
    private void WeighTheWayOut(BoardCellHandler?[] cells, int[] onChain)
    {
        var board = _board!;
        var step = board.Orientation == MatchOrientations.Upwards ? -1 : 1;
        for (var index = 0; index < cells.Length; index++)
        {
            if (cells[index]?.PrimaryElement is not BoardIngredientHandler)
            {
                continue;
            }

            var row = index / GreedyChooser.Columns;
            var column = index % GreedyChooser.Columns;
            for (var r = row + step; r >= 0 && r < board.RowCountInPlay; r += step)
            {
                onChain[(r * GreedyChooser.Columns) + column] += 3;
            }
        }
    }

    private bool RunUntil(Func<bool> condition)
    {
        for (var i = 0; i < MaximumFramesPerWait; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.RunFrames(1);
        }

        return condition();
    }
}
