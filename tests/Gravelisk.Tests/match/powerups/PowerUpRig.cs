using System.Collections;
using Engine.Animation;
using Engine.Objects;
using Engine.Routines;
using Engine.UI;
using Gravelisk.Tests.Match.Board;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.PowerUps;

/// <summary>
/// A board of a fixed layout with the pieces a power-up needs around it: the bubble, an overlay and a spark,
/// a shake, and an input that plays the cells it is handed as a move, as the match's input and playing
/// behaviour do (a move the board refuses gives the board's preparation back).
/// </summary>
internal sealed class PowerUpRig : IDisposable
{
    public PowerUpRig(string[] layout, MatchGoalDefinitionBase? goal = null, MatchOrientations orientation = MatchOrientations.Downwards, int seed = 11, int levelId = 7)
    {
        Board = new BoardRig(layout, goal, orientation, seed, levelId: levelId);
        Board.Appear();
        var bubbleNode = new SceneNode("Bubble");
        var field = bubbleNode.AddChild("Text").AddComponent<Label>();
        bubbleNode.AddComponent<Animator>(a => a.Controller = Host.DataAssets.Find<AnimatorController>("panel"));
        Bubble = bubbleNode.AddComponent<MatchMessagePanelController>(b => b._messageField = field);
        Input = new SceneNode("Input").AddComponent<PowerUpInput>(i => i.Board = Board.Board);
        Overlay = new SceneNode("Overlay").AddComponent<ParticlePlayer>();
        Spark = new SceneNode("Spark").AddComponent<ParticlePlayer>();
        Shake = new SceneNode("Shake").AddComponent<ManualShakeEffectController>();
        Sounds = new SceneNode("Sounds").AddComponent<Gravelisk.Tests.Core.UI.UiFramework.RecordingSoundManager>();
        Voices = new SceneNode("Voices").AddComponent<Gravelisk.Tests.Match.Scene.PanelsRig.RecordingVoiceManager>();
        foreach (var node in new[] { bubbleNode, Input.Node, Overlay.Node, Spark.Node, Shake.Node, Sounds.Node, Voices.Node })
        {
            Host.Scenes.ActiveScene.AddRoot(node);
        }

        Frames(2);
    }

    public BoardRig Board { get; }

    public Gravelisk.Tests.Core.UI.UiFramework.RecordingSoundManager Sounds { get; }

    public Gravelisk.Tests.Match.Scene.PanelsRig.RecordingVoiceManager Voices { get; }

    public Engine.Loop.EngineHost Host => Board.Host;

    public MatchMessagePanelController Bubble { get; }

    public PowerUpInput Input { get; }

    public ParticlePlayer Overlay { get; }

    public ParticlePlayer Spark { get; }

    public ManualShakeEffectController Shake { get; }

    public static SoundPool Pool(int clips)
    {
        var pool = new SoundPool();
        for (var i = 0; i < clips; i++)
        {
            pool.Add(new SoundPoolEntry { Clip = new SoundClipDefinition() });
        }

        pool.Initialize();
        return pool;
    }

    /// <summary>A player profile in the active scene, where the power-ups find it without a game manager; its data.</summary>
    public static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData AddPlayer(Engine.Loop.EngineHost host)
    {
        var node = new SceneNode("PlayerProfiler");
        var builder = node.AddChild("Builder").AddComponent<Orvandel.Gravelisk.Profiles.PlayerProfilerAction>();
        var profiler = node.AddComponent<Orvandel.Gravelisk.Profiles.PlayerProfiler>(p => (p._fileName, p._version, p._developmentBuilder, p._productionBuilder) = ("player", "1.1.0.0", builder, builder));
        builder._profiler = profiler;
        host.Scenes.ActiveScene.AddRoot(node);
        return profiler.Data;
    }

    public BoardCellHandler Cell(int row, int column) => Board.Cell(row, column);

    /// <summary>Adds the action, its fields set as the scene data would, on a node of its own.</summary>
    public T Add<T>(Action<T>? configure = null)
        where T : PowerUpActionBase, new()
    {
        var node = new SceneNode(typeof(T).Name);
        var action = node.AddComponent<T>(a =>
        {
            a._messagePanel = Bubble;
            a._board = Board.Board;
            a._player = Input;
            a._overlay = Overlay;
            configure?.Invoke(a);
        });
        Host.Scenes.ActiveScene.AddRoot(node);
        return action;
    }

    /// <summary>Runs the action on the target, as the playing behaviour does, until it has ended and the board is idle; its result code.</summary>
    public int Run(PowerUpActionBase action, BoardCellHandler? target)
    {
        var code = -1;
        action.OnActionExecutionEndedEvent += (_, result) => code = result;
        if (action.IsBoardAffectedWhenFired)
        {
            Board.Board.PrepareForPowerUp();
        }

        action.Execute(target);
        for (var i = 0; i < 3000 && (code < 0 || Board.Board.IsProcessingMovement); i++)
        {
            Frames();
        }

        Assert.True(code >= 0, "the action never ended");
        return code;
    }

    public void Frames(int count = 1) => Host.RunFrames(count);

    public void Dispose() => Board.Dispose();

    /// <summary>Stands for the match's input and playing behaviour: plays what it is handed as the next move.</summary>
    internal sealed class PowerUpInput : Component, IPowerUpCellsReceiver
    {
        public BoardHandler? Board { get; set; }

        public List<(int Row, int Column)[]> Handed { get; } = [];

        /// <summary>When set, the board is made to refuse the next moves (as a board out of play would).</summary>
        public bool Refuse { get; set; }

        public List<bool> Taken { get; } = [];

        public bool IsHandingOver => _raise is { IsDone: false };

        private Routine? _raise;

        public void ProcessCellsFromPowerUp(IEnumerable<BoardCellHandler> cellsToDestroy, float waitBeforeDestroying)
        {
            var cells = cellsToDestroy.Where(c => c.PrimaryElement is not BoardIngredientHandler).OrderBy(c => c.Row!.Id).ThenBy(c => c.Id).ToList();
            Handed.Add([.. cells.Select(c => (c.Row!.Id, c.Id))]);
            _raise = StartRoutine(Raise(cells, waitBeforeDestroying));
        }

        private IEnumerator Raise(List<BoardCellHandler> cells, float wait)
        {
            yield return new WaitForSeconds(wait);
            var taken = !Refuse && Board!.DoTask_Processing(cells, false);
            Taken.Add(taken);
            if (!taken)
            {
                Board!.ReleasePowerUpPreparation();
            }
        }
    }
}
