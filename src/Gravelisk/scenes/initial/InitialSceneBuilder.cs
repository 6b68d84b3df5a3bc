using Engine.Loop;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Scenes.Initial;

/// <summary>The initial scene, the first root scene: for now its controller, its one state and the status view.</summary>
public static class InitialSceneBuilder
{
    public const string SceneName = "Initial";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The initial scene is built by a running host.");
        var controller = scene.AddRoot("InitialSceneController");
        controller.Tag = SceneControllerBase.SceneControllerTag;
        controller.AddComponent<InitialSceneController>(c => c._sceneStates = [new SceneStateBehaviourPair(new SceneState("Initializing", 0))]);
        BootStatusView.Build(scene, host);
    }
}
