using Engine.Loop;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Gravelisk.Tests.Game;

/// <summary>
/// Stand-ins under the names the game manager routes to, for following the routing without playing: a menu, a
/// match and a victory scene, each a root controller in the shared scene states and the status view, nothing more.
/// </summary>
internal static class RoutingStandIns
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { GameSceneNames.Menu, GameSceneNames.Match, GameSceneNames.Victory };

    /// <summary>Every scene of the game, with the menu, the match and the victory scene as stand-ins taking every state asked of them.</summary>
    public static void RegisterAll(SceneManager scenes)
    {
        GameScenes.RegisterAll(scenes, leftOut: Names);
        scenes.Register(GameSceneNames.Menu, Build("On", "Leaving"));
        scenes.Register(GameSceneNames.Match, Build("Playing", "Ending", "Leaving"));
        scenes.Register(GameSceneNames.Victory, Build("On", "Leaving"));
    }

    private static Action<Scene> Build(params string[] states) => scene =>
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("A scene is built by a running host.");
        var node = scene.AddRoot(nameof(RoutingStandInController));
        node.Tag = SceneControllerBase.SceneControllerTag;
        node.AddComponent<RoutingStandInController>(c => c._sceneStates = SharedSceneStates.Pairs(host, states));
        BootStatusView.Build(scene, host);
    };
}
