using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Scenes.Initial;

/// <summary>The initial scene, the first root scene: for now its controller, its one state and a title.</summary>
public static class InitialSceneBuilder
{
    public const string SceneName = "Initial";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controller = scene.AddRoot("InitialSceneController");
        controller.Tag = SceneControllerBase.SceneControllerTag;
        controller.AddComponent<InitialSceneController>(c => c._sceneStates = [new SceneStateBehaviourPair(new SceneState("Initializing", 0))]);

        var view = scene.AddRoot("InitialView");
        view.AddComponent<BackgroundFill>(b => b.Color = BootSceneBuilder.Background);
        view.AddChild("Title").AddComponent<ScreenText>(t =>
        {
            t.Text = BootSceneBuilder.GameName;
            t.Position = new Vector2(24, 24);
            t.Size = 40;
            t.Color = new Color(0.93f, 0.86f, 0.62f);
        });
    }
}
