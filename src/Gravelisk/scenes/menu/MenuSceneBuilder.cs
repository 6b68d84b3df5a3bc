/*
 * Puts the menu scene together in code on the running host. Build goes from back to front: camera
 * and backdrop, candles and bats, then the canvas with title, buttons, settings and question
 * panels. The scene controller comes last, because it is handed the camera, buttons and panels
 * made before it. The private helpers each build one kind of piece and set the internal fields of
 * its components directly, so the values given here do not pass through the property setters.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// The menu: the graveyard under the full moon with bats flitting over it and two candles on the hill, the
/// title, Play, the theme, rate-us and sign-in buttons, the settings gear with its pop-out, the quit and
/// sign-out questions with the host's bubble; the zone picker is loaded over it.
/// </summary>
public static class MenuSceneBuilder
{
    public const string SceneName = GameSceneNames.Menu;

    public const string MusicPoolId = "menu_music";
    public const string TitleTextId = "menu_title";

    public static readonly Color Night = new(0.1f, 0.07f, 0.18f);

    /// <summary>The colour of an audio switch that is off.</summary>
    public static readonly Color Muted = new(0.42f, 0.4f, 0.48f);

    /// <summary>Whether the menu has its sign-in button (the scene's data may leave it out).</summary>
    internal static bool HasSignInButton { get; set; } = true;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Sprites, animators, sounds and states are all looked up through the host, so building
        // without a current one fails here, before anything is added to the scene.
        var host = EngineHost.Current ?? throw new InvalidOperationException("The menu is built by a running host.");
        var kit = new MatchPanelsBuilder.Kit(host);
        var data = host.DataAssets;
        var (camera, cameraHandler) = SceneParts.MainCamera<MenuCameraHandler>(scene, Night);
        SceneParts.Backdrop(host, scene, "menu_backdrop");
        var decoration = scene.AddRoot("Decoration");
        Candle(host, decoration, new Vector2(-3.3f, -5.35f), 0.8f);
        Candle(host, decoration, new Vector2(3.45f, -5.7f), 0.7f);
        // The two bats cross in opposite directions at different heights, each climbing a little:
        // this one rises from 4.6 to 5.6 while it goes from left to right.
        Bat(host, decoration, "Bat 1", new Vector3(-6f, 4.6f, 0f), new Vector3(6f, 5.6f, 0f), 0.7f);
        Bat(host, decoration, "Bat 2", new Vector3(6f, 2.6f, 0f), new Vector3(-6f, 3.4f, 0f), 0.55f);

        var canvas = scene.AddRoot("Canvas");
        // The canvas is drawn through the scene's camera, which is why the camera has to be made
        // first.
        canvas.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = camera;
            c.ScaleMode = CanvasScaleMode.Expand;
        });
        Title(host, kit, canvas);

        var main = canvas.AddComponent<UIGroupController>(g =>
        {
            g._id = "Menu Play";
            g._deactivateElementsOnAwake = true;
        });
        var play = IconButton(host, kit, canvas, main, "Play", "icon_play", "play", new Vector2(0f, -60f), new Vector2(300f, 96f), MatchPanelsBuilder.Moss, 38f);
        var theme = IconButton(host, kit, canvas, main, "Theme", "icon_theme", "menu_theme", new Vector2(-165f, -200f), new Vector2(150f, 120f), MatchPanelsBuilder.Dusk, 20f);
        theme._soundClips = [kit.Click, kit.Effect("orientation_change")];

        // Stretched over the whole canvas, so positions inside it match those of the buttons
        // placed on the canvas itself. Theme, rate and sign-in thus form one row at -200, 165
        // apart, with gaps of 15 between widths of 150.
        var others = kit.Rect(canvas, "Others", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<UIGroupController>(g => g._id = "Menu Others");
        var rate = IconButton(host, kit, others.Node, others, "Rate", "icon_rate", "menu_rate", new Vector2(0f, -200f), new Vector2(150f, 120f), MatchPanelsBuilder.Ember, 20f);
        // The switch is read only while building; changing it later does not alter a menu that
        // stands. Without the button the controller is handed null, and the other two keep their
        // places.
        var signIn = HasSignInButton ? IconButton(host, kit, others.Node, others, "SignIn", "icon_sign_in", "menu_sign_in", new Vector2(165f, -200f), new Vector2(150f, 120f), MatchPanelsBuilder.Dusk, 20f) : null;

        Settings(host, kit, canvas);
        var bubble = MatchPanelsBuilder.Bubble(kit, canvas);
        var quit = MatchPanelsBuilder.Quit(kit, canvas, bubble, "menu_quit_title", "menu_quit_message");
        var logOut = MatchPanelsBuilder.Quit(kit, canvas, bubble, "menu_logout_title", "menu_logout_message");
        // Both questions come from the same builder and share one bubble; the new name tells this
        // panel's node from the quit panel's.
        logOut.Node.Name = "LogOut";

        var node = scene.AddRoot(nameof(MenuSceneController));
        node.Tag = SceneControllerBase.SceneControllerTag;
        node.AddComponent<MenuSceneController>(c =>
        {
            c._sceneStates = SharedSceneStates.Pairs(host, "Off", "On", "Leaving");
            c._targetStateOnEnd = data.Find<SceneState>("Leaving");
            c._mainCamera = cameraHandler;
            c._playButton = play;
            c._themeButton = theme;
            c._rateUsButton = rate;
            c._facebookButton = signIn;
            c._quitPanel = quit;
            c._logOutPanel = logOut;
            c._menuTrack = SceneParts.Music(host, MusicPoolId);
            c._birdSoundPool = AmbientSounds.BirdCalls(host);
            c._zoneScene = new SceneToLoad(GameSceneNames.Zones);
            c._localizationScene = new SceneToLoad(GameSceneNames.Localization);
        });
    }

    /// <summary>The title art near the top, and the localized title over it, which shows nothing while it reads the game's own name.</summary>
    private static void Title(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode canvas)
    {
        // The controller sits on the logo's node but writes to the separate label. While the
        // localized title equals the product name the label stays blank and only the art is seen.
        var logo = kit.Top(canvas, "Logo", 190f, 0f, 480f, 210f);
        logo.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, "logo");
            i.RaycastTarget = false;
        });
        var label = kit.Text(kit.Top(canvas, "Title", 320f, 0f, 460f, 60f), string.Empty, 40f, TextAlignment.Center);
        label.Color = MatchPanelsBuilder.Bone;
        logo.AddComponent<LocalizedTitleController>(t =>
        {
            t._titleLabel = label;
            t._localizedText = kit.Text(TitleTextId);
        });
    }

    /// <summary>A framed button with an icon beside its caption (wide buttons) or above it (square ones).</summary>
    private static UIButtonController IconButton(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode parent, UIGroupController group, string id, string icon, string caption, Vector2 at, Vector2 size, Color color, float fontSize)
    {
        var button = kit.Button(parent, group, id, caption, at.X, at.Y, color, width: size.X);
        // The kit's button is given only a width, so the full size is set afterwards.
        button.GetComponent<RectTransform>()!.SizeDelta = size;
        // Play, 300 by 96, is wide because 300 exceeds 144; a button of 150 by 120 is not, as 150
        // stays under 180.
        var wide = size.X > size.Y * 1.5f;
        // Play gets an icon of 96 - 24 = 72, a button 120 high one of 120 * 0.55 = 66.
        var iconSize = wide ? size.Y - 24f : size.Y * 0.55f;
        // Half the icon's size is part of the offset, so the margin is measured to its edge: 16
        // from the left side on a wide button, 8 from the top on a square one.
        var picture = kit.Rect(button.Node, "Icon", wide ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f), wide ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f), new Vector2(iconSize), wide ? new Vector2(16f + (iconSize / 2f), 2f) : new Vector2(0f, -8f - (iconSize / 2f)));
        picture.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, icon);
            // The picture lies over the button and must not catch the pointer, or presses on the
            // icon would miss the button.
            i.RaycastTarget = false;
        });
        if (button._textField is { } label)
        {
            label.FontSize = fontSize;
            label.MaxSize = fontSize;
            var rect = label.GetComponent<RectTransform>()!;
            if (wide)
            {
                // The caption takes the room right of the icon. On Play the icon ends at 16 + 72 =
                // 88 and the text starts at 92.
                rect.OffsetMin = new Vector2(iconSize + 20f, 0f);
                rect.OffsetMax = new Vector2(-16f, 0f);
            }
            else
            {
                // The caption becomes a strip along the bottom edge, 6 in from each side, 36 high
                // and raised by 8. On a button 120 high it begins 76 below the top, just under the
                // icon, which ends at 74.
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = new Vector2(1f, 0f);
                rect.Pivot = new Vector2(0.5f, 0f);
                rect.SizeDelta = new Vector2(-12f, 36f);
                rect.AnchoredPosition = new Vector2(0f, 8f);
            }
        }

        return button;
    }

    /// <summary>
    /// The gear in the top right corner and the column of buttons it pops out under it: the language, then the
    /// music, sound and voice switches (lit while on, grey while muted).
    /// </summary>
    private static void Settings(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode canvas)
    {
        // Anchored to the canvas's top right corner, so the gear keeps its distance from that
        // corner on any screen shape.
        var node = kit.Rect(canvas, "Settings", new Vector2(1f), new Vector2(1f), new Vector2(96f, 96f), new Vector2(-62f, -62f));
        var group = node.AddComponent<UIGroupController>(g => g._id = "Settings Buttons");
        var gear = SquareIcon(host, kit, node, group, "Gear", "icon_settings", Vector2.Zero, MatchPanelsBuilder.Dusk, false);
        // The height is four slots of 88, one for each button below. A fifth button needs a larger
        // factor here and the next offset, -402.
        var popOut = kit.Rect(node, "PopOut", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(96f, 4 * 88f), Vector2.Zero);
        // Anchored at the bottom of the gear's box with its pivot on its own top edge, so the
        // column hangs down from the gear.
        popOut.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        // The offsets count down from the top of the column in steps of 88, which leaves 8 between
        // buttons 80 high.
        var language = SquareIcon(host, kit, popOut, group, "Language", "icon_language", new Vector2(0f, -50f), MatchPanelsBuilder.Ember, false);
        var music = SquareIcon(host, kit, popOut, group, "Music", "icon_music", new Vector2(0f, -138f), MatchPanelsBuilder.Moss, true);
        var sound = SquareIcon(host, kit, popOut, group, "Sounds", "icon_sound", new Vector2(0f, -226f), MatchPanelsBuilder.Moss, true);
        var voice = SquareIcon(host, kit, popOut, group, "Voices", "icon_voice", new Vector2(0f, -314f), MatchPanelsBuilder.Moss, true);
        node.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("settings_popout"));
        node.AddComponent<SettingsButtonController>(s =>
        {
            s._settingsButton = gear;
            s._languageButton = language;
            s._musicButton = music;
            s._soundButton = sound;
            s._voiceButton = voice;
            s._localizationScene = new SceneToLoad(GameSceneNames.Localization);
        });
    }

    /// <summary>
    /// Makes an 80 by 80 button with an icon and no caption. With switches set, the button changes
    /// between its own colour and Muted when pressed, as the audio buttons need.
    /// </summary>
    private static UIButtonController SquareIcon(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode parent, UIGroupController group, string id, string icon, Vector2 at, Color color, bool switches)
    {
        var button = kit.Button(parent, group, id, null, at.X, at.Y, color, width: 80f);
        var rect = button.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(80f, 80f);
        // The parent is recognised by its node name. Buttons in the column hang from its top edge,
        // so renaming that node in Settings without changing this test would shift them all.
        if (parent.Name == "PopOut")
        {
            rect.AnchorMin = new Vector2(0.5f, 1f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
        }

        kit.Rect(button.Node, "Icon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(60f, 60f)).AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, icon);
            i.RaycastTarget = false;
        });
        if (switches)
        {
            button._isSwitchingColorsOnPressed = true;
            button._secondaryColor = Muted;
        }

        return button;
    }

    /// <summary>A candle in its dish with its flame on the wick, flickering out of step with the others.</summary>
    private static void Candle(EngineHost host, SceneNode parent, Vector2 at, float scale)
    {
        var candle = SceneParts.Sprite(host, parent, "prop_candle", at, scale, 1);
        var flame = candle.Node.AddChild("Flame");
        // The Flame node stands at the wick, 58 art pixels above the candle's origin, and the
        // sprite sits 32 pixels higher still. Scaling or turning the node therefore leaves the
        // foot of the flame on the wick. Both distances shrink with the candle's own scale.
        flame.Transform.LocalPosition = new Vector3(0f, 58f / GameArt.PixelsPerUnit, 0f);
        var sprite = SceneParts.Sprite(host, flame, "prop_candle_flame", new Vector2(0f, 32f / GameArt.PixelsPerUnit), 1f, 2);
        sprite.Node.Name = "Sprite";
        candle.Node.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("candle"));
        candle.Node.AddComponent<CandleFlameHandler>(c =>
        {
            // The handler draws the starting phase itself once the animator is ready, so no
            // initial time is set here.
            c._setRandomInitialTime = true;
            c._state = new AnimatorStateDefinition(0, "Flicker");
        });
    }

    /// <summary>A bat resting out of sight that now and then flits across the sky with a flap of its wings.</summary>
    private static void Bat(EngineHost host, SceneNode parent, string name, Vector3 from, Vector3 to, float scale)
    {
        var node = parent.AddChild(name);
        // The same point is given to the handler as its initial position, so the bat waits before
        // its first flight where each reset puts it back.
        node.Transform.LocalPosition = from;
        node.Transform.LocalScale = new Vector3(scale, scale, 1f);
        node.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.Sprite(host, "bat_wings_up");
            s.SortingOrder = 5;
        });
        node.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("bat"));
        // When the pool or its clip is missing, the bat gets no sound; its handler then logs that
        // in awake and the bat stays at its starting point.
        var flap = host.DataAssets.Find<SoundPoolData>("bat_flight")?.Pool.Pick(1, false);
        node.AddComponent<BatHandler>(b =>
        {
            b._initialPosition = from;
            b._finalPosition = to;
            b._positionOffsetRange = new Vector2(-0.8f, 0.8f);
            // A crossing takes between 1 / 0.16 = 6.25 and 1 / 0.1 = 10 seconds.
            b._traslationSpeedRange = new Vector2(0.1f, 0.16f);
            b._timeThreshold = new Vector2(8f, 20f);
            b._verticalAmplitude = 0.3f;
            b._verticalSpeed = 5f;
            // A new definition for each bat, holding just the picked clip, because the handler
            // writes its drawn volume and delay into it at every take-off.
            b._sound = flap is null ? null : new SoundClipDefinition { Clip = flap.Clip };
            b._volume = new Vector2(0.15f, 0.35f);
        });
    }
}
