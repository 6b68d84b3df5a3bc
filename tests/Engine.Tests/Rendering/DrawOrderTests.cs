/*
 * Tests the draw list a frame produces: which drawables get into it, in what order, for which
 * camera pass, and with what quads. Scenes are built through RenderScene, which has run one frame
 * by the time its constructor returns; tests that change the scene run another frame before they
 * look again. Items are mostly checked by name, taken from the whole frame or from a single pass
 * through ItemsOf. The geometry tests go on to QuadsOf and compare corners in window pixels and
 * texture coordinates.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class DrawOrderTests
{
    /// <summary>
    /// The sprites are created out of their expected order, so creation order alone cannot pass.
    /// </summary>
    [Fact]
    public void ItemsSortByLayerThenOrderThenFartherFirstThenCreation()
    {
        using var world = new RenderScene((scene, host) =>
        {
            host.Rendering.SortingLayers.Set("Back", "Front");
            RenderScene.AddCamera(scene);
            RenderScene.AddSprite(scene, host, "front-0", Vector3.Zero, r => r.SortingLayer = "Front");
            RenderScene.AddSprite(scene, host, "back-order-2", Vector3.Zero, r => (r.SortingLayer, r.SortingOrder) = ("Back", 2));
            RenderScene.AddSprite(scene, host, "back-order-1-near", new Vector3(0f, 0f, -1f), r => (r.SortingLayer, r.SortingOrder) = ("Back", 1));
            RenderScene.AddSprite(scene, host, "back-order-1-far", new Vector3(0f, 0f, 5f), r => (r.SortingLayer, r.SortingOrder) = ("Back", 1));
            RenderScene.AddSprite(scene, host, "back-order-1-first", Vector3.Zero, r => (r.SortingLayer, r.SortingOrder) = ("Back", 1));
            RenderScene.AddSprite(scene, host, "back-order-1-second", Vector3.Zero, r => (r.SortingLayer, r.SortingOrder) = ("Back", 1));
        });

        // From the camera at z -10 the sprites of order 1 are 15, 10, 10 and 9 away, farthest
        // first. The two at distance 10 tie and keep creation order. Sprite "front-0" has the
        // lowest order but comes last, because the layer is compared before the order.
        string[] expected = ["back-order-1-far", "back-order-1-first", "back-order-1-second", "back-order-1-near", "back-order-2", "front-0"];
        Assert.Equal(expected, Names(world.Frame));

        // The same scene gives the same list every frame.
        world.Host.RunFrames(3);
        Assert.Equal(expected, Names(world.Frame));
    }

    [Fact]
    public void UnknownSortingLayerSortsAsDefaultWithOneWarning()
    {
        using var world = new RenderScene((scene, host) =>
        {
            // Default stands between the two other layers, so a sprite that falls back to it must
            // land in the middle, which neither end of the list could show.
            host.Rendering.SortingLayers.Set("Back", SortingLayers.Default, "Front");
            RenderScene.AddCamera(scene);
            RenderScene.AddSprite(scene, host, "front", Vector3.Zero, r => r.SortingLayer = "Front");
            RenderScene.AddSprite(scene, host, "typo", Vector3.Zero, r => r.SortingLayer = "Frnot");
            RenderScene.AddSprite(scene, host, "back", Vector3.Zero, r => r.SortingLayer = "Back");
        });
        world.Host.RunFrames(2);

        Assert.Equal(["back", "typo", "front"], Names(world.Frame));
        // Three frames have sorted the sprite by now, the constructor's and two more, but the
        // unknown name is reported once.
        Assert.Single(world.Log.Records, r => r.Message.Contains("'Frnot'", StringComparison.Ordinal));
    }

    [Fact]
    public void CamerasDrawTargetsFirstThenByDepthAndCullByLayer()
    {
        RenderTarget? target = null;
        using var world = new RenderScene((scene, host) =>
        {
            target = host.Rendering.CreateRenderTarget(64, 64);
            // The mask holds one bit for each layer: 1 << 3 sees layer 3 alone, and its complement
            // sees everything but layer 3. The target camera keeps its default mask and sees both
            // sprites.
            RenderScene.AddCamera(scene, "overlay-camera", configure: c => (c.Depth, c.ClearFlags, c.CullingMask) = (5f, CameraClearFlags.Nothing, 1 << 3));
            RenderScene.AddCamera(scene, "main-camera", configure: c => c.CullingMask = ~(1 << 3));
            RenderScene.AddCamera(scene, "target-camera", configure: c => (c.Depth, c.TargetTexture) = (10f, target));
            RenderScene.AddSprite(scene, host, "world", Vector3.Zero);
            RenderScene.AddSprite(scene, host, "hud", Vector3.Zero).Node.Layer = 3;
        });

        var passes = world.Frame.Passes.ToArray();
        // The target camera has the highest depth, 10, and still goes first because it draws into
        // a target. The other two follow by depth, although the overlay camera was created before
        // the main one.
        Assert.Equal(["target-camera", "main-camera", "overlay-camera"], passes.Select(p => p.Name));
        Assert.Same(target, passes[0].Target);
        Assert.Equal(["world", "hud"], world.Frame.ItemsOf(passes[0]).ToArray().Select(i => i.Name));
        Assert.Equal(["world"], world.Frame.ItemsOf(passes[1]).ToArray().Select(i => i.Name));
        Assert.Equal(["hud"], world.Frame.ItemsOf(passes[2]).ToArray().Select(i => i.Name));
        Assert.Equal(CameraClearFlags.Nothing, passes[2].ClearFlags);
    }

    [Fact]
    public void CamerasThatSeeAlikeDrawInOneOrderEachAtItsOwnScaleAndDistanceAsTheSceneChanges()
    {
        SpriteRenderer? near = null;
        using var world = new RenderScene((scene, host) =>
        {
            // Half the window's 540 x 960 in each direction, so this camera sees the same view as
            // the window camera at half the pixels per unit.
            var half = host.Rendering.CreateRenderTarget(270, 480);
            RenderScene.AddCamera(scene, "half", configure: c => c.TargetTexture = half);
            RenderScene.AddCamera(scene, "window");
            // Stands at z -4 instead of -10, so its distances are 6 less for the same sprites,
            // while its depth of 1 puts its pass last.
            RenderScene.AddCamera(scene, "closer", z: -4f, configure: c => (c.Depth, c.ClearFlags) = (1f, CameraClearFlags.Nothing));
            RenderScene.AddSprite(scene, host, "front", new Vector3(0f, 0f, 5f), r => r.SortingOrder = 1);
            near = RenderScene.AddSprite(scene, host, "near", Vector3.Zero);
            RenderScene.AddSprite(scene, host, "far", new Vector3(0f, 0f, 2f));
        });

        var passes = world.Frame.Passes.ToArray();
        Assert.Equal(["half", "window", "closer"], passes.Select(p => p.Name));
        // From z -10 the sprites are 12, 10 and 15 away. Sprite "front" is the farthest but has
        // sorting order 1, so it follows the two of order 0.
        var expected = new[] { ("far", 12f), ("near", 10f), ("front", 15f) };
        Assert.Equal(expected, world.Frame.ItemsOf(passes[0]).ToArray().Select(i => (i.Name, i.Distance)));
        Assert.Equal(expected, world.Frame.ItemsOf(passes[1]).ToArray().Select(i => (i.Name, i.Distance)));
        Assert.Equal([("far", 6f), ("near", 4f), ("front", 9f)], world.Frame.ItemsOf(passes[2]).ToArray().Select(i => (i.Name, i.Distance)));
        // Width in target pixels of the first item's quad in the given pass. It reads the captured
        // passes variable.
        float Width(int pass)
        {
            var quad = world.Frame.QuadsOf(world.Frame.ItemsOf(passes[pass])[0])[0];
            return quad.P1.X - quad.P0.X;
        }

        // Rules out empty quads, for which the ratio checked next would hold with zero on both
        // sides.
        Assert.True(Width(1) > 1f);
        Assert.Equal(Width(1) / 2f, Width(0), 3);

        // Neither the last frame's walk nor an on-demand render's is drawn again once the scene changed.
        passes[0].Camera!.Render();
        // Disabled after both a frame and an on-demand render have walked the scene with this
        // sprite in it. A list reused from either would still name it.
        near!.Enabled = false;
        world.Host.RunFrames(1);
        passes = world.Frame.Passes.ToArray();
        Assert.All(passes, p => Assert.Equal(["far", "front"], world.Frame.ItemsOf(p).ToArray().Select(i => i.Name)));
    }

    [Fact]
    public void InactiveDisabledAndDestroyedDrawablesAreLeftOut()
    {
        SpriteRenderer? disabled = null;
        SceneNode? hidden = null;
        SpriteRenderer? doomed = null;
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene);
            RenderScene.AddSprite(scene, host, "kept", Vector3.Zero);
            disabled = RenderScene.AddSprite(scene, host, "disabled", Vector3.Zero);
            hidden = scene.AddRoot("parent");
            // The child stays active itself; only its parent is switched off later, so this covers
            // drawables hidden through an ancestor.
            hidden.AddChild("hidden-child").AddComponent<SpriteRenderer>(r => r.Sprite = Sprite.Whole(host.Rendering.WhiteTexture, 4f));
            doomed = RenderScene.AddSprite(scene, host, "doomed", Vector3.Zero);
            // The configure callback runs after the helper has set a sprite, so null wins and this
            // renderer never shows up, not even in the first list.
            RenderScene.AddSprite(scene, host, "no-sprite", Vector3.Zero, r => r.Sprite = null);
        });

        Assert.Equal(["kept", "disabled", "hidden-child", "doomed"], Names(world.Frame));
        disabled!.Enabled = false;
        hidden!.SetActive(false);
        // Destroyed through the deferred call, so the list is checked only after another frame has
        // run.
        EngineObject.Destroy(doomed!.Node);
        world.Host.RunFrames(1);
        Assert.Equal(["kept"], Names(world.Frame));
    }

    [Fact]
    public void SpriteQuadFollowsPivotSizeScaleRotationFlipAndTint()
    {
        SpriteRenderer? sprite = null;
        using var world = new RenderScene((scene, host) =>
        {
            // 960 px high over 2 x 4.8 units: 100 px per unit, origin at (270, 480).
            RenderScene.AddCamera(scene, configure: c => c.OrthographicSize = 4.8f);
            var texture = host.Rendering.CreateTexture(8, 4, "strip");
            var node = scene.AddRoot("strip");
            node.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
            node.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            sprite = node.AddComponent<SpriteRenderer>(r =>
            {
                // Takes the left 4 x 4 pixels of an 8 x 4 texture at 4 pixels per unit, which
                // makes 1 x 1 unit with the pivot at its lower left corner.
                r.Sprite = new Sprite("left half", texture, new Rect(0f, 0f, 4f, 4f), Vector2.Zero, 4f);
                r.Color = new Color(1f, 0.5f, 0f, 0.25f);
                r.FlipX = true;
            });
        });

        var quad = world.Frame.QuadsOf(world.Frame.Items[0])[0];

        // Pivot at the lower left: the 1 x 1 unit sprite, doubled in x, spans (1, 1) to (3, 2) in the world.
        AssertNear(new Vector2(370f, 280f), quad.P0);
        // World (1, 1) to (3, 2) becomes x 370 to 570 and y 380 up to 280, as screen y grows
        // downwards. The corners run from the upper left P0 through upper right and lower right to
        // the lower left P3.
        AssertNear(new Vector2(570f, 280f), quad.P1);
        AssertNear(new Vector2(570f, 380f), quad.P2);
        AssertNear(new Vector2(370f, 380f), quad.P3);
        // The left half covers u 0 to 0.5. Flipping in x swaps the two ends, so the left corner
        // gets 0.5 and the right one 0; v is 1 along the upper edge.
        Assert.Equal(new Vector2(0.5f, 1f), quad.Uv0);
        Assert.Equal(new Vector2(0f, 1f), quad.Uv1);
        // Channels are rounded to bytes: 0.5 x 255 = 127.5 gives 128 and 0.25 x 255 = 63.75 gives
        // 64. The item itself keeps the unrounded colour.
        Assert.Equal(new Color32(255, 128, 0, 64), quad.Color);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), world.Frame.Items[0].Color);

        // The upper left corner is one unit above the pivot; a quarter turn left moves it one unit
        // to the left of (1, 1), to world (0, 1), which is pixel (270, 380).
        sprite!.Transform.LocalAngleZ = 90f;
        sprite.FlipX = false;
        sprite.FlipY = true;
        world.Host.RunFrames(1);
        quad = world.Frame.QuadsOf(world.Frame.Items[0])[0];
        AssertNear(new Vector2(270f, 380f), quad.P0 with { });
        // With the x flip off, u is back at 0, and the y flip turns the upper edge's v from 1 to
        // 0.
        Assert.Equal(new Vector2(0f, 0f), quad.Uv0);
    }

    /// <summary>
    /// Borders of 2 pixels at 8 per unit are 0.25 units, or 25 screen pixels. Width 2 spans 170 to
    /// 370 with inner edges at 195 and 345, giving 3 x 3 quads. Width 0.25 is too narrow for two
    /// borders, so they shrink to 12.5 pixels each and meet at 270; the middle column disappears
    /// and 2 x 3 quads remain.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 9, new[] { 170f, 195f, 345f, 370f })]
    [InlineData(0.25f, 1f, 6, new[] { 257.5f, 270f, 270f, 282.5f })]
    public void SlicedSpriteKeepsItsBordersAndStretchesItsMiddle(float width, float height, int quads, float[] columnEdges)
    {
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene, configure: c => c.OrthographicSize = 4.8f);
            var texture = host.Rendering.CreateTexture(8, 8, "frame");
            var sprite = new Sprite("frame", texture, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f), 8f, new Vector4(2f));
            scene.AddRoot("frame").AddComponent<SpriteRenderer>(r => (r.Sprite, r.DrawMode, r.Size) = (sprite, SpriteDrawMode.Sliced, new Vector2(width, height)));
        });

        var drawn = world.Frame.QuadsOf(world.Frame.Items[0]).ToArray();
        Assert.Equal(quads, drawn.Length);

        // 100 px per unit around x 270: the borders are 0.25 units wide until the size is too small for both.
        var edges = drawn.SelectMany(q => new[] { q.P0.X, q.P1.X }).Distinct().Order().Select(x => MathF.Round(x, 2)).ToArray();
        // Neighbouring columns share an edge and the narrow case lists 270 twice, so both sides
        // are reduced to distinct values.
        Assert.Equal(columnEdges.Distinct().ToArray(), edges);
        Assert.Equal(new Vector2(0f, 1f), drawn.OrderBy(q => q.P0.Y).ThenBy(q => q.P0.X).First().Uv0);
        // This is the left column's middle row: a border of 2 in 8 pixels is 0.25 of the texture,
        // so u runs from 0 to 0.25 and v from 0.75 down to 0.25.
        Assert.Contains(drawn, q => q.Uv0 == new Vector2(0f, 0.75f) && q.Uv2 == new Vector2(0.25f, 0.25f));
    }

    private static string[] Names(DrawList list) => [.. list.Items.ToArray().Select(i => i.Name)];

    /// <summary>
    /// Allows a hundredth of a pixel for float error, and names both points because a failed truth
    /// check alone would not show them.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");
}
