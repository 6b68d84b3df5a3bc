/*
 * Checks that OwnBy ties a texture's release to its owner, using the host's live count and the
 * window's list of released ids. The owners are scenes and Probe components, and the host itself
 * stands in for textures without one. Frames are run after a load or a destruction before anything
 * is checked.
 */
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>Textures go with their owners: a scene's when it is unloaded, a component's when it is destroyed.</summary>
public sealed class TextureLifetimeTests
{
    [Fact]
    public void LoadingASceneFourTimesKeepsTheLiveCountAndReleasesEachLoadsTextures()
    {
        using var test = new TestHost();
        var made = new List<Texture>();
        test.Scenes.Register("Owner", scene =>
        {
            made.Add(test.Host.Rendering.CreateRenderTarget(16, 16, "scene's").OwnBy(scene));
            var node = scene.AddRoot("Holder");
            // The callback is set while the component is being added, so that it is in place when
            // Probe calls it.
            node.AddComponent<Probe>(p => p.Created = probe => made.Add(test.Host.Rendering.CreateTexture(4, 4, "component's").OwnBy(probe)));
        });
        test.Scenes.Register("Empty", _ => { });

        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Assert.True(test.Scenes.LoadScene("Owner"));
            test.RunFrames(1);
            counts.Add(test.Host.Rendering.LiveTextureCount);
        }

        // Four loads make two textures each. The first six belong to the three scenes already
        // replaced, the last two to the scene still loaded.
        Assert.Equal(8, made.Count);
        Assert.All(counts, c => Assert.Equal(counts[0], c));
        Assert.All(made[..6], t => Assert.True(t.IsReleased));
        Assert.All(made[6..], t => Assert.False(t.IsReleased));
        // Both sides are sorted, so the order of release within a scene does not matter; a texture
        // released twice would still show.
        Assert.Equal(made[..6].Select(t => t.Id).Order(), test.Window.ReleasedTextures.Order());

        test.Scenes.LoadScene("Empty");
        test.RunFrames(1);
        // The empty scene makes no textures, so the count drops by the last pair.
        Assert.Equal(counts[0] - 2, test.Host.Rendering.LiveTextureCount);
    }

    [Fact]
    public void ADestroyedComponentReleasesOnlyWhatItOwned()
    {
        using var test = new TestHost();
        var root = test.AddLiveRoot();
        var first = root.AddComponent<Probe>();
        var second = root.AddChild("Second").AddComponent<Probe>();
        var rendering = test.Host.Rendering;
        var mine = rendering.CreateTexture(4, 4).OwnBy(first);
        // The second OwnBy moves the texture, so destroying the first owner must leave it alone.
        var moved = rendering.CreateTexture(4, 4).OwnBy(first).OwnBy(second);
        var unowned = rendering.CreateTexture(4, 4);
        var before = rendering.LiveTextureCount;

        EngineObject.Destroy(first);
        test.RunFrames(1);
        Assert.Equal((true, false, false), (mine.IsReleased, moved.IsReleased, unowned.IsReleased));
        Assert.Equal(before - 1, rendering.LiveTextureCount);

        // Destroying the node takes its component along, and with it the texture that component
        // owns.
        EngineObject.Destroy(second.Node);
        test.RunFrames(1);
        Assert.True(moved.IsReleased);
        // Unsorted this time: the ids must come in the order in which the owners were destroyed.
        Assert.Equal([mine.Id, moved.Id], test.Window.ReleasedTextures);

        // What nobody owns lives as long as the host.
        test.Host.Dispose();
        Assert.True(unowned.IsReleased);
        Assert.Equal(0, rendering.LiveTextureCount);
        Assert.Contains(unowned.Id, test.Window.ReleasedTextures);
    }
}
