/*
 * Builds the match scene in code as a tree of nodes, with Build as the entry point and the private
 * methods each making one piece and returning the component that later pieces need. Data and board
 * templates come first, then the cameras, the canvas and the board, then the panels, the player,
 * the counters, the buttons and the bats, because each takes references to earlier ones. The scene
 * controller comes last and receives them all, together with the table that ties scene states to
 * behaviours. Where two parts refer to each other, one reference is set after both exist. Several
 * helpers read EngineHost.Current without a check and rely on the one made in Build.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Particles;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MenuScene;
using Orvandel.Gravelisk.Scenes.InAppStoreScene;
using Orvandel.Gravelisk.Scenes.PowerUpStoreScene;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The match scene: the board, seen by its own camera through an image in the middle of the interface; the
/// counters and the skull bar at the top, the pause button beside them, the power-up buttons at the foot,
/// the intro skull, the bats, the capturer and the recorder, the panels, and the controller with its states
/// and behaviours. The managers come with the boot-up scene, whose game manager loads this one.
/// </summary>
public static class MatchSceneBuilder
{
    public const string SceneName = GameSceneNames.Match;

    /// <summary>
    /// Background of the main camera, which draws no layers, so this colour is what shows wherever
    /// the interface leaves the screen uncovered.
    /// </summary>
    public static readonly Color Night = new(0.1f, 0.07f, 0.17f);

    /// <summary>The board image's rectangle on the 540 by 960 design canvas: its centre below the canvas's middle, and its size.</summary>
    public static readonly Vector2 BoardImageCentre = new(0f, -10f);

    /// <summary>
    /// This size also decides the board's render target and its frame, so changing it changes the
    /// shape of the board camera's picture. Keep both parts whole: they are cast to int before
    /// being multiplied by TargetScale, so 520.5 would give 1040 pixels and not 1041.
    /// </summary>
    public static readonly Vector2 BoardImageSize = new(520f, 600f);

    /// <summary>The power-up buttons from left to right, and whether each costs a move.</summary>
    public static readonly (PowerUpTypes Type, bool ConsumesMove)[] PowerUps =
    [
        (PowerUpTypes.Moves, false), (PowerUpTypes.Side, false), (PowerUpTypes.Pick, true), (PowerUpTypes.Cross, true),
        (PowerUpTypes.Bomb, true), (PowerUpTypes.Color, true), (PowerUpTypes.Storm, true),
    ];

    /// <summary>
    /// Fixes how much of the board's height the board camera takes in. The width in view follows
    /// from the 520 by 600 shape of the image, so a narrower BoardImageSize would cut columns off
    /// unless this value grows. The capture cameras have their own value below.
    /// </summary>
    private const float BoardOrthographicSize = 4.75f;

    // The capture cameras draw at the window's portrait shape: this height keeps the widest board (7 columns) in view.
    private const float CaptureOrthographicSize = 7.2f;
    /// <summary>
    /// Render target pixels per design unit of the board image: 520 by 600 becomes 1040 by 1200,
    /// which keeps the board sharp when the canvas is scaled up. Memory for the target grows with
    /// the square of this number.
    /// </summary>
    private const int TargetScale = 2;

    /// <summary>
    /// Fills a given scene. It needs a running host and throws InvalidOperationException without
    /// one, before anything has been added to the scene. The order of the calls is a dependency
    /// order: moving one up usually means that a value it takes does not exist yet.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The match scene is built by a running host.");
        // Data and templates are set up before anything else because the code below looks up
        // states, sounds, setup and animations by name in host.DataAssets. Many of those lookups
        // accept a missing asset and leave the field null, so a wrong order would not always show
        // up as an exception here.
        GameData.Load(host);
        BoardTemplates.Register(host);
        host.Rendering.SortingLayers.Set(BoardTemplates.SortingLayerOrder);
        var kit = new MatchPanelsBuilder.Kit(host);
        var states = host.DataAssets;

        var main = scene.AddRoot("MainCamera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Night;
            // A mask of zero selects no layers, so this camera only clears the screen to Night.
            // The board reaches the screen through the image that BoardCamera renders into.
            c.CullingMask = 0;
        });

        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        var boardImage = BoardImage(kit, canvas);
        var (boardCamera, cameraHandler) = BoardCamera(host, scene, boardImage);
        // The board gets the same named state that the controller uses for play, looked up
        // separately here because the board is built long before the controller.
        var playing = states.Find<SceneState>("Playing");
        var (board, shake) = BoardSceneParts.Build(host, scene, b => b._playingState = playing);

        // Both store scenes are handed to the panels and to the controller, so a change of target
        // here reaches both.
        var store = new SceneToLoad(PowerUpStoreSceneBuilder.SceneName);
        var coinStore = new SceneToLoad(InAppStoreSceneBuilder.SceneName);
        // The recorder is made before the panels because MatchPanelsBuilder takes it; the capturer
        // goes only to the controller.
        var recorder = Capture<CameraScreenRecorderController>(scene, "Recorder", boardCamera);
        var capturer = Capture<CameraScreenCaptureController>(scene, "Capturer", boardCamera);
        var hud = canvas.AddChild("Hud");
        // Anchors at the corners with no size difference make this node cover the whole canvas, so
        // its children can anchor to the screen's edges. PowerUps below and the bats' node do the
        // same.
        hud.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero));
        var powerUpsNode = canvas.AddChild("PowerUps");
        powerUpsNode.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero));
        var skull = IntroSkull(kit, canvas);

        // The panels must exist before the match parts: the player takes NoMoves, and the
        // progress, the power-ups and the bats all take Bubble to show their messages.
        var panels = MatchPanelsBuilder.Build(host, canvas, store, coinStore, recorder);
        var player = Player(host, scene, board, boardCamera, boardImage, panels.NoMoves);
        var progress = Progress(kit, hud, panels.Bubble);
        var pauseButton = PauseButton(host, kit, hud);
        var (powerUpsGroup, powerUps) = PowerUpButtons(host, kit, powerUpsNode, board, player, progress, panels.Bubble, shake);
        var bats = Bats(kit, canvas, board, progress, panels.Bubble, powerUps);

        // The panels draw over the interface they belong to.
        foreach (var node in new[] { panels.Shade, panels.Bubble.Node, panels.Presenter.Node, panels.Completed.Node, panels.GameOver.Node, panels.Pause.Node, panels.NoMoves.Node, panels.StoreSelector.Node, panels.PauseQuit.Node, panels.CoinOffer.Node })
        {
            // The bats' node joined the canvas after the panels were built, so the panels are
            // attached again here to come after it. They are attached in array order, which puts
            // the shade first and the quit and coin offer panels after the pause panel. A new
            // panel has to be added to this list at the right place.
            node.SetParent(canvas);
        }

        // Runs last because the callback hands over nearly everything built above. The arguments
        // after the callback are the parts that the behaviours need directly, not through the
        // controller.
        Controller(scene, states, c =>
        {
            c._camera = cameraHandler;
            c._progress = progress;
            c._board = board;
            c._player = player;
            c._powerUpsUIGroup = powerUpsGroup;
            c._pauseButton = pauseButton;
            c._matchBatGroup = bats;
            c._presenter = panels.Presenter;
            c._noMovesController = panels.NoMoves;
            c._storePanel = panels.StoreSelector;
            c._pausePanel = panels.Pause;
            c._gameOverController = panels.GameOver;
            c._completedController = panels.Completed;
            c._messageController = panels.Bubble;
            c._skullController = skull;
            c._quitController = panels.PauseQuit;
            c._capturer = capturer;
            c._recorder = recorder;
            c._storeScene = store;
            c._inappScene = coinStore;
            c.IsStoreSelectorStore = StoreKind.ShowsStoreSelector(host);
            // Stays null when the music pool is missing from the data assets.
            c._matchTracks = host.DataAssets.Find<MusicPoolData>("match_tracks")?.Pool;
        }, powerUps, skull, bats, kit);
    }

    /// <summary>
    /// Creates the controller's node with one child for each behaviour, then the table that links
    /// states to behaviours. The usual path, by the target states set here, is Initializing,
    /// Introducting, Starting, Playing, Ending, Leaving.
    /// </summary>
    private static void Controller(Scene scene, Engine.Data.DataAssetRegistry states, Action<MatchSceneController> configure, MatchPowerUpHandler[] powerUps, MatchSkullController skull, MatchBatGroupHandler bats, MatchPanelsBuilder.Kit kit)
    {
        // State names are matched as strings and a missing one gives null, so a name must be
        // spelled as in the data assets, "Introducting" included.
        SceneState? State(string name) => states.Find<SceneState>(name);
        var node = scene.AddRoot(nameof(MatchSceneController));
        node.Tag = SceneControllerBase.SceneControllerTag;
        var controller = node.AddComponent<MatchSceneController>(c =>
        {
            c._initState = State("Initializing");
            c._playingSate = State("Playing");
            c._leavingState = State("Leaving");
            c._pauseSate = State("Paused");
            // Called inside the setup callback so that the controller has its parts before the
            // behaviours are made. The main behaviour below depends on it, as it reads
            // _messageController back from the controller.
            configure(c);
        });
        // The first power-up must be the Moves entry of the PowerUps table, whose action is the
        // extension one. Reordering that table so that another type comes first would hand the
        // initializer the wrong handler.
        var initializer = node.AddChild("Initializer").AddComponent<MatchInitializerAction>(a => a._extensionPowerUp = powerUps[0]);
        var initialize = node.AddChild("Initializing").AddComponent<InitializeSceneBehaviour>(b =>
        {
            b._handler = controller;
            b._targetStateOnEnd = State("Introducting");
            b._initializer = initializer;
            // Off for every behaviour in this method, because which one is at work is meant to
            // follow the scene state through _sceneStates and not the moment its node wakes.
            b.activateOnAwake = false;
        });
        // Serves two states: Introducting, which the initialize behaviour leads to, and Starting,
        // which it is given as _startingState. Its end leads to Playing.
        var starting = node.AddChild("Starting").AddComponent<MatchSceneStartingBehaviour>(b =>
        {
            b._handler = controller;
            b._targetStateOnEnd = State("Playing");
            b._startingState = State("Starting");
            b._introSkull = skull;
            b._readyMessage = kit.Message("match_ready", 2.75f, kit.Voice("match_ready"));
            b._thievesMessage = kit.Message("match_thieves", 2.25f, kit.Voice("match_thieves"));
            b.activateOnAwake = false;
        });

        var main = node.AddChild("Playing").AddComponent<MatchSceneMainBehaviour>(b =>
        {
            b._handler = controller;
            b._targetStateOnEnd = State("Ending");
            // Read from the controller and not passed in, so the configure callback must have
            // assigned it by now.
            b._messagePanel = controller._messageController;
            b._goodMessage = kit.Text("match_good");
            b._greatMessage = kit.Text("match_great");
            b._awesomeMessage = kit.Text("match_awesome");
            b._timeUpMessage = kit.Text("match_time_up");
            b._noMovesMessage = kit.Text("match_no_moves");
            b._targetMetMessage = kit.Text("match_target_met");
            b._goodSound = kit.Voice("match_good");
            b._greatSound = kit.Voice("match_great");
            b._awesomeSound = kit.Voice("match_awesome");
            b._noMoreMovesSound = kit.Voice("match_no_moves");
            b._timeIsUpSound = kit.Voice("match_time_up");
            b._levelCompletedSound = kit.Voice("match_target_met");
            b._orientationChangeSound = kit.Effect("orientation_change");
            b._powerUps = powerUps;
            b.activateOnAwake = false;
        });
        // The bats are built before the controller and its behaviours, so this reference can only
        // be set here. The main behaviour exists from this point on.
        bats._matchMainBehaviour = main;
        var ending = node.AddChild("Ending").AddComponent<MatchSceneEndingBehaviour>(b =>
        {
            b._handler = controller;
            b._targetStateOnEnd = State("Leaving");
            b.activateOnAwake = false;
        });

        // Links each state to the behaviour that handles it. Introducting and Starting share one
        // instance, and so do Playing and Paused, so pausing keeps the same main behaviour and
        // what it holds. Off and Leaving have no behaviour. A new state used as a target above
        // needs its own row here.
        controller._sceneStates =
        [
            new(State("Off")),
            new(State("Initializing"), initialize),
            new(State("Introducting"), starting),
            new(State("Starting"), starting),
            new(State("Playing"), main),
            new(State("Paused"), main),
            new(State("Ending"), ending),
            new(State("Leaving")),
        ];
    }

    private static RawImage BoardImage(MatchPanelsBuilder.Kit kit, SceneNode canvas)
    {
        // The frame is added to the canvas before the board image, so it lies behind it. Being 16
        // units larger in each direction, 536 by 616 around the same centre, it shows as a border
        // of 8 units on each side.
        var frame = kit.Rect(canvas, "BoardFrame", new Vector2(0.5f), new Vector2(0.5f), BoardImageSize + new Vector2(16f), BoardImageCentre);
        frame.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.Color = new Color(0.42f, 0.36f, 0.56f);
            i.RaycastTarget = false;
        });
        // Left without a texture here; BoardCamera assigns the render target. The player handler
        // takes this same image as its pointer image, so it keeps its default raycast setting
        // while the frame has it switched off.
        return kit.Rect(canvas, "Board", new Vector2(0.5f), new Vector2(0.5f), BoardImageSize, BoardImageCentre).AddComponent<RawImage>();
    }

    private static (Camera Camera, MatchCameraHandler Handler) BoardCamera(EngineHost host, Scene scene, RawImage image)
    {
        // The target has the same proportions as the image, 1040 by 1200 for 520 by 600, so the
        // board is not stretched when it is shown.
        var target = host.Rendering.CreateRenderTarget((int)BoardImageSize.X * TargetScale, (int)BoardImageSize.Y * TargetScale, "board");
        // Ties the target's lifetime to the scene, since it is created through the host's renderer
        // and not as part of the node tree.
        target.OwnBy(scene);
        image.Texture = target;
        var node = scene.AddRoot("BoardCamera");
        node.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = node.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = BoardOrthographicSize;
            c.BackgroundColor = new Color(0.16f, 0.12f, 0.25f);
            // The same target is the image's texture, and this pair of assignments is what brings
            // the board onto the canvas.
            c.TargetTexture = target;
        });
        var handler = node.AddComponent<MatchCameraHandler>(h =>
        {
            h._camera = camera;
            h._destination = image;
            h._goalBehaviours = [];
        });
        return (camera, handler);
    }

    private static MatchPlayerHandler Player(EngineHost host, Scene scene, BoardHandler board, Camera camera, RawImage image, MatchNoMovesPanelController noMoves)
    {
        var node = scene.AddRoot("Player");
        var source = node.AddComponent<AudioSource>();
        // The audio source is added first so that it can be assigned in this callback. The camera
        // and the image are passed together because a pointer position on the interface has to be
        // carried over to the board that the camera sees.
        return node.AddComponent<MatchPlayerHandler>(p =>
        {
            p._board = board;
            p._cameraToUse = camera;
            p._pointerImage = image;
            p._noMovesPanel = noMoves;
            p._audioSource = source;
            p._selected = host.DataAssets.Find<SoundPoolData>("chain_selected")?.Pool.Pick(1, false);
        });
    }

    /// <summary>
    /// Builds the top strip: limit, score, skull bar and goal counters, then the controller that
    /// drives them. The goals are made for every kind a level could ask for, as the level is not
    /// known to this method.
    /// </summary>
    private static MatchProgressController Progress(MatchPanelsBuilder.Kit kit, SceneNode hud, MatchMessagePanelController bubble)
    {
        // Build has already checked that a host is running, which is what allows the
        // null-forgiving operator here and in the other helpers.
        var host = EngineHost.Current!;
        var setup = host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);
        // The strip is 156 high and 78, half of that, is its offset from the top, so it fills the
        // top 156 units across the 540 of the design width. The other parts of the bar are laid
        // out to fit within it.
        var strip = kit.Top(hud, "Strip", 78f, 0f, 540f, 156f);
        strip.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.Color = new Color(0.36f, 0.3f, 0.5f);
            i.RaycastTarget = false;
        });

        var limitNode = kit.Top(hud, "Limit", 78f, -200f, 110f, 120f);
        var moves = kit.Rect(limitNode, "Moves", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(40f, 40f), new Vector2(0f, -26f)).AddComponent<Image>(i => i.Sprite = GameArt.Sprite(host, "hand_pointer"));
        // Has the same place and size as the moves icon, so the two would cover each other if both
        // were shown. The progress controller gets both because a level's limit is either moves or
        // time.
        var time = kit.Rect(limitNode, "Time", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(40f, 40f), new Vector2(0f, -26f)).AddComponent<Image>(i => i.Sprite = GameArt.Sprite(host, "hourglass"));
        var limit = Counter(kit, limitNode, "Limit", 46f, new Vector2(110f, 56f), new Vector2(0f, -18f));

        var scoreNode = kit.Top(hud, "Score", 36f, 20f, 240f, 44f);
        var score = Counter(kit, scoreNode, "Score", 34f);

        var barNode = kit.Top(hud, "SkullBar", 76f, 20f, 240f, 22f);
        barNode.AddComponent<Image>(i =>
        {
            i.Sprite = kit.ButtonFrame;
            i.Type = ImageType.Sliced;
            i.Color = new Color(0.18f, 0.14f, 0.26f);
        });
        // Stretched over the bar and reduced by 6 units in each direction, so 3 units of the bar's
        // background stay visible all round. It starts empty, and the bar controller gets it as
        // _bar.
        var fill = kit.Rect(barNode, "Fill", Vector2.Zero, Vector2.One, new Vector2(-6f, -6f)).AddComponent<Image>(i =>
        {
            i.Sprite = kit.ButtonFrame;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.Color = MatchPanelsBuilder.Moss;
        });
        // The third mark stands at the bar's end; the bar places the other two by their scores.
        RectTransform Mark(int n) => kit.Rect(barNode, "Skull" + n, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(n == 3 ? 226f : 0f, 0f)).GetComponent<RectTransform>()!;
        // The positions in this array are the skull numbers less one, and the bar controller takes
        // them in that order.
        var marks = new[] { Mark(1), Mark(2), Mark(3) };
        foreach (var mark in marks)
        {
            mark.Node.AddComponent<Image>(i => i.Sprite = kit.Skull);
        }

        var goals = kit.Top(hud, "Goals", 128f, 0f, 300f, 56f);
        MatchCountHandler Goal(string name, string sprite)
        {
            var node = kit.Rect(goals, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(96f, 52f));
            kit.Rect(node, "Icon", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(44f, 44f), new Vector2(24f, 0f)).AddComponent<Image>(i => i.Sprite = GameArt.Sprite(host, sprite));
            var counter = Counter(kit, node, name, 30f, new Vector2(52f, 48f), new Vector2(22f, 0f));
            // Each goal counter starts hidden, after its components are in place, so a level shows
            // only those it switches on.
            node.SetActive(false);
            return counter;
        }

        // At least six counters are made even when the setup is missing or asks for fewer. The
        // picture number stops at 6: with an ItemCount of 8, "Item 7" and "Item 8" both show
        // item_6. The ingredients below work in the same way with 4.
        var items = Enumerable.Range(1, Math.Max(6, setup?.ItemCount ?? 6)).Select(i => Goal("Item " + i, "item_" + Math.Min(i, 6))).ToArray();
        var ingredients = Enumerable.Range(1, Math.Max(4, setup?.IngredientCount ?? 4)).Select(i => Goal("Ingredient " + i, "ingredient_" + Math.Min(i, 4))).ToArray();
        var blocks = Goal("Blocks", "block_single");
        var bombs = Goal("Bombs", "bomb_1");
        var cages = Goal("Cages", "block_cage");
        var skulls = Goal("Skulls", "skull_filled");

        var progress = hud.AddComponent<MatchProgressController>(p =>
        {
            p._scoreCounter = score;
            p._limitCounter = limit;
            p._movesImage = moves;
            p._timeImage = time;
            p._itemCounters = items;
            p._ingredientCounters = ingredients;
            p._blockCounter = blocks;
            p._bombCounter = bombs;
            p._cageCounter = cages;
            p._skullCounter = skulls;
            p._messagePanel = bubble;
            p._movesWarningMessage = kit.Message("match_moves_warning", 2f, kit.Voice("match_moves_warning"));
            p._timeWarningMessage = kit.Message("match_time_warning", 2f, kit.Voice("match_time_warning"));
        });
        // The bar needs the progress controller and the progress controller needs the bar, so the
        // bar is made second and assigned back afterwards. Until this line has run, _progressBar
        // is not set.
        progress._progressBar = barNode.AddComponent<MatchProgressBarController>(b =>
        {
            b._progress = progress;
            b._scoreCounter = score;
            // Must equal the position of the third mark set in Mark above, also 226. If the two
            // differ, the first two marks are placed on another scale than the third.
            b._barLenght = 226f;
            b._bar = fill;
            (b._skulls1, b._skulls2, b._skulls3) = (marks[0], marks[1], marks[2]);
            b._messagePanel = bubble;
            b._message = kit.Message("match_skull_earned", 2f, kit.Voice("match_skull_earned"));
        });
        return progress;
    }

    /// <summary>The counter on <paramref name="node"/>, with its number in a label over the node's whole rectangle.</summary>
    private static MatchCountHandler Counter(MatchPanelsBuilder.Kit kit, SceneNode node, string id, float fontSize, Vector2 labelSize = default, Vector2 labelPosition = default)
    {
        var host = EngineHost.Current!;
        // With no label size the anchors go to the corners and the label fills the node, as for
        // the 240 by 44 score. With a size the label is anchored at the centre, as for the limit:
        // 110 by 56, placed 18 below the middle to leave room for the icon. A size of zero counts
        // as none given.
        var label = kit.Text(kit.Rect(node, "Count", labelSize == default ? Vector2.Zero : new Vector2(0.5f), labelSize == default ? Vector2.One : new Vector2(0.5f), labelSize, labelPosition), "0", fontSize, TextAlignment.Center);
        label.AutoSize = true;
        label.Color = MatchPanelsBuilder.Bone;
        return node.AddComponent<MatchCountHandler>(c =>
        {
            c._id = id;
            c._textField = label;
            c._updateClip = host.DataAssets.Find<SoundPoolData>("counter_update")?.Pool.Pick(1, false);
            c._reachClip = host.DataAssets.Find<SoundPoolData>("counter_reach")?.Pool.Pick(1, false);
        });
    }

    private static UIButtonController PauseButton(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode hud)
    {
        // The button passes its clicks to this group through _handler. The group sits on a node of
        // its own beside the button, so hiding the button does not switch the group off.
        var group = hud.AddChild("PauseGroup").AddComponent<UIGroupController>(g => g._id = "Pause");
        var node = kit.Top(hud, "Pause", 78f, 215f, 76f, 76f);
        node.AddComponent<Image>(i =>
        {
            i.Sprite = kit.ButtonFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 1.5f;
            i.Color = MatchPanelsBuilder.Dusk;
        });
        node.AddComponent<Button>();
        kit.Rect(node, "Icon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(40f, 40f)).AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, "pause");
            // The icon lies over the frame, so it must let the pointer through to the button on
            // the frame's node.
            i.RaycastTarget = false;
        });
        return node.AddComponent<UIButtonController>(b =>
        {
            b._id = "Pause";
            b._handler = group;
            b._primaryColor = MatchPanelsBuilder.Dusk;
            b._soundClips = [kit.Click];
        });
    }

    /// <summary>
    /// Makes one button for each entry of PowerUps, in the same order, so an index into the result
    /// is also an index into that table. Every button gets its own action node under a shared
    /// effects root.
    /// </summary>
    private static (UIGroupController Group, MatchPowerUpHandler[] Buttons) PowerUpButtons(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode parent, BoardHandler board, MatchPlayerHandler player, MatchProgressController progress, MatchMessagePanelController bubble, ManualShakeEffectController shake)
    {
        var group = parent.AddComponent<UIGroupController>(g => g._id = "PowerUps");
        var effects = new SceneNode("PowerUpEffects");
        // The effects use sprite renderers and particles drawn in the board's world, so they go to
        // the root of the scene and not under the canvas. The scene is reached through the board,
        // which must therefore already be attached to one.
        board.Node.Scene!.AddRoot(effects);
        var buttons = new MatchPowerUpHandler[PowerUps.Length];
        for (var i = 0; i < PowerUps.Length; i++)
        {
            var (type, consumesMove) = PowerUps[i];
            // The 3 is the middle index of seven entries, so the row is centred: positions run
            // from -222 to 222 in steps of 74, leaving 6 units between buttons 68 wide. With
            // another number of power-ups both the 3 and the step need to change, as the row
            // already takes 512 of the 540 units.
            var node = kit.Rect(parent, type.ToString(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(68f, 68f), new Vector2((i - 3) * 74f, 62f));
            var frame = node.AddComponent<Image>(im =>
            {
                im.Sprite = kit.ButtonFrame;
                im.Type = ImageType.Sliced;
                im.PixelsPerUnitMultiplier = 1.5f;
                im.Color = MatchPanelsBuilder.Dusk;
            });
            node.AddComponent<Button>();
            // The handler swaps the picture on its own node (and the bats show it), so it sits on the icon, not on the frame.
            var icon = kit.Rect(node, "Icon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(46f, 46f), new Vector2(-4f, 5f));
            icon.AddComponent<Image>(im =>
            {
                im.Sprite = GameArt.Sprite(host, Icon(type));
                im.RaycastTarget = false;
            });
            var count = kit.Text(kit.Rect(node, "Count", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(34f, 26f), new Vector2(-12f, 10f)), "0", 20f, TextAlignment.Center);
            count.Color = MatchPanelsBuilder.Ember;
            var button = node.AddComponent<UIButtonController>(b =>
            {
                b._id = type.ToString();
                b._handler = group;
                b._primaryColor = MatchPanelsBuilder.Dusk;
                b._soundClips = [kit.Click];
            });
            var action = Action(host, kit, effects, type, board, player, progress, bubble, shake);
            buttons[i] = icon.AddComponent<MatchPowerUpHandler>(h =>
            {
                h._primaryType = type;
                // Only Moves has a different second type, Time, for levels limited by time. It
                // must be set before the next line, which reads it back to choose the picture; for
                // the other types both pictures are the same.
                h._secondaryType = type == PowerUpTypes.Moves ? PowerUpTypes.Time : type;
                h._alternativeImage = GameArt.Sprite(host, Icon(h._secondaryType));
                h._consumesMove = consumesMove;
                h._countTextField = count;
                h._powerButton = button;
                h._action = action;
            });
        }

        return (group, buttons);
    }

    /// <summary>The art set's picture of a power-up type.</summary>
    internal static string Icon(PowerUpTypes type) => "powerup_" + type.ToString().ToLowerInvariant();

    /// <summary>
    /// Makes the action component for one type. The message, sounds, board, player and overlay are
    /// common to all of them, and the switch adds what the single type needs.
    /// </summary>
    private static PowerUpActionBase Action(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode effects, PowerUpTypes type, BoardHandler board, MatchPlayerHandler player, MatchProgressController progress, MatchMessagePanelController bubble, ManualShakeEffectController shake)
    {
        var node = effects.AddChild(type + "Action");
        var overlay = Particles(node.AddChild("Overlay"), new Color(0.6f, 0.4f, 1f, 0.5f), 0f);
        var sparks = Particles(node.AddChild("Sparks"), MatchPanelsBuilder.Ember, 24f);
        // The base name of the sound pool and the message text. Four types have names of their own
        // in the data; the others use the type in lower case, so Bomb reads "powerup_bomb" and
        // "powerup_bomb_message". This differs from Icon, which uses the type's name for all of
        // them.
        var name = type switch
        {
            PowerUpTypes.Pick => "shovel",
            PowerUpTypes.Storm => "storm",
            PowerUpTypes.Side => "flip",
            PowerUpTypes.Moves => "extension",
            _ => type.ToString().ToLowerInvariant(),
        };
        var sounds = host.DataAssets.Find<SoundPoolData>("powerup_" + name)?.Pool;
        // A missing text gives no message at all, not an empty one, so _message may be null.
        var message = kit.Text("powerup_" + name + "_message") is { } text ? new MatchMessagePanelController.MessageDefinition(2f) { Text = text } : null;
        // Call this first in every new case of the switch, or the action is left without its board
        // and player.
        void Common(PowerUpActionBase a)
        {
            a._messagePanel = bubble;
            a._message = message;
            a._mainSounds = sounds;
            a._board = board;
            a._player = player;
            a._overlay = overlay;
        }

        // Pooled effects: sparks for each piece of a colour, a flash for each strike of the storm.
        var spark = new Template("powerup_spark", () =>
        {
            // The factory builds a new node on each call, so instances do not share particle
            // systems.
            var root = new SceneNode("Spark");
            Particles(root, MatchPanelsBuilder.Ember, 14f);
            return root;
        });
        var strike = new Template("powerup_strike", () =>
        {
            var root = new SceneNode("Strike");
            root.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = GameArt.Sprite(host, "connector_dot");
                r.Color = new Color(1f, 0.85f, 0.4f, 0.9f);
                r.SortingLayer = BoardTemplates.LabelsLayer;
            });
            root.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("board_strike"));
            return root;
        });
        switch (type)
        {
            case PowerUpTypes.Bomb:
                return node.AddComponent<BombPowerUpAction>(a =>
                {
                    Common(a);
                    a._shakeEpicenter = shake;
                    a._particleSet = sparks;
                });
            case PowerUpTypes.Cross:
                return node.AddComponent<CrossPowerUpAction>(a =>
                {
                    Common(a);
                    a._particleSet = sparks;
                });
            case PowerUpTypes.Color:
                return node.AddComponent<ColorPowerUpAction>(a =>
                {
                    Common(a);
                    a._particleSetTemplate = spark;
                });
            case PowerUpTypes.Storm:
                var cloud = node.AddChild("Cloud");
                cloud.AddComponent<SpriteRenderer>(r =>
                {
                    r.Sprite = GameArt.Sprite(host, "skull_empty");
                    r.Color = new Color(0.5f, 0.45f, 0.7f, 0.6f);
                    r.Size = new Vector2(5f, 5f);
                    r.SortingLayer = BoardTemplates.LabelsLayer;
                });
                var cloudAnimator = cloud.AddComponent<Animator>(a => a.Controller = kit.PanelAnimation);
                // Hidden from the start and deactivated only after its renderer and animator are
                // attached. The action gets the animator as its way to the cloud.
                cloud.SetActive(false);
                return node.AddComponent<FireStormPowerUpAction>(a =>
                {
                    Common(a);
                    a._shakeEpicenter = shake;
                    a._animatorCloud = cloudAnimator;
                    a._effectTemplate = strike;
                });
            case PowerUpTypes.Moves:
                return node.AddComponent<ExtensionPowerUpAction>(a =>
                {
                    Common(a);
                    a._messageMoves = kit.Text("powerup_more_moves");
                    a._messageTime = kit.Text("powerup_more_time");
                    a._progress = progress;
                    // A second message definition, made without a text, separate from the common
                    // _message so that changing one leaves the other alone. The orientation action
                    // has one too.
                    a._auxiliarMessage = new MatchMessagePanelController.MessageDefinition(2f);
                });
            case PowerUpTypes.Side:
                return node.AddComponent<OrientationPowerUpAction>(a =>
                {
                    Common(a);
                    a._messageUp = kit.Text("powerup_flip_up");
                    a._messageDown = kit.Text("powerup_flip_down");
                    a._auxiliarMessage = new MatchMessagePanelController.MessageDefinition(2f);
                });
            // Pick ends up here, and so would any type without a case of its own, so a new
            // power-up without a case would act as a shovel.
            default:
                return node.AddComponent<ShovelPowerUpAction>(a =>
                {
                    Common(a);
                    a._particleSet = sparks;
                });
        }
    }

    /// <summary>
    /// Makes a one-shot effect and returns the player that starts it. The emission rate is zero, so
    /// particles come only from the burst; with a burst of zero none is added.
    /// </summary>
    private static ParticlePlayer Particles(SceneNode node, Color color, float burst)
    {
        var system = node.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 0f;
            if (burst > 0f)
            {
                p.Bursts.Add(new ParticleBurst(0f, (int)burst));
            }

            p.MinLifetime = 0.4f;
            p.MaxLifetime = 0.8f;
            p.MinSpeed = 1.5f;
            p.MaxSpeed = 3f;
            p.Spread = 360f;
            p.StartSize = 0.35f;
            p.EndSize = 0.05f;
            p.StartColor = color;
            // Same colour with no opacity, so particles fade out over their life without shifting
            // towards another colour.
            p.EndColor = new Color(color.R, color.G, color.B, 0f);
            // Leaves room for repeats that overlap: the largest burst used here is 40, so three
            // can be alive together.
            p.MaxParticles = 120;
            p.SortingLayer = "Effects";
            // The effect waits for its ParticlePlayer, as these nodes are created with the scene
            // and would otherwise go off while it loads.
            p.PlayOnAwake = false;
        });
        return node.AddComponent<ParticlePlayer>(p => p._particles = [system]);
    }

    private static MatchSkullController IntroSkull(MatchPanelsBuilder.Kit kit, SceneNode canvas)
    {
        var node = kit.Rect(canvas, "IntroSkull", new Vector2(0.5f), new Vector2(0.5f), new Vector2(220f, 220f), BoardImageCentre);
        // The outer node's animator has the panel animation and the inner image has its own for
        // the skull, so the two can move independently. Only the inner one is given to the skull
        // controller.
        node.AddComponent<Animator>(a => a.Controller = kit.PanelAnimation);
        var image = kit.Rect(node, "Skull", Vector2.Zero, Vector2.One, Vector2.Zero);
        image.AddComponent<Image>(i => i.Sprite = kit.Skull);
        var skullAnimator = image.AddComponent<Animator>(a => a.Controller = EngineHost.Current!.DataAssets.Find<AnimatorController>("intro_skull"));
        var fire = Particles(kit.Rect(node, "Fire", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero), MatchPanelsBuilder.Ember, 40f);
        var skull = node.AddComponent<MatchSkullController>(s =>
        {
            s._animatorSkull = skullAnimator;
            s._fireDisappearing = fire;
            s._appear._sounds = kit.Pool(kit.Voice("match_skull_appear"));
            s._ready._sounds = kit.Pool(kit.Voice("match_skull_ready"));
        });
        // Hidden until the intro needs it, and only after all the components are attached.
        node.SetActive(false);
        return skull;
    }

    /// <summary>
    /// When the bats come. Each rolls once a level on its own: the left one comes in a third of the levels, once a third
    /// to three fifths of the limit is used, an early help; the right one in a fifth, at half to four fifths, when the
    /// level gets tight. Both leave at least a fifth of the limit to use what they bring.
    /// </summary>
    private static readonly (Vector2 Odds, Vector2 Limit) LeftBatWindows = (new(0f, 1f / 3f), new(1f / 3f, 0.6f));

    /// <summary>
    /// As shares of a limit of 30 moves, this is from 15 to 24 used, so at least 6 remain, while
    /// the left bat's window runs from 10 to 18. The odds ranges do not overlap, but since each bat
    /// has its own roll, both can still come in one level.
    /// </summary>
    private static readonly (Vector2 Odds, Vector2 Limit) RightBatWindows = (new(0.8f, 1f), new(0.5f, 0.8f));

    /// <summary>
    /// Needs the progress controller and the power-up handlers finished, because it reads the limit
    /// counter from the first and gives all of the second to each bat.
    /// </summary>
    private static MatchBatGroupHandler Bats(MatchPanelsBuilder.Kit kit, SceneNode canvas, BoardHandler board, MatchProgressController progress, MatchMessagePanelController bubble, MatchPowerUpHandler[] powerUps)
    {
        var host = EngineHost.Current!;
        var node = canvas.AddChild("Bats");
        node.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero));

        // A button relays its clicks only through an active group of its own.
        var group = node.AddComponent<UIGroupController>(g => g._id = "Bats");
        // Makes one bat, 1 for the left and 2 for the right. The number also selects its message
        // and voice, such as "bat_message_1", so a third bat would need those assets as well as
        // its own path and windows.
        MatchBatGroupHandler.BatDefinition Bat(int side)
        {
            // The flight sets the node's local position over a rect centred on the canvas: from beyond one side of the
            // screen across the board's top to the far half, some four to seven seconds in sight, each bat at its height.
            var (from, to, height) = side == 1 ? (-400f, 120f, 150f) : (400f, -120f, 60f);
            var batNode = kit.Rect(node, "Bat " + side, new Vector2(0.5f), new Vector2(0.5f), new Vector2(110f, 110f));
            batNode.AddComponent<Animator>();
            var bat = batNode.AddComponent<BatHandler>(b =>
            {
                b._sound = host.DataAssets.Find<SoundPoolData>("bat_flight")?.Pool.Pick(1, false);
                b._initialPosition = new Vector3(from, height, 0f);
                b._finalPosition = new Vector3(to, height, 0f);
                // Taken as shares of the path per second, these give 5 to about 8.3 seconds for
                // the whole flight. On the 540 wide canvas the left bat, 110 wide, comes into
                // sight at -325 of its way from -400 to 120, which leaves about 4.3 to 7.1 seconds
                // in view.
                b._traslationSpeedRange = new Vector2(0.12f, 0.2f);
                b._positionOffsetRange = new Vector2(-10f, 10f);
                (b._verticalAmplitude, b._verticalSpeed) = (12f, 5f);
            });
            var image = kit.Rect(batNode, "Picture", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>(i => i.Sprite = kit.Skull);
            var buttonNode = kit.Rect(batNode, "Button", Vector2.Zero, Vector2.One, Vector2.Zero);
            // Fully transparent, so the picture underneath stays visible, while the button still
            // has an image over the whole bat to receive the pointer.
            buttonNode.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 0f));
            buttonNode.AddComponent<Button>();
            var button = buttonNode.AddComponent<UIButtonController>(b => (b._id, b._handler) = ("Bat " + side, group));
            return new MatchBatGroupHandler.BatDefinition
            {
                _bat = bat,
                _button = button,
                _image = image,
                _handlers = powerUps,
                _messagePanel = bubble,
                _message = kit.Message("bat_message_" + side, 2.5f, kit.Voice("bat_message_" + side)),
                Odds = side == 1 ? LeftBatWindows.Odds : RightBatWindows.Odds,
                LimitRange = side == 1 ? LeftBatWindows.Limit : RightBatWindows.Limit,
            };
        }

        var left = Bat(1);
        var right = Bat(2);
        return node.AddComponent<MatchBatGroupHandler>(g =>
        {
            // Read from the progress controller, so Progress must have run before. The bats' limit
            // windows are shares of what this counter follows.
            g._limitHandler = progress._limitCounter;
            g._board = board;
            g._leftBat = left;
            g._rightBat = right;
        });
    }

    /// <summary>A capture controller on a disabled camera of its own that looks where the board camera looks.</summary>
    private static T Capture<T>(Scene scene, string name, Camera boardCamera)
        where T : CaptureControllerBase, new()
    {
        var node = scene.AddRoot(name);
        node.AddComponent<Camera>(c =>
        {
            // Disabled so that it does not draw along with the scene's other cameras; it holds the
            // settings for the capture picture.
            c.Enabled = false;
            c.OrthographicSize = CaptureOrthographicSize;
            // Copied from the board camera when the scene is built, so BoardCamera must come
            // first, and a later change of its colour does not carry over by itself.
            c.BackgroundColor = boardCamera.BackgroundColor;
        });
        return node.AddComponent<T>(r =>
        {
            r._mainCamera = boardCamera;
            r._goalBehaviours = [];
        });
    }
}
