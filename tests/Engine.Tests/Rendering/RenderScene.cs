/*
 * Sets up the host and scene that the rendering tests share, and offers helpers to put cameras and
 * sprites into it. The constructor does the whole start-up, from creating the host to running the
 * first frame, so a test can inspect Frame and Window straight away. Disposing it disposes the
 * host.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Tests.Rendering;

/// <summary>A headless host (540 x 960) with one loaded scene built by the test, and its log kept in memory.</summary>
internal sealed class RenderScene : IDisposable
{
    public static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The order matters: the log sink is added before the scene loads so that messages from the
    /// build are kept, and the callback needs Host to be set. The closing frame fills the draw
    /// list, so the window's draw count starts at 1 for the tests.
    /// </summary>
    public RenderScene(Action<Scene, EngineHost> build, int seed = 3)
    {
        Window = new HeadlessWindow();
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = Window, RandomSeed = seed, AssetsPath = Assets });
        Log = new MemoryLogSink();
        Host.Log.AddSink(Log);
        Host.Scenes.Register("Test", scene => build(scene, Host));
        Host.Scenes.LoadScene("Test");
        Host.RunFrames(1);
    }

    public EngineHost Host { get; }

    public HeadlessWindow Window { get; }

    public MemoryLogSink Log { get; }

    /// <summary>
    /// Asks the host on each access, so after more frames it gives the latest list.
    /// </summary>
    public DrawList Frame => Host.LastDrawList;

    public static string Font(string file) => Path.Combine(Assets, "fonts", file);

    public static string Svg(string name) => Path.Combine(Assets, "sprites", name + ".svg");

    /// <summary>
    /// The default z of -10 puts the camera 10 units in front of sprites at z 0.
    /// </summary>
    public static Camera AddCamera(Scene scene, string name = "Camera", float z = -10f, Action<Camera>? configure = null)
    {
        var node = scene.AddRoot(name);
        node.Transform.LocalPosition = new Vector3(0f, 0f, z);
        return node.AddComponent(configure);
    }

    public static SpriteRenderer AddSprite(Scene scene, EngineHost host, string name, Vector3 position, Action<SpriteRenderer>? configure = null)
    {
        var node = scene.AddRoot(name);
        node.Transform.LocalPosition = position;
        var sprite = Sprite.Whole(host.Rendering.WhiteTexture, 4f);
        return node.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            // Runs last, so a test can replace the default sprite or clear it.
            configure?.Invoke(r);
        });
    }

    public void Dispose() => Host.Dispose();
}
