/*
 * Builds a playable match on the headless host for tests to steer. The constructor wires board,
 * input, counters, panels, power-up buttons and scene controller together in dependency order,
 * then runs frames until the controller rests in its initializing state. A test then calls Start
 * to enter play, drives the pointer with Hold, Release or Drag, presses power-ups, and calls
 * Settle to let the consequences play out. Time moves on through Frames, so what a test does takes
 * effect as frames are run. Results are read from the exposed components, the player's stock, the
 * recorded endings and the sounds said.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Gravelisk.Tests.Core.Scenes;
using Gravelisk.Tests.Match.PowerUps;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MatchScene;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>
/// A match in play on the headless host: the match's controller with its playing and paused states on the playing
/// behaviour, a board of a fixed layout, the player's input driven through the window's pointer, the counters, and
/// three power-up buttons (a shovel on a target, a fire storm, an extension) on the player's stock. The intro and
/// the ending are stand-ins: the first starts play when told, the second only records that it was reached. The
/// behaviour's scene data can be changed before its creation.
/// </summary>
internal sealed class MatchPlayRig : IDisposable
{
    /// <summary>
    /// The controller, the behaviours and the board are all given these same instances, and the rig
    /// checks the current state with Assert.Same. A test has to compare against these fields, since
    /// an equal but separately built state would fail a reference check.
    /// </summary>
    public static readonly SceneState Off = new("Off", 0);
    public static readonly SceneState Initializing = new("Initializing", 1);
    public static readonly SceneState Playing = new("Playing", 4);
    public static readonly SceneState Paused = new("Paused", 5);
    public static readonly SceneState Ending = new("Ending", 7);
    public static readonly SceneState Leaving = new("Leaving", 8);

    /// <summary>
    /// The order of construction matters: the shovel's action needs Input, the extension's needs
    /// Progress, buttons are parented under Group, and the playing behaviour takes the finished
    /// buttons. Moving one of these above what it reads would wire in a null.
    /// </summary>
    public MatchPlayRig(string[] layout, MatchGoalDefinitionBase? goal = null, MatchLimits limit = MatchLimits.Moves, int limitValue = 20, MatchOrientations orientation = MatchOrientations.Downwards, int levelId = 7, byte stock = 2, int seed = 11, Action<MatchSceneMainBehaviour>? configure = null)
    {
        // By default a score goal out of reach, so that nothing but the limit and the board end the level.
        Kit = new PowerUpRig(layout, goal ?? new ScoreGoalDefinition { StarToReach = 3 }, orientation, seed, levelId);
        // Star scores rise in equal steps: 100,000 for the first, 200,000 for the second and
        // 300,000 for the third. The default goal asks for star 3, so a test would have to score
        // 300,000 to meet it.
        for (var skull = 1; skull <= 3; skull++)
        {
            Kit.Board.Level!.SetStarScore(skull, skull * 100_000);
        }

        // The board test's own driver plays chains and ticks bombs; the playing behaviour does that here.
        EngineObject.DestroyImmediate(Kit.Board.Controller);
        Level.LimitType = limit;
        // Below the levels' own range too: a level of one move or one second reaches its end quickly.
        Level.limitValue = limitValue;
        var scene = Host.Scenes.ActiveScene;
        Camera = scene.Roots.Single(n => n.Name == "MainCamera").GetComponent<Camera>()!;
        Profile = PowerUpRig.AddPlayer(Host);
        Frames();
        // Time gets stock although no button has it as primary type, because AddButton makes it
        // the secondary type of each button. A test that expects an empty button must therefore
        // look at both types.
        foreach (var type in new[] { PowerUpTypes.Pick, PowerUpTypes.Storm, PowerUpTypes.Moves, PowerUpTypes.Time })
        {
            Profile.SetPowerUpStock(type, stock);
        }

        // The animator goes on the node before the panel component does, and both are in place
        // before the node joins the scene.
        NoMoves = Add<MatchNoMovesPanelController>("NoMoves", node => node.AddComponent<Animator>(a => a.Controller = PanelController));
        Input = Add<MatchPlayerHandler>("Player", node => node.AddComponent<AudioSource>(), p => (p._board, p._cameraToUse, p._noMovesPanel) = (Board, Camera, NoMoves));
        Progress = AddProgress();
        PausePanel = Add<MatchPausePanelController>("Pause", node => node.AddComponent<Animator>(a => a.Controller = PanelController));
        // Must exist before the first AddButton call, which hangs the button's node under this
        // group's node and names the group as its handler.
        Group = Add<UIGroupController>("PowerUps", null, g => g._id = "PowerUps");
        Shovel = AddButton("Shovel", PowerUpTypes.Pick, Kit.Add<ShovelPowerUpAction>(a => (a._player, a._particleSet) = (Input, Kit.Spark)));
        var storm = BoardWidePowerUpTests.AddStorm(Kit, waves: 2, targets: 3);
        storm._player = Input;
        Storm = AddButton("Storm", PowerUpTypes.Storm, storm);
        // Unlike the other two buttons, this one is set not to consume a move. Its action holds
        // the progress controller, which is why Progress is built earlier.
        Extension = AddButton("Extension", PowerUpTypes.Moves, Kit.Add<ExtensionPowerUpAction>(e =>
        {
            (e._messageTime, e._messageMoves, e._progress) = (PanelsRig.Text("time", "time"), PanelsRig.Text("moves", "moves"), Progress);
            e._message = PanelsRig.Message("placeholder");
        }), consumesMove: false);

        Controller = Add<MatchSceneController>("MatchScene", node => node.Tag = SceneControllerBase.SceneControllerTag, c =>
        {
            (c._initState, c._playingSate, c._pauseSate, c._leavingState) = (Initializing, Playing, Paused, Leaving);
            (c._board, c._player, c._progress, c._powerUpsUIGroup) = (Board, Input, Progress, Group);
            (c._pausePanel, c._noMovesController, c._messageController) = (PausePanel, NoMoves, Kit.Bubble);
        });
        // The behaviours take the controller in their construction, while the controller's state
        // list needs the behaviours. The circle is broken by creating the controller first and
        // filling in its states further down, before the constructor runs its next frames.
        Intro = TestScenes.AddBehaviour(scene, "Intro", Controller, Playing);
        End = TestScenes.AddBehaviour(scene, "End", Controller, Leaving);
        Main = Add<MatchSceneMainBehaviour>("Main", null, m =>
        {
            (m._handler, m._targetStateOnEnd, m.activateOnAwake) = (Controller, Ending, false);
            m._messagePanel = Kit.Bubble;
            (m._goodMessage, m._greatMessage, m._awesomeMessage) = (PanelsRig.Text("good", "Good"), PanelsRig.Text("great", "Great"), PanelsRig.Text("awesome", "Awesome"));
            (m._timeUpMessage, m._noMovesMessage, m._targetMetMessage) = (PanelsRig.Text("timeup", "Time is up"), PanelsRig.Text("nomoves", "No more moves"), PanelsRig.Text("target", "Target met"));
            (m._goodSound, m._greatSound, m._awesomeSound) = (Voice("good"), Voice("great"), Voice("awesome"));
            (m._noMoreMovesSound, m._timeIsUpSound, m._levelCompletedSound, m._orientationChangeSound) = (Voice("nomoves"), Voice("timeup"), Voice("completed"), Voice("flip"));
            m._powerUps = [Shovel, Storm, Extension];
            // Runs after the rig's own settings, so a caller can override any value assigned
            // above, and before the node is added to the scene.
            configure?.Invoke(m);
        });
        // Each ending is kept with its code in order of arrival, so a test can check both where
        // play led and that it ended just once.
        Main.OnSceneBehaviourEndsEvent += (_, state, code) => Endings.Add((state!, code));
        // Playing and Paused share the one Main behaviour, so a pause changes the state while the
        // same behaviour object stays in charge. Off and Leaving have no behaviour at all.
        Controller._sceneStates = [new(Off), new(Initializing, Intro), new(Playing, Main), new(Paused, Main), new(Ending, End), new(Leaving)];
        (Board._sceneController, Board._playingState) = (Controller, Playing);
        // The rig is handed over still in its initializing state. Play waits for Start, which
        // leaves a test room to adjust the board or the stock first.
        Frames(3);
        Assert.Same(Initializing, Controller.CurrentState);
    }

    public PowerUpRig Kit { get; }

    public Engine.Loop.EngineHost Host => Kit.Host;

    public BoardHandler Board => Kit.Board.Board;

    public LevelDefinition Level => Kit.Board.Level!;

    public Camera Camera { get; }

    public PlayerProfiler.PlayerProfilerData Profile { get; }

    public MatchNoMovesPanelController NoMoves { get; }

    public MatchPlayerHandler Input { get; }

    public MatchProgressController Progress { get; }

    /// <summary>
    /// Limit and Score are assigned inside AddProgress rather than in the constructor's body, hence
    /// the private setters. They are null until that call returns.
    /// </summary>
    public MatchCountHandler Limit { get; private set; } = null!;

    public MatchCountHandler Score { get; private set; } = null!;

    public MatchPausePanelController PausePanel { get; }

    public UIGroupController Group { get; }

    public MatchPowerUpHandler Shovel { get; }

    public MatchPowerUpHandler Storm { get; }

    public MatchPowerUpHandler Extension { get; }

    public MatchSceneController Controller { get; }

    public TestBehaviour Intro { get; }

    public TestBehaviour End { get; }

    public MatchSceneMainBehaviour Main { get; }

    /// <summary>The states the playing behaviour asked for when it ended, with its codes.</summary>
    public List<(SceneState State, int Code)> Endings { get; } = [];

    public List<SoundClipDefinition?> Said => Kit.Voices.Said;

    private AnimatorController PanelController => Kit.Host.DataAssets.Find<AnimatorController>("panel")!;

    private HeadlessWindow Window => (HeadlessWindow)Kit.Host.Window;

    public BoardCellHandler Cell(int row, int column) => Kit.Cell(row, column);

    /// <summary>A goal of collecting <paramref name="count"/> pieces of colour <paramref name="colour"/>.</summary>
    public static ItemsGoalDefinition Collect(int colour, int count)
    {
        var goal = new ItemsGoalDefinition();
        goal.SetItemsToCollect([new ElementToCollectDefinition(ElementTypes.Item, colour, count)]);
        return goal;
    }

    /// <summary>The intro hands over to play; the board is ready, so play starts at once.</summary>
    public void Start()
    {
        // Ending the intro by hand requests the playing state, and one frame lets the controller
        // act on it. The check makes a failed start show up here rather than in a later, unrelated
        // assertion.
        Intro.EndBehaviour(Playing, 0);
        Frames();
        Assert.Same(Playing, Controller.CurrentState);
    }

    public void Frames(int count = 1) => Kit.Host.RunFrames(count);

    /// <summary>Runs until the board has played out its move and the behaviour has had its say, at most <paramref name="limit"/> frames.</summary>
    public void Settle(int limit = 2000)
    {
        // Any one of the four conditions keeps the loop going. A target-based power-up in use does
        // not, because it waits for the player to pick a cell and would otherwise use up all the
        // frames; no power-up in use does not either. Reaching the limit ends the loop without
        // failing, so the test's own assertions must notice.
        for (var i = 0; i < limit && (Board.IsProcessingMovement || Main.IsStatusCheckPending || Main.IsPowerUpFired || Main.PowerUpInUse is { IsTargetBased: false }); i++)
        {
            Frames();
        }

        // These frames run even when the loop had nothing to wait for, so a call costs at least 3
        // frames and at most limit + 3, which is 2003 by default.
        Frames(3);
    }

    /// <summary>Holds the pointer on each cell in turn, a frame each, then lets go.</summary>
    public void Drag(params (int Row, int Column)[] cells)
    {
        Hold(cells);
        Release();
    }

    /// <summary>
    /// Leaves the pointer held on the last cell, so a second call carries on the same press. With
    /// no cells it does nothing, not even a frame.
    /// </summary>
    public void Hold(params (int Row, int Column)[] cells)
    {
        foreach (var (row, column) in cells)
        {
            // The position is worked out afresh for each cell, after the frame of the previous
            // one, so it follows a cell that has moved meanwhile.
            var screen = Camera.WorldToScreenPoint(Cell(row, column).Node.Transform.Position);
            Window.Pointer = new Vector2(screen.X, screen.Y);
            Window.PointerHeld = true;
            // The frame belongs inside the loop: without it the input would see just the last
            // pointer position, and the cells between would be skipped.
            Frames();
        }
    }

    /// <summary>
    /// The pointer stays where it was, so the release happens over the last held cell.
    /// </summary>
    public void Release()
    {
        Window.PointerHeld = false;
        Frames();
    }

    /// <summary>A click on the button's control, as the pointer would give it; nothing while it is not interactable.</summary>
    public static void Press(MatchPowerUpHandler button) => button.Node.GetComponent<Button>()!.OnPointerClick(new PointerEventData());

    public void Pause()
    {
        Controller.OnPauseButtonClicked(null!);
        Frames();
        Assert.Same(Paused, Controller.CurrentState);
    }

    /// <summary>
    /// Reports the Play result straight to the controller's handler, as if the pause panel had been
    /// answered. The state is not checked here, unlike in Pause, so a test that relies on it should
    /// do so.
    /// </summary>
    public void Resume()
    {
        Controller.OnPausedSelectionDoneEvent(PausePanel, (int)MatchPausePanelController.Results.Play);
        Frames();
    }

    public byte StockOf(PowerUpTypes type) => Profile.GetPowerUpStock(type);

    /// <summary>
    /// The kit owns the host whose scene holds the nodes built here, so disposing of it is the
    /// whole clean-up.
    /// </summary>
    public void Dispose() => Kit.Dispose();

    /// <summary>
    /// Each call makes a new definition around its own named two-sample clip, so sounds can be told
    /// apart in Said.
    /// </summary>
    private SoundClipDefinition Voice(string name) => new() { Clip = Kit.Host.Audio.CreateClip(name, new float[2], 1, 22050) };

    /// <summary>
    /// Order is the point of this helper: first whatever the component needs beside it on the node,
    /// then the component with its fields set, and last the node's entry into the active scene as a
    /// root.
    /// </summary>
    private T Add<T>(string name, Action<SceneNode>? before, Action<T>? configure = null)
        where T : Component, new()
    {
        var node = new SceneNode(name);
        before?.Invoke(node);
        var component = node.AddComponent(configure);
        Kit.Host.Scenes.ActiveScene.AddRoot(node);
        return component;
    }

    /// <summary>
    /// The node becomes a child of Group instead of a scene root, so it does not go through Add.
    /// </summary>
    private MatchPowerUpHandler AddButton(string name, PowerUpTypes type, PowerUpActionBase action, bool consumesMove = true)
    {
        var node = new SceneNode(name);
        node.SetParent(Group.Node);
        node.AddComponent<Image>();
        node.AddComponent<Button>();
        var wrapper = node.AddComponent<UIButtonController>(b => b._handler = Group);
        var count = node.AddChild("Count").AddComponent<Label>();
        return node.AddComponent<MatchPowerUpHandler>(b => (b._primaryType, b._secondaryType, b._powerButton, b._action, b._countTextField, b._consumesMove) = (type, PowerUpTypes.Time, wrapper, action, count, consumesMove));
    }

    private MatchProgressController AddProgress()
    {
        var setup = Kit.Board.GameSetup!;
        var hud = new SceneNode("Hud");
        // Adds a counter under the hud with its name as its id and a label in a child node.
        // Numbering starts at 1 while the arrays start at 0, so Item1 is the first entry of the
        // item counters. A setup with no ingredients gives an empty array.
        MatchCountHandler Counter(string name) => hud.AddChild(name).AddComponent<MatchCountHandler>(c =>
        {
            c._id = name;
            c._textField = c.Node.AddChild("Text").AddComponent<Label>();
        });
        Limit = Counter("Limit");
        Score = Counter("Score");
        var skulls = Counter("Skulls");
        var items = Enumerable.Range(1, setup.ItemCount).Select(i => Counter($"Item{i}")).ToArray();
        var ingredients = Enumerable.Range(1, setup.IngredientCount).Select(i => Counter($"Ingredient{i}")).ToArray();
        var (blocks, bombs, cages) = (Counter("Blocks"), Counter("Bombs"), Counter("Cages"));
        var barNode = hud.AddChild("Bar");
        var fill = barNode.AddComponent<Image>();
        var markers = Enumerable.Range(1, 3).Select(i => barNode.AddChild($"Skull{i}").AddComponent<RectTransform>()).ToArray();
        var warning = PanelsRig.Message("Last ones!", voice: Voice("warning"));
        var progress = hud.AddComponent<MatchProgressController>(p =>
        {
            (p._limitCounter, p._scoreCounter, p._skullCounter, p._itemCounters, p._ingredientCounters) = (Limit, Score, skulls, items, ingredients);
            (p._blockCounter, p._bombCounter, p._cageCounter) = (blocks, bombs, cages);
            (p._movesImage, p._timeImage) = (hud.AddChild("Moves").AddComponent<Image>(), hud.AddChild("Time").AddComponent<Image>());
            (p._messagePanel, p._movesWarningMessage, p._timeWarningMessage) = (Kit.Bubble, warning, warning);
        });
        // The bar and the progress controller refer to each other, so the bar is added once the
        // controller exists and is then assigned back to it.
        progress._progressBar = barNode.AddComponent<MatchProgressBarController>(b => (b._progress, b._scoreCounter, b._bar, b._skulls1, b._skulls2, b._skulls3) = (progress, Score, fill, markers[0], markers[1], markers[2]));
        // Added last, so the whole hud is wired before it enters the scene.
        Kit.Host.Scenes.ActiveScene.AddRoot(hud);
        return progress;
    }
}
