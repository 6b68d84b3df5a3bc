using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes.Initial;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// The boot-up scene: <see cref="MainManager"/> first, since every framework object registers with it,
/// then the other framework managers under its node, so that they are kept across root loads with it,
/// then what the scene shows, and the sequence that loads the first root scene.
/// </summary>
public static class BootSceneBuilder
{
    public const string SceneName = "Boot";

    public const string GameName = "Gravelisk";

    /// <summary>The background the boot-up scene clears to: the graveyard's night.</summary>
    public static readonly Color Background = new(0.09f, 0.07f, 0.16f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var managers = scene.AddRoot("MainManager");
        managers.AddComponent<MainManager>(m => m._gameName = GameName);
        managers.AddChild("DispatchManager").AddComponent<DispatchManager>();
        managers.AddChild("SceneFlowManager").AddComponent<SceneFlowManager>();
        if (EngineHost.Current is { } host)
        {
            BootAudio.Build(scene, host, managers);
        }

        var view = scene.AddRoot("BootView");
        view.AddComponent<BackgroundFill>(b => b.Color = Background);
        view.AddChild("Title").AddComponent<ScreenText>(t =>
        {
            t.Text = GameName;
            t.Position = new Vector2(24, 24);
            t.Size = 40;
            t.Color = new Color(0.93f, 0.86f, 0.62f);
        });
        var status = view.AddChild("Status").AddComponent<ScreenText>(t =>
        {
            t.Position = new Vector2(24, 80);
            t.Size = 20;
            t.Color = new Color(0.75f, 0.78f, 0.9f);
        });
        view.AddComponent<BootStatusController>(c => c._statusText = status);

        scene.AddRoot("BootSequence").AddComponent<BootSequenceController>(c => c._initialScene = new SceneToLoad(InitialSceneBuilder.SceneName));
    }
}
