/*
 * Checks where UI rectangles end up, first as canvas geometry (scale, anchors, pivot, offsets) and
 * then as the quads and draw items of a finished frame. UiRig supplies a window and a canvas, 540
 * by 960 by default and equal to the design size, so that one canvas unit is one pixel. Canvas
 * units count y upward, while quad points count it downward from the window's top: P0 is the upper
 * left corner and P2 the lower right. Geometry can be read at once, but a frame must run before
 * the rig's quads and passes show a change.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// The ratios are width / 540 and height / 960. Match 0 takes the first, 1 the second, and
    /// between them their logarithms are mixed: 1080 by 960 has ratios 2 and 1, so 0.5 gives the
    /// square root of 2 and not the plain mean 1.5. Expand takes the smaller ratio: 800 by 1000 has
    /// 1.481 and 1.042, so 1.042, and the whole design size stays visible.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(800, 1000, 0f, 800f / 540f)]
    [InlineData(800, 1000, 1f, 1000f / 960f)]
    [InlineData(1080, 960, 0.5f, 1.41421f)]
    [InlineData(800, 1000, -1f, 1000f / 960f)]
    [InlineData(540, 1200, -1f, 1f)]
    public void TheScalerMatchesTheWidthTheHeightAMixInLogSpaceOrFitsTheWhole(int width, int height, float match, float scale)
    {
        using var rig = new UiRig(width, height);

        // A match below 0 stands for the mode that fits the whole design size.
        rig.Canvas.ScaleMode = match < 0f ? CanvasScaleMode.Expand : CanvasScaleMode.ScaleWithScreenSize;
        rig.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, rig.Canvas.ScaleFactor, 4);
        // The canvas covers the window, so a side can exceed the design size: 540 by 1200 at scale
        // 1 is 1200 units high.
        Assert.Equal(new Vector2(width / scale, height / scale), rig.Canvas.Size, new Vector2Near(0.01f));
    }

    /// <summary>
    /// The size is the anchor span times the parent's 540 by 960, plus the size delta; the pivot
    /// point lies at the given position from the anchors. Second row: 540 - 40 by 960 - 60 is 500
    /// by 900, centred, so it starts at (20, 30). Third row: the anchor is (540, 960), so the upper
    /// right corner goes to (530, 950), and taking off 200 by 80 gives (330, 870).
    /// </summary>
    [Theory]
    // anchors (min, max), pivot, position, size delta -> rectangle in the canvas (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 220f, 455f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 500f, 900f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 200f, 80f, 330f, 870f, 200f, 80f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 120f, 0f, 840f, 540f, 120f)]
    public void AnchorsPivotAndOffsetsPlaceTheRectangleInItsParent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var rig = new UiRig();
        var node = rig.Rect("Box", Vector2.Zero, Vector2.Zero);
        var rect = node.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);
        var r = rect.CanvasRect;
        Assert.Equal(new Vector4(x, y, w, h), new Vector4(r.X, r.Y, r.Width, r.Height), new Vector4Near(0.01f));
    }

    [Fact]
    public void SettingOneOffsetKeepsTheOtherCorner()
    {
        using var rig = new UiRig();
        var rect = rig.Rect("Box", new Vector2(100f, 100f), new Vector2(80f, 40f)).GetComponent<RectTransform>()!;
        // Off centre on both axes, so that moving one corner must change the size and also the
        // pivot point's place: 80 by 40 becomes 90 by 35, and the pivot point shifts by (-7.5,
        // 1.25).
        rect.Pivot = new Vector2(0.25f, 0.75f);
        var before = rect.CanvasRect;
        rect.OffsetMin += new Vector2(-10f, 5f);
        var after = rect.CanvasRect;
        Assert.Equal(new Vector2(before.XMax, before.YMax), new Vector2(after.XMax, after.YMax), new Vector2Near(0.001f));
        Assert.Equal(new Vector2(before.X - 10f, before.Y + 5f), new Vector2(after.X, after.Y), new Vector2Near(0.001f));
        // Now the upper right corner moves and the lower left one must stay.
        rect.OffsetMax += new Vector2(3f, -2f);
        Assert.Equal(new Vector2(after.X, after.Y), rect.CanvasRect.Min, new Vector2Near(0.001f));
    }

    [Fact]
    public void AStretchedPanelFollowsTheWindowWhenItIsResized()
    {
        using var rig = new UiRig();
        var panel = rig.Rect("Panel", Vector2.Zero, Vector2.Zero);
        panel.GetComponent<RectTransform>()!.Stretch(left: 20f, bottom: 20f, right: 20f, top: 20f);
        panel.AddComponent<Image>();
        // With both anchors at the panel's upper right corner, (520, 940), the centre is (490,
        // 910). The upper left corner is then at x 470 and 960 - 930 = 30 from the top.
        var corner = rig.Rect("Corner", new Vector2(-30f, -30f), new Vector2(40f, 40f), panel);
        corner.GetComponent<RectTransform>()!.AnchorMin = Vector2.One;
        corner.GetComponent<RectTransform>()!.AnchorMax = Vector2.One;
        corner.AddComponent<Image>();
        rig.Host.RunFrames(1);
        Assert.Equal(new Vector2(20f, 20f), rig.Quads("Panel")[0].P0, new Vector2Near(0.01f));
        Assert.Equal(new Vector2(470f, 30f), rig.Quads("Corner")[0].P0, new Vector2Near(0.01f));

        // Matching the height alone makes the canvas 768 by 960 units, so its width changes and
        // the stretched panel has to follow.
        rig.Canvas.MatchWidthOrHeight = 1f;
        rig.Window.Width = 800;
        rig.Window.Height = 1000;
        rig.Host.RunFrames(1);

        // One canvas unit is 1000/960 pixels now; the panel keeps 20 units from every edge of the window.
        var k = 1000f / 960f;
        var panelQuad = rig.Quads("Panel")[0];
        Assert.Equal(new Vector2(20f * k, 20f * k), panelQuad.P0, new Vector2Near(0.01f));
        Assert.Equal(new Vector2(800f - (20f * k), 1000f - (20f * k)), panelQuad.P2, new Vector2Near(0.01f));
        // The 70 units are the panel's margin of 20, the 30 to the image's centre and half its
        // width of 40.
        Assert.Equal(new Vector2(800f - (70f * k), 30f * k), rig.Quads("Corner")[0].P0, new Vector2Near(0.01f));
    }

    [Fact]
    public void GraphicsDrawInHierarchyOrderAndCanvasesBySortingOrder()
    {
        using var rig = new UiRig();
        var front = rig.AddCanvas("Front", order: 5);
        // Built first but expected last, so the canvas's sorting order must decide and not the
        // order of creation.
        rig.Rect("OnFront", new Vector2(50f, 50f), new Vector2(10f, 10f), front.Node).AddComponent<Image>();
        var parent = rig.Rect("Parent", new Vector2(50f, 50f), new Vector2(10f, 10f));
        parent.AddComponent<Image>();
        rig.Rect("Child", new Vector2(5f, 5f), new Vector2(10f, 10f), parent).AddComponent<Image>();
        rig.Rect("Sibling", new Vector2(60f, 60f), new Vector2(10f, 10f)).AddComponent<Image>();
        rig.Host.RunFrames(1);
        var overlay = rig.Frame.Passes[^1];
        var names = rig.Frame.ItemsOf(overlay).ToArray().Select(i => i.Name);
        Assert.Equal(["Parent", "Child", "Sibling", "OnFront"], names);
    }

    [Fact]
    public void ACameraCanvasDrawsInItsCamerasPassOverItsViewportOnly()
    {
        using var rig = new UiRig();
        var cameraNode = rig.Host.Scenes.Persistent.AddRoot("Camera");
        var camera = cameraNode.AddComponent<Camera>(c => c.Viewport = new Engine.Maths.Rect(0.5f, 0f, 0.5f, 0.5f));
        rig.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        rig.Canvas.WorldCamera = camera;
        rig.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        rig.Rect("Corner", new Vector2(10f, 10f), new Vector2(20f, 20f)).AddComponent<Image>();
        rig.Host.RunFrames(1);

        // The viewport is the window's lower right quarter: the canvas's lower left corner is its lower left.
        Assert.Equal(["Camera"], rig.Frame.Passes.ToArray().Select(p => p.Name));
        // The image spans (0, 0) to (20, 20) in the canvas, so its upper left corner is at x 270
        // and 960 - 20 = 940 from the top. At constant pixel size the canvas measures the
        // viewport's own 270 by 480 pixels.
        Assert.Equal(new Vector2(270f, 940f), rig.Quads("Corner")[0].P0, new Vector2Near(0.01f));
        Assert.Equal(new Vector2(270f, 480f), rig.Canvas.Size, new Vector2Near(0.01f));
    }

    [Fact]
    public void AScaledNodeDrawsScaledAboutItsPivot()
    {
        using var rig = new UiRig();
        var node = rig.Rect("Pop", new Vector2(100f, 100f), new Vector2(40f, 20f));
        node.AddComponent<Image>();
        // The 40 by 20 rectangle shrinks to 20 by 10 about its centre (100, 100). Its y range of
        // 95 to 105 is 865 to 855 from the top.
        node.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        rig.Host.RunFrames(1);
        var quad = rig.Quads("Pop")[0];
        Assert.Equal(new Vector2(90f, 855f), quad.P0, new Vector2Near(0.01f));
        Assert.Equal(new Vector2(110f, 865f), quad.P2, new Vector2Near(0.01f));
    }

    /// <summary>
    /// Zero on one axis is enough to leave no area, so each case must drop the panel together with
    /// its children.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)]
    public void APanelScaledToNothingAddsNothingToTheDrawListAndDrawsAgainOnceScaledBack(float x, float y)
    {
        using var rig = new UiRig();
        var panel = rig.Rect("Panel", new Vector2(100f, 100f), new Vector2(80f, 40f));
        panel.AddComponent<Image>();
        rig.Rect("Frame", new Vector2(10f, 10f), new Vector2(20f, 20f), panel).AddComponent<Image>();
        rig.Rect("Caption", new Vector2(10f, 10f), new Vector2(60f, 20f), panel.FindChild("Frame")).AddComponent<Label>(l => l.Text = "Play");
        rig.Rect("Beside", new Vector2(300f, 300f), new Vector2(10f, 10f)).AddComponent<Image>();

        panel.Transform.LocalScale = new Vector3(x, y, 1f);
        rig.Host.RunFrames(1);
        // Beside lies outside the panel and shows that the frame still draws; the single draw call
        // shows that the panel's subtree adds no empty ones.
        Assert.Equal(["Beside"], rig.Frame.ItemsOf(rig.Frame.Passes[^1]).ToArray().Select(i => i.Name));
        Assert.Equal(1, rig.Frame.DrawCallCount);

        panel.Transform.LocalScale = Vector3.One;
        rig.Host.RunFrames(1);
        // Distinct folds repeated names, so this checks presence and order, not how many items a
        // node adds.
        Assert.Equal(["Panel", "Frame", "Caption", "Beside"], rig.Frame.ItemsOf(rig.Frame.Passes[^1]).ToArray().Select(i => i.Name).Distinct());
    }
}
