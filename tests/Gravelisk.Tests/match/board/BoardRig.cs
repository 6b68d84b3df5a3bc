using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.BoardTest;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

/// <summary>
/// A headless board of a level written as layout rows ('.' a piece, '-' no cell, '1' '2' 'c' gravestones and cage,
/// 's' 'S' crates, 't' 'T' embers, 'X' vault), with the game's setup, templates and animations.
/// </summary>
internal sealed class BoardRig : IDisposable, IBoardLevelSource
{
    private static readonly Dictionary<char, SlotTypes> Slots = new()
    {
        ['-'] = SlotTypes.None,
        ['.'] = SlotTypes.Empty,
        ['1'] = SlotTypes.SingleBlock,
        ['2'] = SlotTypes.DoubleBlock,
        ['s'] = SlotTypes.SingleSolidBlock,
        ['S'] = SlotTypes.DoubleSolidBlock,
        ['t'] = SlotTypes.SingleThrivingBlock,
        ['T'] = SlotTypes.DoubleThrivingBlock,
        ['c'] = SlotTypes.CageBlock,
        ['X'] = SlotTypes.UndestroyableBlock,
    };

    public BoardRig(string[] layout, MatchGoalDefinitionBase? goal = null, MatchOrientations orientation = MatchOrientations.Downwards, int seed = 11, bool populate = true, Action<GameSetup>? setup = null, int levelId = 7, string persistentDataPath = "")
    {
        CurrentLevelId = levelId;
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(540, 960), RandomSeed = seed, IsDebugBuild = true, PersistentDataPath = persistentDataPath });
        Host.Log.AddSink(Log);
        Level = MakeLevel(layout, goal ?? new ScoreGoalDefinition(), orientation);
        Host.Scenes.Register("BoardRig", 0, scene =>
        {
            GameData.Load(Host);
            GameSetup = Host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);
            setup?.Invoke(GameSetup!);
            Controller = BoardTestSceneBuilder.Build(scene, Host, this, false);
        });
        Assert.True(Host.Scenes.LoadScene("BoardRig"));
        Host.RunFrames(3);
        if (populate)
        {
            Populate();
        }
    }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public LevelDefinition? Level { get; set; }

    public GameSetup? GameSetup { get; private set; }

    public int CurrentLevelId { get; set; }

    public BoardTestController Controller { get; private set; } = null!;

    public BoardHandler Board => Controller.Board!;

    public static LevelDefinition MakeLevel(string[] layout, MatchGoalDefinitionBase goal, MatchOrientations orientation = MatchOrientations.Downwards)
    {
        var level = new LevelDefinition(goal, layout.Length, layout[0].Length, "test", null) { orientation = orientation };
        for (var r = 0; r < layout.Length; r++)
        {
            level.rows[r] = new BoardRow([.. layout[r].Select(ch => new BoardSlot(Slots[ch]))]);
        }

        return level;
    }

    public LevelDefinition? GetCurrentLevel() => Level;

    public ZoneDefinition? GetCurrentZone() => GameSetup?.GetZone(0);

    public BoardCellHandler Cell(int row, int column) => Board.GetCell(row, column) ?? throw new InvalidOperationException($"No cell ({row}, {column}).");

    public IEnumerable<BoardCellHandler> ReadyCells()
    {
        var cells = new List<BoardCellHandler>();
        Board.DoTaskOnSpecificCells(false, true, true, null, cells.Add);
        return cells;
    }

    public void Populate()
    {
        Board.DoReset();
        Board.DoTask_Populating();
    }

    /// <summary>Recolours the items: one character per column, '1' to '6' a colour, anything else left as it is.</summary>
    public void Paint(params string[] colours)
    {
        for (var r = 0; r < colours.Length; r++)
        {
            for (var c = 0; c < colours[r].Length; c++)
            {
                if (colours[r][c] is >= '1' and <= '6')
                {
                    Cell(r + 1, c + 1).ReplaceItem(colours[r][c] - '0');
                }
            }
        }
    }

    /// <summary>Lets the board appear and runs until its phase has left Playing, as the intro ends.</summary>
    public void Appear()
    {
        Board.DoTask_Appear();
        Frames(90);
    }

    public void Frames(int count = 1) => Host.RunFrames(count);

    /// <summary>Hands the move to the board and, when it took it, runs until it has been played out.</summary>
    public bool Play(params (int Row, int Column)[] cells)
    {
        var taken = Board.DoTask_Processing(cells.Select(c => Cell(c.Row, c.Column)), true);
        if (taken)
        {
            Settle();
        }

        return taken;
    }

    public void Settle()
    {
        for (var i = 0; i < 1200 && Board.IsProcessingMovement; i++)
        {
            Frames();
        }

        // The bursts and falls that end after the processed event.
        Frames(40);
        Assert.False(Board.IsProcessingMovement);
    }

    public bool IsBoardPlaying => Board.Phase == ActorPhases.Playing;

    /// <summary>Puts the match's root scene in its playing state (thieves steal, too few pieces is no moves) or out of it.</summary>
    public void SetPlaying(bool playing)
    {
        if (_root is null)
        {
            var node = new Engine.Objects.SceneNode("RootScene");
            _root = node.AddComponent<Gravelisk.Tests.Core.Scenes.TestRootController>();
            Host.Scenes.ActiveScene.AddRoot(node);
            Board._sceneController = _root;
        }

        _root._currentSceneStatePair = new Orvandel.Core.Controllers.Scenes.SceneStateBehaviourPair(playing ? Board._playingState : new Orvandel.Core.Controllers.Scenes.SceneState("Ending", 7));
    }

    /// <summary>Tracks the items of one colour and the score, as the playing behaviour hands them over.</summary>
    public MatchCountHandler.ElementAmount[] Track(params (Type Type, int Id)[] entries)
    {
        var set = entries.Select(e => new MatchCountHandler.ElementAmount(e.Type, e.Id, 0, 0)).Append(new MatchCountHandler.ElementAmount(MatchCountHandler.ElementAmount.ScoreType, 0, 0, 0)).ToArray();
        Board.SetElementsToTrack(set);
        return set;
    }

    private Gravelisk.Tests.Core.Scenes.TestRootController? _root;

    public IEnumerable<string> Lines(LogLevel level) => Log.Records.Where(r => r.Level == level).Select(r => r.Message);

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
    }
}
