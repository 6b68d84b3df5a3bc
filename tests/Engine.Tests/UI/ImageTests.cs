/*
 * Checks the quads that images turn into: filled, sliced, masked, raw and with a material. A test
 * sets up an image on a UiRig, runs a frame, and reads the drawn quads by node name; a later
 * change needs another frame before it shows. Layout uses canvas units with y up, while quads are
 * in window pixels with y down, so in this 960 high window canvas y 100 is pixel 860. Corners run
 * from the top left, P0, by the top right to the bottom right, P2, and texture v points up.
 */
using System.Numerics;
using Image = Engine.UI.Image;
using Picture = Engine.Imaging.Image;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>
    /// The bar covers pixels x 50 to 130 and y 860 to 900. Origin 0 fills from the left or the
    /// bottom, origin 1 from the right or the top. A quarter from the right is 20 pixels, so x runs
    /// from 110 to 130 and u from 0.75 to 1. A vertical fill leaves u whole.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 50f, 860f, 70f, 900f, 0f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 110f, 860f, 130f, 900f, 0.75f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 50f, 880f, 130f, 900f, 0f, 1f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 50f, 860f, 130f, 880f, 0f, 1f)]
    public void AnEdgeFillShowsItsShareFromTheOriginWithTheMatchingPartOfTheSprite(FillMethod method, int origin, float amount, float left, float top, float right, float bottom, float u0, float u1)
    {
        using var rig = new UiRig();
        var image = rig.Rect("Bar", new Vector2(90f, 80f), new Vector2(80f, 40f)).AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = amount;
        });
        rig.Host.RunFrames(1);
        var quad = Assert.Single(rig.Quads("Bar"));
        Assert.Equal(new Vector2(left, top), quad.P0, new Vector2Near(0.01f));
        Assert.Equal(new Vector2(right, bottom), quad.P2, new Vector2Near(0.01f));
        Assert.Equal(new Vector2(u0, u1), new Vector2(quad.Uv0.X, quad.Uv1.X), new Vector2Near(0.001f));
        // An empty fill draws no quad at all, rather than one without width.
        image.FillAmount = 0f;
        rig.Host.RunFrames(1);
        Assert.Empty(rig.Quads("Bar"));
    }

    /// <summary>
    /// A quarter of the 100 by 100 square is 50 by 50, or 2500. The extra 18 degrees cut a triangle
    /// with legs 50 and 50 * tan(18°) = 16.246, which adds 406.15.
    /// </summary>
    [Theory]
    // A square's area does not grow evenly with the angle: 0.3 is a quarter and the wedge to 18 degrees past it.
    [InlineData(0.25f, 1, 2500f)]
    [InlineData(0.3f, 2, 2500f + 406.15f)]
    [InlineData(0.75f, 3, 7500f)]
    [InlineData(1f, 4, 10000f)]
    public void ARadialFillCoversItsAngleInOneQuadPerQuarterItTouches(float amount, int quads, float area)
    {
        using var rig = new UiRig();
        // Method, origin and direction keep their defaults, which the checks below show to be
        // radial, from the bottom and clockwise.
        rig.Rect("Timer", new Vector2(100f, 100f), new Vector2(100f, 100f)).AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillAmount = amount;
        });
        rig.Host.RunFrames(1);
        var drawn = rig.Quads("Timer");
        Assert.Equal(quads, drawn.Length);
        // Compared at zero decimals, so rounding errors in the corner positions do not matter.
        Assert.Equal(area, drawn.Sum(Area), 0);

        // From the bottom, clockwise: the first quarter is the lower left one (pixels: x left of, y below the centre).
        Assert.Contains(drawn, q => q.Corners().All(p => p.X <= 100.01f && p.Y >= 859.99f));
    }

    [Fact]
    public void ASlicedImageKeepsItsCornersAndStretchesItsMiddle()
    {
        using var rig = new UiRig();
        var texture = rig.Host.Rendering.CreateTexture(new Picture(64, 64));
        // The last argument gives a border of 16 texels on each side, a quarter of the 64 wide
        // texture.
        var sprite = new Sprite("frame", texture, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f), 1f, new Vector4(16f));
        rig.Rect("Frame", new Vector2(150f, 150f), new Vector2(200f, 100f)).AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Type = ImageType.Sliced;
        });
        rig.Host.RunFrames(1);
        var quads = rig.Quads("Frame");
        // Three columns by three rows. The frame covers pixels x 50 to 250 and y 760 to 860.
        Assert.Equal(9, quads.Length);
        var topLeft = quads.Single(q => q.P0 == new Vector2(50f, 760f));
        Assert.Equal(new Vector2(66f, 776f), topLeft.P2, new Vector2Near(0.01f));
        // The corner keeps its 16 by 16 size. Its lower right texture point is 16 / 64 = 0.25
        // across and, with v upwards, 1 - 0.25 = 0.75 high.
        Assert.Equal(new Vector2(0.25f, 0.75f), topLeft.Uv2, new Vector2Near(0.001f));
        var middle = quads.Single(q => q.P0 == new Vector2(66f, 776f));
        // The middle takes what the borders leave: 250 - 16 = 234 and 860 - 16 = 844.
        Assert.Equal(new Vector2(234f, 844f), middle.P2, new Vector2Near(0.01f));
    }

    [Fact]
    public void AMaskCutsQuadsAndTheirTextureCoordinatesAndReportsCulling()
    {
        using var rig = new UiRig();
        // The view covers 50 to 150 on both axes. "Half" is centred on canvas x 150 and "Gone" on
        // x 450, as children count from the view's lower left corner.
        var view = rig.Rect("View", new Vector2(100f, 100f), new Vector2(100f, 100f));
        view.AddComponent<RectMask>();
        var inside = rig.Rect("Half", new Vector2(100f, 50f), new Vector2(100f, 100f), view);
        inside.AddComponent<Image>();
        var gone = rig.Rect("Gone", new Vector2(400f, 50f), new Vector2(50f, 50f), view).AddComponent<Image>();
        var culled = new List<bool>();
        gone.OnCullStateChanged.AddListener(culled.Add);
        rig.Host.RunFrames(1);

        // The child covers the view's right half and spills out to the right by 50 units: only the half inside draws.
        var quad = Assert.Single(rig.Quads("Half"));
        Assert.Equal(new Vector2(100f, 810f), quad.P0, new Vector2Near(0.01f));
        Assert.Equal(new Vector2(150f, 910f), quad.P2, new Vector2Near(0.01f));
        // Cutting away the right half of the quad also halves u, so the picture is cropped and not
        // squeezed.
        Assert.Equal(new Vector2(0.5f, 1f), quad.Uv1, new Vector2Near(0.001f));
        Assert.Empty(rig.Quads("Gone"));
        Assert.Equal([true], culled);
        Assert.True(gone.IsCulled);

        // Hits outside the mask miss what it clips.
        Assert.Null(rig.Host.Ui.Raycast(UiRig.Pixel(new Vector2(175f, 100f))));
        Assert.Same(inside.GetComponent<Image>(), rig.Host.Ui.Raycast(UiRig.Pixel(new Vector2(125f, 100f))));

        // Moves the image to canvas x 110, inside the view. The event fires when the state flips,
        // so a second entry, false, follows.
        gone.Node.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(60f, 50f);
        rig.Host.RunFrames(1);
        Assert.Equal([true, false], culled);
    }

    [Fact]
    public void ARawImageShowsItsWindowOfTheTexture()
    {
        using var rig = new UiRig();
        var target = rig.Host.Rendering.CreateRenderTarget(64, 64);
        rig.Rect("Preview", new Vector2(100f, 100f), new Vector2(64f, 64f)).AddComponent<RawImage>(r =>
        {
            r.Texture = target;
            // Shows the right half of the texture at full height: u from 0.5 to 1 and v from 0 to
            // 1, with v 1 at the top.
            r.UvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        });
        rig.Host.RunFrames(1);
        var item = Assert.Single(rig.Frame.FindItems("Preview"));
        Assert.Same(target, item.Texture);
        var quad = rig.Frame.QuadsOf(item)[0];
        Assert.Equal(new Vector2(0.5f, 1f), quad.Uv0, new Vector2Near(0.001f));
        Assert.Equal(new Vector2(1f, 0f), quad.Uv2, new Vector2Near(0.001f));
    }

    /// <summary>
    /// Shoelace formula: sums the cross products of neighbouring corners and halves the result. It
    /// needs the corners in outline order; the absolute value makes the direction irrelevant. A 50
    /// by 50 square sums to 5000 and gives 2500, and a quad with two equal corners gives its
    /// triangle's area.
    /// </summary>
    private static float Area(DrawQuad q)
    {
        var p = q.Corners();
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return MathF.Abs(sum) * 0.5f;
    }
    [Fact]
    public void AMaterialSetsTheShaderAndMultipliesItsColourIntoTheImagesOwn()
    {
        using var rig = new UiRig();
        var image = rig.Rect("Flag", new Vector2(100f, 100f), new Vector2(40f, 40f)).AddComponent<Image>(i => i.Color = new Color(1f, 0.5f, 1f, 1f));
        rig.Host.RunFrames(1);
        var plain = Assert.Single(rig.Frame.FindItems("Flag"));
        // Without a material of its own the image draws with the sprite shader.
        Assert.Equal(DrawMaterial.Sprite, plain.Material);

        image.Material = new Material { Shader = DrawMaterial.SdfText, Color = new Color(0.5f, 1f, 1f, 0.5f) };
        rig.Host.RunFrames(1);
        var drawn = Assert.Single(rig.Frame.FindItems("Flag"));
        Assert.Equal(DrawMaterial.SdfText, drawn.Material);
        // Channel by channel: 1 * 0.5, 0.5 * 1, 1 * 1 and, for alpha, 1 * 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), drawn.Color);
    }
}
