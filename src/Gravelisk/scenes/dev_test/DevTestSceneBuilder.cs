using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.DevServices;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>
/// The developers' log-in check: a root scene that approves every state, the social network's manager on its
/// local stand-in, and buttons that log into the network and on into the backend, or out again, and that look
/// for a user the network already knows; each step goes to the log, never the token. A piece carries the two
/// empty actor behaviours. Open it with --scene DevTest; nothing in the game leads here.
/// </summary>
public static class DevTestSceneBuilder
{
    public const string SceneName = "DevTest";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The developer test scene is built by a running host.");
        GameData.Load(host);
        var managers = BootSceneBuilder.AddMainManager(scene, eventSystemEnabled: true);
        managers.AddChild("DispatchManager").AddComponent<DispatchManager>();
        managers.AddChild("FacebookManager").AddComponent<FacebookManager>();
        scene.AddRoot("Camera").AddComponent<Camera>(c => c.BackgroundColor = ServicesTestSceneBuilder.Night);

        var font = GameArt.TextFont(host);
        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        var title = ServicesTestSceneBuilder.Text(canvas, "Title", "Developer test", font, 40f, new Vector2(270f, 880f), new Vector2(500f, 60f));
        title.Node.AddComponent<RepositionUIScript>();
        ServicesTestSceneBuilder.Text(canvas, "Note", "Each step is written to the log.", font, 20f, new Vector2(270f, 830f), new Vector2(500f, 40f));
        var logIn = ServicesTestSceneBuilder.AddButton(canvas, "LogToFacebook", "Log in or out", font, new Vector2(270f, 720f), out _);
        var check = ServicesTestSceneBuilder.AddButton(canvas, "InitialLogIn", "Look for a logged-in user", font, new Vector2(270f, 630f), out _);

        var handler = scene.AddRoot("TestHandler").AddComponent<TestHandler>();
        logIn.OnClick.AddListener(handler.LogToFacebook);
        check.OnClick.AddListener(() => handler.StartRoutine(handler.InitialLogIntoFacebook()));

        var piece = scene.AddRoot("Piece");
        piece.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        piece.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "item_3");
            r.Size = new Vector2(1.6f, 1.6f);
            r.Color = new Color(1f, 1f, 1f, 0.9f);
        });
        piece.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("piece"));
        var actor = piece.AddComponent<AnimationTestPiece>(a => a._particles = []);
        piece.AddChild("Behaviour1").AddComponent<TestBehaviour1>(b => b._handler = actor);
        piece.AddChild("Behaviour2").AddComponent<TestBehaviour2>(b => b._handler = actor);

        var root = scene.AddRoot(nameof(TestSceneHandler));
        root.Tag = SceneControllerBase.SceneControllerTag;
        root.AddComponent<TestSceneHandler>(c => c._sceneStates = SharedSceneStates.Pairs(host, "Off", "On"));
    }
}
