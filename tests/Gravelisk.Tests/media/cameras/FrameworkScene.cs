/*
 * Runs a small scene on a headless engine host with a manual clock and a fixed random seed, so
 * that tests can step frames and predict random motion. The constructor clears static state,
 * registers and loads the scene, and runs one frame before returning.
 */
using Engine.Hosting;
using Engine.Loop;
using Engine.Objects;
using Engine.Scenes;
using Engine.Time;
using Orvandel.Core;

namespace Gravelisk.Tests.Media.Cameras;

/// <summary>A headless host with a loaded scene that starts with the main manager, stepped at 1/60 s.</summary>
internal sealed class FrameworkScene : IDisposable
{
    /// <summary>
    /// Tests seed their own generator with this value to replay the numbers the host draws.
    /// </summary>
    public const int Seed = 7;

    public FrameworkScene(Action<Scene> build)
    {
        // Factory and DispatchManager are cleared through static calls, so what an earlier test
        // left there must go before the new host starts.
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(), RandomSeed = Seed });
        Host.Scenes.Register("Test", scene =>
        {
            // The main manager is added before the caller's objects.
            scene.AddRoot("MainManager").AddComponent<MainManager>();
            build(scene);
        });
        Host.Scenes.LoadScene("Test");
        Host.RunFrames(1);
    }

    public EngineHost Host { get; }

    public static T AddOn<T>(Scene scene, string name, System.Numerics.Vector3 position, Action<T>? configure = null)
        where T : Component, new()
    {
        var node = scene.AddRoot(name);
        node.Transform.LocalPosition = position;
        return node.AddComponent(configure);
    }

    public void Dispose()
    {
        // The host goes first, and the factory is emptied after it.
        Host.Dispose();
        Factory.Clear();
    }
}
