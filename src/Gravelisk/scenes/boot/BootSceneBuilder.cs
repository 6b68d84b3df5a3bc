using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// The boot-up scene: <see cref="MainManager"/> first, since every framework object registers with it,
/// then the other framework managers, then what the scene shows: a camera on the night and two lines.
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
        scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = GameName);
        scene.AddRoot("DispatchManager").AddComponent<DispatchManager>();
        var host = EngineHost.Current ?? throw new InvalidOperationException("The boot-up scene is built by a running host.");
        BootAudio.Build(scene, host);
        var font = GameArt.TextFont(host);
        var view = scene.AddRoot("BootView");
        var camera = view.AddChild("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 8f;
            c.BackgroundColor = Background;
        });
        view.AddChild("Title").AddComponent<ScreenText>(t =>
        {
            t.Text = GameName;
            t.Font = font;
            t.Position = new Vector2(24, 24);
            t.Size = 40;
            t.Color = new Color(0.93f, 0.86f, 0.62f);
        });
        var status = view.AddChild("Status").AddComponent<ScreenText>(t =>
        {
            t.Font = font;
            t.Position = new Vector2(24, 80);
            t.Size = 20;
            t.Color = new Color(0.75f, 0.78f, 0.9f);
        });
        view.AddComponent<BootStatusController>(c => c._statusText = status);
    }
}
