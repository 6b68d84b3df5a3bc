using Engine.Loop;
using Engine.Objects;
using Engine.Maths;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Settings;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// The boot-up scene: <see cref="MainManager"/> first, since every framework object registers with it,
/// then the other framework managers under its node, so that they are kept across root loads with it,
/// then what the scene shows; the game manager, last of them, loads the first root scene.
/// </summary>
public static class BootSceneBuilder
{
    public const string SceneName = "Boot";

    public const string GameName = "Gravelisk";

    /// <summary>The background the first scenes clear to: the graveyard's night.</summary>
    public static readonly Color Background = new(0.09f, 0.07f, 0.16f);

    /// <summary>
    /// The root every scene that stands alone starts with: the main manager and its event system, which stays off
    /// until the scene's interface wants the pointer, unless asked otherwise.
    /// </summary>
    public static SceneNode AddMainManager(Scene scene, bool eventSystemEnabled = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var managers = scene.AddRoot("MainManager");
        var events = managers.AddChild("EventSystem").AddComponent<EventSystem>(e => e.Enabled = eventSystemEnabled);
        managers.AddComponent<MainManager>(m =>
        {
            m._gameName = GameName;
            m._eventSystem = events;
        });
        return managers;
    }

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The boot-up scene is built by a running host.");

        // The chimes decode on workers while the data load here.
        var chimes = BootAudio.StartChimes(host);
        var panelSound = BootServices.StartPanelSound(host);

        // Every scene after this one finds its data assets loaded; the line times the start in the log.
        if (GameData.Load(host) is > 0 and var loaded)
        {
            host.Log.Info($"The game's data are loaded: {loaded} assets.");
        }

        var managers = AddMainManager(scene);
        managers.AddChild("DispatchManager").AddComponent<DispatchManager>();
        managers.AddChild("SettingsManager").AddComponent<SettingsManager>(s => s._intSettings = [.. host.DataAssets.All<Orvandel.Core.Settings.SettingsDataInt>()]);
        managers.AddChild("SceneFlowManager").AddComponent<SceneFlowManager>();
        BootAudio.Build(scene, host, managers, chimes);
        BootServices.Build(host, managers, panelSound);
        BootGameManager.Build(host, managers);
        BootStatusView.Build(scene, host);
    }
}
