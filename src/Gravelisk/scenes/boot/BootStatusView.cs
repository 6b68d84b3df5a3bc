using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// What the first scenes show until the menus exist: a camera on the night, the game's name and a
/// status line with the frame time and the number of objects the main loop has filed.
/// </summary>
public static class BootStatusView
{
    public static void Build(Scene scene, EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(host);
        var font = GameArt.TextFont(host);
        var view = scene.AddRoot("StatusView");
        var camera = view.AddChild("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 8f;
            c.BackgroundColor = BootSceneBuilder.Background;
        });
        view.AddChild("Title").AddComponent<ScreenText>(t =>
        {
            t.Text = BootSceneBuilder.GameName;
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
