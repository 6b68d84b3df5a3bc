/*
 * Builds a one-column test screen for the online services in code. Build loads the game data,
 * creates the manager nodes, camera and canvas, then adds the texts and buttons and hands them to
 * a ServicesTestController, which does the work at run time. Music is started by a separate
 * ServicesTestMusic component. AddButton, Text and the colours are also used by
 * DevTestSceneBuilder, so a change to them alters that scene too.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.InApps;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Scenes.DevServices;

/// <summary>
/// A development scene for the online services on their local stand-ins: the managers of the boot-up
/// scene with the sign-in panel, music to hear the "video" duck it, and buttons to sign in and out, watch
/// a rewarded video and buy the coin pouch, each through the stand-ins' windows. Open it with
/// --scene ServicesTest.
/// </summary>
public static class ServicesTestSceneBuilder
{
    public const string SceneName = "ServicesTest";

    public const string ProductId = "coins_pouch";

    public const string MusicFile = "music_loop_a.wav";

    public static readonly Color Night = new(0.09f, 0.07f, 0.16f);

    public static readonly Color Ink = new(0.95f, 0.9f, 0.75f);

    public static readonly Color Stone = new(0.3f, 0.27f, 0.42f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // A running host is required because the data assets, fonts and audio below are reached
        // through it.
        var host = EngineHost.Current ?? throw new InvalidOperationException("The services test scene is built by a running host.");
        GameData.Load(host);
        // The returned node is the parent for the dispatch manager and is passed on to the audio
        // and service builders, so it has to exist first.
        var managers = BootSceneBuilder.AddMainManager(scene, eventSystemEnabled: true);
        managers.AddChild("DispatchManager").AddComponent<DispatchManager>();
        BootAudio.Build(scene, host, managers);
        BootServices.Build(host, managers);
        scene.AddRoot("Camera").AddComponent<Camera>(c => c.BackgroundColor = Night);

        var font = GameArt.TextFont(host);
        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        // The column is centred on x = 270. From the first button down, the rows are 90 apart
        // (720, 630, 540, 450, 360, 270), which leaves 20 between buttons that are 70 high.
        Text(canvas, "Title", "Online services", font, 40f, new Vector2(270f, 880f), new Vector2(500f, 60f));
        Text(canvas, "Note", "Local stand-ins: nothing leaves this machine.", font, 20f, new Vector2(270f, 830f), new Vector2(500f, 40f));
        var signIn = AddButton(canvas, "SignIn", "Sign in", font, new Vector2(270f, 720f), out _);
        var signOut = AddButton(canvas, "SignOut", "Sign out", font, new Vector2(270f, 630f), out _);
        // This label is kept, unlike those of the other buttons, because the controller rewrites
        // it whenever it updates to tell whether a video is ready.
        var video = AddButton(canvas, "Video", "Watch a video for coins", font, new Vector2(270f, 540f), out var videoLabel);
        var setup = host.DataAssets.Find<ServicesSetup>("services");
        // Find may give null. The controller then still runs, but OnBought recognises no purchase
        // as its own.
        var product = host.DataAssets.Find<InAppProductSetup>(ProductId);
        var buy = AddButton(canvas, "Buy", "Buy a pouch of coins", font, new Vector2(270f, 450f), out _);
        var coins = Text(canvas, "Coins", string.Empty, font, 28f, new Vector2(270f, 360f), new Vector2(500f, 44f));
        var status = Text(canvas, "Status", "Press a button.", font, 24f, new Vector2(270f, 270f), new Vector2(500f, 100f));

        scene.AddRoot("ServicesTest").AddComponent<ServicesTestController>(c =>
        {
            c._signInButton = signIn;
            c._signOutButton = signOut;
            c._videoButton = video;
            c._videoLabel = videoLabel;
            c._buyButton = buy;
            c._coinsLabel = coins;
            c._status = status;
            c._product = product;
            // The store is opened with the product list of the services setup if that asset
            // exists. Without it the list holds just the pouch, and with neither asset it is null.
            c._products = setup is null ? (product is null ? null : [product]) : setup.GetInAppProducts();
        });

        var music = new MusicClipDefinition { Clip = host.Audio.LoadClip(Path.Combine(host.Options.AssetsPath, "audio", MusicFile)), ShallLoop = true, Volume = 0.6f };
        scene.AddRoot("Music").AddComponent<ServicesTestMusic>(m => m._music = music);
    }

    /// <summary>
    /// Makes an image node of 400 by 70 with the button on it and a child label stretched over the
    /// whole face. The label comes back through the out parameter for callers that change its text
    /// later.
    /// </summary>
    internal static Button AddButton(SceneNode canvas, string name, string text, SdfFont font, Vector2 centre, out Label label)
    {
        var node = Place(canvas, name, centre, new Vector2(400f, 70f));
        node.AddComponent<Image>(i => i.Color = Stone);
        var button = node.AddComponent<Button>();
        var labelNode = node.AddChild("Label");
        labelNode.AddComponent<RectTransform>(r => r.Stretch());
        label = labelNode.AddComponent<Label>(l =>
        {
            l.Font = font;
            l.Text = text;
            l.FontSize = 26f;
            l.Color = Ink;
            l.Alignment = TextAlignment.Center;
            l.VerticalAlignment = VerticalAlignment.Middle;
        });
        return button;
    }

    /// <summary>
    /// Unlike a button's label, this text wraps inside its box, so long status lines such as a
    /// failed purchase can run over several rows.
    /// </summary>
    internal static Label Text(SceneNode canvas, string name, string text, SdfFont font, float size, Vector2 centre, Vector2 box)
        => Place(canvas, name, centre, box).AddComponent<Label>(l =>
        {
            l.Font = font;
            l.Text = text;
            l.FontSize = size;
            l.Color = Ink;
            l.Alignment = TextAlignment.Center;
            l.VerticalAlignment = VerticalAlignment.Middle;
            l.Wrap = true;
        });

    /// <summary>
    /// Both anchors sit on the same corner of the parent, so the position is measured from that
    /// corner and SizeDelta is the full size, not a difference from the parent's size.
    /// </summary>
    private static SceneNode Place(SceneNode parent, string name, Vector2 centre, Vector2 size)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = centre;
            r.SizeDelta = size;
        });
        return node;
    }
}
