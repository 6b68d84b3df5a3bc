using Engine.Loop;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Scenes.Placeholders;

/// <summary>
/// Stand-ins under the names the game manager routes to, for following the routing without playing: a
/// menu, a match and a victory scene. Each holds a root controller in the shared scene states and the
/// status view, nothing more.
/// </summary>
public static class PlaceholderScenes
{
    /// <summary>The menu, the match and the victory scene taking every state asked of them, for the routing's tests.</summary>
    public static void RegisterRoutingStandIns(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(GameSceneNames.Menu, Build("On", "Leaving"));
        scenes.Register(GameSceneNames.Match, Build("Playing", "Ending", "Leaving"));
        scenes.Register(GameSceneNames.Victory, Build("On", "Leaving"));
    }

    private static Action<Scene> Build(params string[] states) => scene =>
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("A scene is built by a running host.");
        var node = scene.AddRoot("PlaceholderSceneController");
        node.Tag = SceneControllerBase.SceneControllerTag;
        node.AddComponent<PlaceholderSceneController>(c => c._sceneStates = SharedSceneStates.Pairs(host, states));
        BootStatusView.Build(scene, host);
    };
}
