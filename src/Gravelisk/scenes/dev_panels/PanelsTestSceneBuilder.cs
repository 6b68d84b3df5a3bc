/*
 * Assembles the panels test from code. Build loads the game data, adds the managers and profilers,
 * then the camera with its backdrop, the canvas with status line and button bar, the recorder and
 * the match panels. The controller comes last because it receives references to the panels,
 * buttons, label, store and recorder made before it. The private helpers each build one kind of
 * node and return the component that Build passes on.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Core.Settings;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.InAppStoreScene;
using Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

namespace Orvandel.Gravelisk.Scenes.DevPanels;

/// <summary>
/// A development scene with the match's panels over a night-sky backdrop: a bar of buttons at the bottom
/// opens each of them (the bubble, the level intro, pause, a won and a lost level, no moves, the shop
/// chooser) and switches the language; the status line tells what the last panel answered. The panels' store
/// is the power-up shop and the chooser's coins the in-app store. Open it with --scene PanelsTest.
/// </summary>
public static class PanelsTestSceneBuilder
{
    public const string SceneName = "PanelsTest";

    /// <summary>The bar's buttons, left to right, 60 design pixels above the bottom edge.</summary>
    public static readonly string[] BarButtons = ["Bubble", "Intro", "Pause", "Won", "Lost", "No moves", "Shops", "Language"];

    /// <summary>
    /// Height of the lower row; the first four buttons sit 70 higher. Button 0 is centred at (75,
    /// 130) and button 5 at (205, 60). The grid holds eight: an index of 8 would land on button 4
    /// at (75, 60).
    /// </summary>
    public const float BarY = 60f;

    public static readonly Color Night = new(0.1f, 0.07f, 0.17f);

    /// <summary>The centre of bar button <paramref name="index"/> on the 540 by 960 design canvas, from the lower left.</summary>
    public static Vector2 BarButtonCentre(int index) => new(((index % 4) * 130f) + 75f, index < 4 ? BarY + 70f : BarY);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The panels test scene is built by a running host.");
        // The settings, languages, texts and level setup further down are looked up in
        // host.DataAssets, so the data is loaded before any of them is asked for.
        GameData.Load(host);
        var managers = BootSceneBuilder.AddMainManager(scene);
        managers.AddChild("DispatchManager").AddComponent<DispatchManager>();
        managers.AddChild("SettingsManager").AddComponent<SettingsManager>(s =>
            s._intSettings = [.. host.DataAssets.All<SettingsDataInt>()]);
        managers.AddChild("SceneFlowManager").AddComponent<SceneFlowManager>();
        BootAudio.Build(scene, host, managers);
        BootServices.Build(host, managers);
        Profilers(host, managers);

        var camera = scene.AddRoot("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c => c.BackgroundColor = Night);
        Backdrop(host, scene);

        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        var font = GameArt.TextFont(host);
        // Centred on the 540 wide canvas. Its lower edge at 208 clears the upper button row, which
        // ends at 158.
        var status = Label(canvas, font, "Status", new Vector2(270f, 230f), new Vector2(500f, 44f), "Pick a panel below", 24f);
        // Replaces the Ink colour that the Label helper gives to its labels.
        status.Color = MatchPanelsBuilder.Moss;
        var bar = canvas.AddComponent<UIGroupController>(g => g._id = "Bar");
        var buttons = new List<UIButtonController>();
        for (var i = 0; i < BarButtons.Length; i++)
        {
            // The index picks both caption and place, so reordering BarButtons moves the buttons
            // without further changes.
            buttons.Add(BarButton(host, canvas, bar, font, BarButtons[i], BarButtonCentre(i)));
        }

        // The same instance goes to the panels and to the controller, so both open the same shop
        // scene.
        var store = new SceneToLoad(PowerUpStoreSceneBuilder.SceneName);
        // Made before the panels because MatchPanelsBuilder takes it as an argument; the
        // controller later starts its recording in the "Won" case.
        var recorder = Recorder(scene, camera);
        var panels = MatchPanelsBuilder.Build(host, canvas, store, new SceneToLoad(InAppStoreSceneBuilder.SceneName), recorder);
        var controllerNode = scene.AddRoot("PanelsTest");
        controllerNode.Tag = SceneControllerBase.SceneControllerTag;
        controllerNode.AddComponent<PanelsTestController>(c =>
        {
            c._panels = panels;
            c._bar = buttons;
            c._status = status;
            c._store = store;
            c._recorder = recorder;
            // Level ids count from 1 and GetLevel from 0, so level 12 is fetched with 11. If no
            // game setup is found, the level stays null and is passed to the intro that way.
            c._level = host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId)?.GetLevel(PanelsTestController.IntroLevelId - 1);
        });
    }

    /// <summary>A recorder of what the main camera sees, so a won panel has a GIF to share.</summary>
    internal static CameraScreenRecorderController Recorder(Scene scene, SceneNode main)
    {
        // The node passed in must already carry a Camera, as Build arranges; without one the
        // copying below would throw.
        var mainCamera = main.GetComponent<Camera>()!;
        var node = scene.AddRoot("Recorder");
        node.AddComponent<Camera>(c =>
        {
            // Kept disabled so this second camera does not draw to the screen by itself. Size and
            // background are copied once, so later changes to the main camera do not reach it. The
            // position is not copied: this scene moves neither node, so both look from the same
            // spot.
            c.Enabled = false;
            c.OrthographicSize = mainCamera.OrthographicSize;
            c.BackgroundColor = mainCamera.BackgroundColor;
        });
        return node.AddComponent<CameraScreenRecorderController>(r =>
        {
            r._mainCamera = mainCamera;
            r._goalBehaviours = [];
            r._secondsToRecord = 1.5f;
        });
    }

    /// <summary>The three profiles as the game manager would hold them, saved in the data folder; every text follows the device's language.</summary>
    internal static void Profilers(EngineHost host, SceneNode managers)
    {
        // Each of the three blocks follows the same order because profiler and builder refer to
        // each other: the builder action is created first, the profiler takes it, and the
        // builder's _profiler is filled in last.
        var device = managers.AddChild("DeviceProfiler");
        var deviceBuilder = device.AddChild("Builder").AddComponent<DeviceProfilerAction>();
        var deviceProfiler = device.AddComponent<DeviceProfiler>(p =>
        {
            p._fileName = "device";
            p._savesOnlyOnceLoaded = true;
            p._version = "1.2.0.0";
            // One action serves as development and production builder, so the choice between them
            // makes no difference in this scene.
            p._developmentBuilder = deviceBuilder;
            p._productionBuilder = deviceBuilder;
            // Sorted by language id, so the list does not depend on the order in which the assets
            // were loaded.
            p._localizations = [.. host.DataAssets.All<LocalizationLanguageSetup>().OrderBy(l => l.LanguageId)];
            p._localizedTexts = [.. host.DataAssets.All<LocalizationTextSetup>()];
            p._localizedSounds = [.. host.DataAssets.All<LocalizationSoundSetup>()];
        });
        deviceBuilder._profiler = deviceProfiler;
        var player = managers.AddChild("PlayerProfiler");
        var playerBuilder = player.AddChild("Builder").AddComponent<PlayerProfilerAction>();
        var playerProfiler = player.AddComponent<PlayerProfiler>(p =>
        {
            p._fileName = "player";
            p._savesOnlyOnceLoaded = true;
            p._version = "1.1.0.0";
            p._developmentBuilder = playerBuilder;
            p._productionBuilder = playerBuilder;
        });
        // Closes the loop between the two; it can only be set now that the profiler exists.
        playerBuilder._profiler = playerProfiler;
        var match = managers.AddChild("MatchProfiler");
        var matchBuilder = match.AddChild("Builder").AddComponent<MatchProfilerAction>();
        var matchProfiler = match.AddComponent<MatchProfiler>(p =>
        {
            p._fileName = "match";
            p._savesOnlyOnceLoaded = true;
            p._version = "1.1.0.0";
            p._developmentBuilder = matchBuilder;
            p._productionBuilder = matchBuilder;
        });
        matchBuilder._profiler = matchProfiler;
    }

    /// <summary>A moonlit graveyard row behind the panels, so their frames show against something.</summary>
    private static void Backdrop(EngineHost host, Scene scene)
    {
        var root = scene.AddRoot("Backdrop");
        var moon = root.AddChild("Moon");
        // The moon is the empty skull sprite, enlarged and tinted a pale yellow at 35 percent
        // opacity.
        moon.Transform.LocalPosition = new Vector3(2.6f, 3.2f, 5f);
        moon.Transform.LocalScale = new Vector3(1.6f);
        moon.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "skull_empty");
            r.Color = new Color(1f, 0.95f, 0.8f, 0.35f);
        });
        for (var i = 0; i < 6; i++)
        {
            var piece = root.AddChild("Piece " + (i + 1));
            // Six pieces run from x -3.3 to 3.2 in steps of 1.3. Every second one is raised by
            // 0.35, giving heights of -4.6 and -4.25, so the row looks uneven.
            piece.Transform.LocalPosition = new Vector3(-3.3f + (i * 1.3f), -4.6f + ((i % 2) * 0.35f), 4f);
            // Sprite names count from 1, so the loop uses item_1 to item_6.
            var sprite = GameArt.Sprite(host, "item_" + (i + 1));
            piece.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = sprite;
                r.Color = new Color(1f, 1f, 1f, 0.55f);
            });
        }
    }

    private static Label Label(SceneNode canvas, Engine.Rendering.Text.SdfFont font, string name, Vector2 centre, Vector2 size, string text, float fontSize)
    {
        var node = canvas.AddChild(name);
        node.AddComponent<RectTransform>(r =>
        {
            // With both anchors on the parent's lower left corner, AnchoredPosition counts from
            // that corner and SizeDelta is the full size.
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = centre;
            r.SizeDelta = size;
        });
        return node.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.Font = font;
            l.FontSize = fontSize;
            // The maximum equals the requested size, so automatic sizing can only shrink a long
            // text, down to 12, and never enlarges a short one.
            l.MaxSize = fontSize;
            l.MinSize = 12f;
            l.AutoSize = true;
            l.Alignment = TextAlignment.Center;
            l.VerticalAlignment = VerticalAlignment.Middle;
            l.Color = MatchPanelsBuilder.Ink;
        });
    }

    private static UIButtonController BarButton(EngineHost host, SceneNode canvas, UIGroupController bar, Engine.Rendering.Text.SdfFont font, string caption, Vector2 centre)
    {
        var node = canvas.AddChild(caption);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = centre;
            r.SizeDelta = new Vector2(120f, 56f);
        });
        node.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sliced(GameArt.Sprite(host, "button_frame"));
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 1.5f;
            i.Color = MatchPanelsBuilder.Dusk;
        });
        node.AddComponent<Button>();
        // Placed in the button's own coordinates: x 60 is half of its width of 120, and y 30 lies
        // 2 above the middle of its height of 56. The width of 108 leaves 6 free on either side of
        // the caption.
        var label = Label(node, font, "Caption", new Vector2(60f, 30f), new Vector2(108f, 44f), caption, 22f);
        return node.AddComponent<UIButtonController>(b =>
        {
            // PanelsTestController.OnBarClicked switches on this id, so renaming a caption also
            // means renaming its case there.
            b._id = caption;
            b._handler = bar;
            b._textField = label;
        });
    }
}
