using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>
/// The initial scene, the first root scene: the title over the graveyard at night, the version and the
/// privacy button at the foot, the frame-rate counter of debug builds; its initializer brings the saved
/// state in, and 5 s later its timer hands over.
/// </summary>
public static class InitialSceneBuilder
{
    public const string SceneName = GameSceneNames.Initial;

    public const string VersionTextId = "initial_version";
    public const string PrivacyTextId = "initial_privacy";

    /// <summary>The music pool whose first track the initializer starts: the menu's, so that the menu goes on with it.</summary>
    public const string TrackPoolId = "menu_music";

    /// <summary>Whether the scene shows the frame-rate counter on debug builds (its controller's flag, as the scene's data sets it).</summary>
    internal static bool ShowFrameRateOnDebug { get; set; } = true;

    /// <summary>The initial scene, which starts the match of <paramref name="levelId"/> when one is given (--level N).</summary>
    public static Action<Scene> For(int? levelId) => scene => Build(scene, levelId);

    public static void Build(Scene scene) => Build(scene, null);

    private static void Build(Scene scene, int? levelId)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The initial scene is built by a running host.");
        var kit = new MatchPanelsBuilder.Kit(host);
        SceneParts.MainCamera<InitialCameraHandler>(scene, Boot.BootSceneBuilder.Background);
        SceneParts.Backdrop(host, scene, "menu_backdrop");

        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        var logo = kit.Rect(canvas, "Logo", new Vector2(0.5f), new Vector2(0.5f), new Vector2(480f, 210f), new Vector2(0f, 150f));
        logo.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, "logo");
            i.RaycastTarget = false;
        });

        var version = kit.Text(kit.Rect(canvas, "Version", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(400f, 36f), new Vector2(0f, 40f)), string.Empty, 20f, TextAlignment.Center);
        var group = canvas.AddComponent<UIGroupController>(g => g._id = "Initial Buttons");
        var privacy = PrivacyButton(host, kit, canvas, group);
        var fps = kit.Text(kit.Rect(canvas, "FrameRate", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(140f, 30f), new Vector2(80f, -24f)), string.Empty, 18f, TextAlignment.Left);
        fps.Enabled = false;
        var counter = fps.Node.AddComponent<FrameRateCounter>(f =>
        {
            f._label = fps;
            f.activateOnAwake = false;
        });

        var node = scene.AddRoot(nameof(InitialSceneController));
        node.Tag = SceneControllerBase.SceneControllerTag;
        var data = host.DataAssets;
        var controller = node.AddComponent<InitialSceneController>(c =>
        {
            c._targetStateOnEnd = data.Find<SceneState>("Leaving");
            c._privacyButton = privacy;
            c._fpsCounter = counter;
            c._showFPSCounterOnDebug = ShowFrameRateOnDebug;
        });
        var initializer = node.AddChild("Initializer").AddComponent<GameInitializerAction>(a =>
        {
            a._matchTrack = SceneParts.Music(host, TrackPoolId);
            a._versionField = version;
            a._versionText = data.Find<LocalizationTextSetup>(VersionTextId);
        });
        var initialize = node.AddChild("Initializing").AddComponent<InitializeSceneBehaviour>(b =>
        {
            b._handler = controller;
            b._targetStateOnEnd = data.Find<SceneState>("On");
            b._initializer = initializer;
            b.activateOnAwake = false;
        });
        controller._sceneStates =
        [
            new(data.Find<SceneState>("Off")),
            new(data.Find<SceneState>("Initializing"), initialize),
            new(data.Find<SceneState>("On")),
            new(data.Find<SceneState>("Leaving")),
        ];

        if (levelId is { } level)
        {
            controller._levelStart = scene.AddRoot("LevelStart").AddComponent<LevelStartController>(c => c._levelId = level);
        }
    }

    /// <summary>A small framed button with the privacy shield and its localized word.</summary>
    private static UIButtonController PrivacyButton(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode canvas, UIGroupController group)
    {
        var button = kit.Button(canvas, group, "Privacy", PrivacyTextId, 0f, 0f, MatchPanelsBuilder.Dusk, width: 230f, anchored: false);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 100f);
        var caption = button.Node.GetComponentInChildren<Label>(true)!.GetComponent<RectTransform>()!;
        caption.OffsetMin = new Vector2(58f, 0f);
        var icon = kit.Rect(button.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(48f, 48f), new Vector2(34f, 2f));
        icon.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, "icon_privacy");
            i.RaycastTarget = false;
        });
        return button;
    }
}
