using System.Numerics;
using Engine.Imaging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Desktop.Tests;

/// <summary>
/// Colour with alpha on the GPU: filtered edges keep their colour, a translucent colour shown through a
/// render target looks as when drawn directly, added light brightens, and read-back stays straight RGBA.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AlphaTests(WindowFixture fixture)
{
    private const int Width = WindowFixture.Width;
    private const int Height = WindowFixture.Height;
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    [DisplayFact]
    public void AnEdgeHalfATexelPastAnOpaquePixelKeepsHalfItsColour()
    {
        // Two texels stretched over the window: opaque red, then clear (with green under it, as art
        // exporters leave). Half-way between their centres the filter gives half coverage of red, which
        // over black is half red, not a quarter, and no green at all.
        var edge = new Image(2, 1);
        edge.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        edge.SetPixel(1, 0, new Color32(0, 255, 0, 0));
        using var host = fixture.Host(Color.Black, (scene, h) => AddSprite(scene, h.Rendering.CreateTexture(edge, "edge"), Color.White));
        var frame = fixture.ReadFrame();

        var middle = frame.GetPixel(Width / 2, Height / 2);
        Assert.True(middle.R is >= 118 and <= 138 && middle.G < 8, $"half-way {middle}");
        Assert.True(frame.GetPixel(Width / 8, Height / 2).R > 245);
        Assert.True(frame.GetPixel(Width - 1, Height / 2).R < 8);
    }

    [DisplayFact]
    public void ATranslucentColourShownThroughATargetLooksAsWhenDrawnDirectly()
    {
        var translucent = new Color(1f, 0f, 0f, 0.5f);
        Color32 direct;
        using (var host = fixture.Host(Grey, (scene, h) => AddSprite(scene, h.Rendering.WhiteTexture, translucent)))
        {
            direct = fixture.ReadFrame().GetPixel(Width / 2, Height / 2);
        }

        RenderTarget? target = null;
        using (var host = fixture.Host(Grey, (scene, h) =>
        {
            target = h.Rendering.CreateRenderTarget(32, 32, "translucent");
            var stage = scene.AddRoot("Stage");
            stage.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
            stage.Layer = 4;
            stage.AddComponent<SpriteRenderer>(r => (r.Sprite, r.Size, r.Color) = (Sprite.Whole(h.Rendering.WhiteTexture, 1f), new Vector2(4f, 4f), translucent));
            var eye = stage.AddChild("Eye");
            eye.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            eye.AddComponent<Camera>(c => (c.OrthographicSize, c.TargetTexture, c.CullingMask, c.BackgroundColor, c.Depth) = (1f, target, 1 << 4, Color.Clear, -1f));
            AddSprite(scene, target, Color.White);
        }))
        {
            var shown = fixture.ReadFrame().GetPixel(Width / 2, Height / 2);
            Assert.True(Math.Abs(shown.R - direct.R) <= 3 && Math.Abs(shown.G - direct.G) <= 3, $"through the target {shown}, drawn directly {direct}");
            Assert.InRange(direct.R, 186, 196);

            // What the target holds reads back straight: full red at half alpha.
            var held = host.Rendering.ReadBack(target!).GetPixel(16, 16);
            Assert.True(held.R > 250 && held.G < 4 && Math.Abs(held.A - 128) <= 2, $"read back {held}");
        }
    }

    public static TheoryData<DrawBlend, int> Blends => new() { { DrawBlend.Alpha, 192 }, { DrawBlend.Additive, 255 } };

    [DisplayTheory]
    [MemberData(nameof(Blends))]
    public void HalfWhiteOverGreyCoversOrAddsByItsBlend(DrawBlend blend, int expected)
    {
        using var host = fixture.Host(Grey, (scene, h) => AddSprite(scene, h.Rendering.WhiteTexture, new Color(1f, 1f, 1f, 0.5f)).Blend = blend);
        Assert.InRange((int)fixture.ReadFrame().GetPixel(Width / 2, Height / 2).G, expected - 4, Math.Min(255, expected + 4));
    }

    private static SpriteRenderer AddSprite(Scene scene, Texture texture, Color color) =>
        scene.AddRoot("Sprite").AddComponent<SpriteRenderer>(r => (r.Sprite, r.Size, r.Color) = (Sprite.Whole(texture, 1f), new Vector2(Width / (float)Height * 2f, 2f), color));
}
