using System.Numerics;
using Engine.Desktop.Window;
using Engine.Imaging;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Desktop.Tests;

/// <summary>The one window the tests draw with, opened on first use and closed with the process's last test.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private RaylibWindow? _window;

    public RaylibWindow Window => _window ??= RaylibWindow.TryOpen("Engine.Desktop.Tests", Width, Height, 0)
        ?? throw new InvalidOperationException("The window could not be opened.");

    /// <summary>A host on the window with one scene: a camera (two units high) over <paramref name="background"/>, then what the test builds.</summary>
    public EngineHost Host(Color background, Action<Scene, EngineHost> build)
    {
        var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new SharedWindow(Window) });
        host.Scenes.Register("Drawn", scene =>
        {
            var view = scene.AddRoot("View");
            view.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            view.AddComponent<Camera>(c => (c.OrthographicSize, c.CullingMask, c.BackgroundColor) = (1f, ~(1 << 4), background));
            build(scene, host);
        });
        host.Scenes.LoadScene("Drawn");
        host.RunFrames(2);
        return host;
    }

    /// <summary>The window's last frame, bottom row first.</summary>
    public Image ReadFrame()
    {
        var pixels = new byte[Width * Height * 4];
        Window.ReadPixels(null, new RectInt(0, 0, Width, Height), pixels);
        return new Image(Width, Height, pixels);
    }

    public void Dispose() => _window?.Dispose();
}
