using Engine.Loop;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Scenes.Placeholders;

/// <summary>
/// Stand-ins for the menu, the zone maps and the victory scene, under the names the game
/// manager routes to, until those scenes are built: each holds a root controller in the shared scene
/// states and the status view, nothing more.
/// </summary>
public static class PlaceholderScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(GameSceneNames.Menu, Build("On", "Leaving"));
        for (var zone = 1; zone <= GameSceneNames.MapCount; zone++)
        {
            scenes.Register(GameSceneNames.Map(zone), Build("On", "Leaving"));
        }

        scenes.Register(GameSceneNames.Victory, Build("On", "Leaving"));
    }

    /// <summary>A match that takes every state asked of it, for following the routing without playing.</summary>
    public static void RegisterMatch(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(GameSceneNames.Match, Build("Playing", "Ending", "Leaving"));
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
