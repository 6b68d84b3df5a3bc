using System.Globalization;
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
    public const string MenuSceneName = "Menu";

    /// <summary>The match, built now by its own scene builder.</summary>
    public const string MatchSceneName = MatchScene.MatchSceneBuilder.SceneName;

    public const string VictorySceneName = "Victory";

    /// <summary>One map per zone of the game's data.</summary>
    public const int MapCount = 3;

    public static string MapSceneName(int zoneId) => string.Create(CultureInfo.InvariantCulture, $"Map{zoneId}");

    public static void RegisterAll(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(MenuSceneName, Build("On", "Leaving"));
        for (var zone = 1; zone <= MapCount; zone++)
        {
            scenes.Register(MapSceneName(zone), Build("On", "Leaving"));
        }

        scenes.Register(VictorySceneName, Build("On", "Leaving"));
    }

    /// <summary>A match that takes every state asked of it, for following the routing without playing.</summary>
    public static void RegisterMatch(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(MatchSceneName, Build("Playing", "Ending", "Leaving"));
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
