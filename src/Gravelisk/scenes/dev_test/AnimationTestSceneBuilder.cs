/*
 * Assembles a scene in which animated parts can be watched side by side: a panel with a button, a
 * piece with a particle burst, and a splash billboard. Build sets up the managers, sorting layers
 * and camera, then has one helper create each part and return the component that controls it.
 * Those references go to an AnimationTestDirector, which triggers the motions on its own
 * frame-counted loop. Nothing here plays an animation itself; the helpers just set the starting
 * poses and attach the controllers.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Particles;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Core.Billboards;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>
/// A development scene for the animation data: a panel popping in and out with a button that pops, a
/// piece that appears, blinks and bursts with its particle set, and a splash billboard. Every motion
/// comes from the controllers under assets/data/animation. Open it with --scene AnimationTest.
/// </summary>
public static class AnimationTestSceneBuilder
{
    public const string SceneName = "AnimationTest";

    public static readonly Color Night = new(0.1f, 0.07f, 0.17f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The animation-test scene is built by a running host.");
        // The data is loaded before the helpers run, as they look up their animator controllers
        // among the host's data assets.
        GameData.Load(host);
        scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = Boot.BootSceneBuilder.GameName);
        // These names are the ones the renderers below and in DevSceneParts refer to by string, so
        // a layer renamed here has to be renamed there as well.
        host.Rendering.SortingLayers.Set(["Board", "Items", "Effects", "Labels"]);
        var font = GameArt.TextFont(host);

        var camera = scene.AddRoot("MainCamera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 8f;
            c.BackgroundColor = Night;
        });

        // The parts are made before the director because its setup captures the returned
        // references.
        var (panel, button) = AddPanel(scene, host, font);
        var piece = AddPiece(scene, host);
        var billboard = AddBillboard(scene, host);
        AddCaption(scene, font, "piece", new Vector3(-2.1f, -5.3f, 0f));
        AddCaption(scene, font, "billboard", new Vector3(2.1f, -5.3f, 0f));

        scene.AddRoot("Director").AddComponent<AnimationTestDirector>(d =>
        {
            d._panel = panel;
            d._button = button;
            d._piece = piece;
            d._billboard = billboard;
        });

        scene.AddRoot("Overlay").AddComponent<ScreenText>(t =>
        {
            t.Text = "Animation test · panel, button pop, piece, billboard";
            t.Font = font;
            t.Position = new Vector2(12f, 10f);
            t.Size = 16f;
            t.Color = new Color(0.75f, 0.78f, 0.9f);
        });
    }

    /// <summary>
    /// Gives null when no asset has the id. The null is assigned as it is, so a missing controller
    /// does not stop the scene from being built at this point.
    /// </summary>
    private static AnimatorController? Controller(EngineHost host, string id) => host.DataAssets.Find<AnimatorController>(id);

    /// <summary>
    /// The panel's animator sits on the root node, with the frame, texts and button as children
    /// that follow its transform. The button node has an animator of its own, so its pop runs
    /// separately from the panel's. Child positions are relative: the button at -1.2 under a panel
    /// at 3.2 rests at a height of 2.
    /// </summary>
    private static (Animator Panel, Animator Button) AddPanel(Scene scene, EngineHost host, SdfFont font)
    {
        var node = scene.AddRoot("Panel");
        node.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        var panel = node.AddComponent<Animator>(a => a.Controller = Controller(host, "panel"));
        node.AddChild("Frame").AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sliced(GameArt.Sprite(host, "panel_frame"));
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(6.4f, 4.6f);
            r.SortingLayer = "Board";
        });
        var title = node.AddChild("Title");
        title.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        DevSceneParts.Label(title, font, "Paused", 0.8f, new Color(0.98f, 0.9f, 0.7f));
        var line = node.AddChild("Line");
        line.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        DevSceneParts.Label(line, font, "The ghosts will wait for you.", 0.38f, new Color(0.8f, 0.78f, 0.92f));

        var buttonNode = node.AddChild("Button");
        buttonNode.Transform.LocalPosition = new Vector3(0f, -1.2f, 0f);
        var button = buttonNode.AddComponent<Animator>(a => a.Controller = Controller(host, "button_pop"));
        DevSceneParts.Button(buttonNode, host, font, "Resume", new Vector2(3.2f, 1f));
        return (panel, button);
    }

    private static AnimationTestPiece AddPiece(Scene scene, EngineHost host)
    {
        var node = scene.AddRoot("Piece");
        node.Transform.LocalPosition = new Vector3(-2.1f, -3.4f, 0f);
        // A scale of zero hides the piece until the director makes it appear, 0.2 seconds into the
        // loop.
        node.Transform.LocalScale = Vector3.Zero;
        node.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "item_1");
            r.Size = new Vector2(1.6f, 1.6f);
            r.SortingLayer = "Items";
        });
        node.AddComponent<Animator>(a => a.Controller = Controller(host, "piece"));
        var blink = node.AddChild("Blink");
        // The blink picture starts inactive, so it is not drawn over the piece from the start. It
        // has the same size and layer as the piece, and its sorting order of 1 puts it in front.
        blink.SetActive(false);
        blink.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "item_1_blink");
            r.Size = new Vector2(1.6f, 1.6f);
            r.SortingLayer = "Items";
            r.SortingOrder = 1;
        });

        // The burst lives beside the piece, not under it, so it is not shrunk with the piece.
        var burst = scene.AddRoot("PieceBurst");
        // Both nodes are roots, so copying the local position puts the burst exactly where the
        // piece stands. It is copied once: moving the piece later would leave the burst behind.
        burst.Transform.LocalPosition = node.Transform.LocalPosition;
        var sparks = burst.AddChild("Sparks").AddComponent<ParticleSystem>(p =>
        {
            // With no play on awake, no looping and an emission rate of zero, the system stays
            // silent until it is played, and then releases its 36 particles at once. The longest
            // live 0.9 seconds, so a burst at 2.5 seconds is gone by about 3.4, before the
            // 4-second loop starts over.
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.2f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 36));
            p.MinLifetime = 0.5f;
            p.MaxLifetime = 0.9f;
            p.MinSpeed = 2f;
            p.MaxSpeed = 4.2f;
            p.Spread = 360f;
            p.Gravity = new Vector2(0f, -3f);
            p.StartSize = 0.3f;
            p.EndSize = 0.05f;
            p.StartColor = new Color(1f, 0.55f, 0.35f);
            // The end colour has zero alpha, so the sparks fade out instead of vanishing abruptly.
            p.EndColor = new Color(1f, 0.9f, 0.4f, 0f);
            p.SortingLayer = "Effects";
        });
        var player = burst.AddComponent<ParticlePlayer>(p =>
        {
            p._id = "burst";
            p._particles = [sparks];
        });

        // The piece's burst parameter carries particle set id 0, so this player has to stay first
        // in the array.
        return node.AddComponent<AnimationTestPiece>(a => a._particles = [player]);
    }

    private static BillboardHandler AddBillboard(Scene scene, EngineHost host)
    {
        var node = scene.AddRoot("Splash");
        node.Transform.LocalPosition = new Vector3(2.1f, -3.4f, 0f);
        var halo = node.AddChild("Halo");
        halo.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "skull_empty");
            r.Size = new Vector2(2.6f, 2.6f);
            // The halo and the logo both start with zero alpha and are invisible until the splash
            // animation raises it.
            r.Color = new Color(0.6f, 0.5f, 0.9f, 0f);
            r.SortingLayer = "Board";
        });
        node.AddChild("Logo").AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "skull_filled");
            r.Size = new Vector2(1.7f, 1.7f);
            r.Color = Color.White.WithAlpha(0f);
            r.SortingLayer = "Items";
        });
        var behaviour = node.AddComponent<BillboardAnimatorBehaviour>(b =>
        {
            b._controller = Controller(host, "splash");
            // The state names have to match states in the "splash" controller. The director
            // replays the billboard only after its handler reports that it has ended.
            b._triggerState = new AnimatorStateDefinition(0, "Key");
            b._endingState = new AnimatorStateDefinition(0, "Done");
        });
        // Handler and behaviour refer to each other, so one link must wait: the behaviour is
        // created first and given its handler once that exists.
        var handler = node.AddComponent<BillboardHandler>(h => h._behaviour = behaviour);
        behaviour._handler = handler;
        return handler;
    }

    /// <summary>
    /// The captions are separate roots, so they keep still and at full size while the parts above
    /// them animate. They lie 1.9 below the part's centre: -3.4 - 1.9 = -5.3.
    /// </summary>
    private static void AddCaption(Scene scene, SdfFont font, string text, Vector3 position)
    {
        var node = scene.AddRoot("Caption " + text);
        node.Transform.LocalPosition = position;
        DevSceneParts.Label(node, font, text, 0.36f, new Color(0.7f, 0.7f, 0.85f));
    }
}
