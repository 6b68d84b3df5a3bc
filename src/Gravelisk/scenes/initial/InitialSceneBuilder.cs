using Engine.Loop;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>
/// The initial scene, the first root scene: for now its controller, resting in the shared "Initializing"
/// state with "Leaving" to hand over in, and the status view.
/// </summary>
public static class InitialSceneBuilder
{
    public const string SceneName = GameSceneNames.Initial;

    /// <summary>The initial scene, which starts the match of <paramref name="levelId"/> when one is given (--level N).</summary>
    public static Action<Scene> For(int? levelId) => scene =>
    {
        Build(scene);
        if (levelId is { } level)
        {
            scene.AddRoot("LevelStart").AddComponent<LevelStartController>(c => c._levelId = level);
        }
    };

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The initial scene is built by a running host.");
        var controller = scene.AddRoot("InitialSceneController");
        controller.Tag = SceneControllerBase.SceneControllerTag;
        controller.AddComponent<InitialSceneController>(c => c._sceneStates = SharedSceneStates.Pairs(host, "Initializing", "Leaving"));
        BootStatusView.Build(scene, host);
    }
}
