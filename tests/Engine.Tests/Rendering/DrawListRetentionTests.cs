using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Tests.Rendering;

/// <summary>The reused draw lists let an unloaded scene go: a later scene that draws fewer items keeps none of the old ones.</summary>
public sealed class DrawListRetentionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_unloaded_for_one_that_draws_less_is_collectable(bool renderedOnDemand)
    {
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(), AssetsPath = RenderScene.Assets });
        host.Scenes.Register("Big", scene =>
        {
            var camera = RenderScene.AddCamera(scene);
            if (renderedOnDemand)
            {
                camera.TargetTexture = host.Rendering.CreateRenderTarget(64, 64);
            }

            for (var i = 0; i < 40; i++)
            {
                RenderScene.AddSprite(scene, host, "Big " + i, new Vector3(i * 0.1f, 0f, 0f));
            }
        });
        host.Scenes.Register("Small", scene =>
        {
            RenderScene.AddCamera(scene);
            RenderScene.AddSprite(scene, host, "Small", Vector3.Zero);
        });

        var big = LoadAndDraw(host, renderedOnDemand);
        host.Scenes.LoadScene("Small");
        host.RunFrames(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(big.IsAlive, "a draw list still holds the unloaded scene's sprite");
    }

    /// <summary>Loads the big scene and draws it (its camera on demand, when asked); only a weak reference to its last sprite leaves.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDraw(EngineHost host, bool renderedOnDemand)
    {
        host.Scenes.LoadScene("Big");
        host.RunFrames(2);
        // The last sprite drawn: its slot lies past what the small scene draws.
        var sprite = host.Scenes.GetSceneByName("Big").Roots.Last().GetComponent<SpriteRenderer>()!;
        Assert.Equal("Big 39", sprite.Name);
        if (renderedOnDemand)
        {
            host.Scenes.FindFirstObjectOfType<Camera>(true)!.Render();
        }

        return new WeakReference(sprite);
    }
}
