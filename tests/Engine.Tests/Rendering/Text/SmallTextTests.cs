/*
 * Checks how small text is drawn, both as a label in a window and as text in the world. A test
 * sets up the text, runs a frame and reads the draw items and their quads back from the frame. The
 * material and the texture pages tell which way the text went: coverage glyphs from
 * SmallTextPages, or the distance field from Pages. The quads then show snapping to pixels, texel
 * scale and the order of the layers.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering.Text;

public sealed class SmallTextTests
{
    /// <summary>
    /// Below the size where the field holds, upright text draws from glyphs rasterised at its size, a texel to
    /// a pixel on whole pixels; at the size, or turned, it keeps the distance field.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, true)]
    [InlineData(15.5f, 0f, true)]
    [InlineData(SdfFont.SmallTextPixels, 0f, false)]
    [InlineData(9f, 10f, false)]
    public void TextBelowTheFieldsSizeDrawsFromGlyphsOfItsOwnSizeOnWholePixels(float size, float turn, bool small)
    {
        using var rig = new UiRig();
        // The position has fractions on purpose: corners on whole pixels can then come only from
        // snapping.
        var label = rig.Rect("Title", new Vector2(270.3f, 480.6f), new Vector2(300f, 40f)).AddComponent<Label>(l => (l.Text, l.FontSize) = ("Locked", size));
        label.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        rig.Host.RunFrames(1);

        var font = label.ResolvedFont;
        var items = rig.Frame.FindItems("Title");
        Assert.NotEmpty(items);
        Assert.All(items, item => Assert.Equal(small ? DrawMaterial.CoverageText : DrawMaterial.SdfText, item.Material));
        Assert.All(items, item => Assert.Contains(item.Texture!, small ? font.SmallTextPages : font.Pages));
        var quads = items.SelectMany(item => rig.Frame.QuadsOf(item).ToArray()).ToArray();
        // One quad for each letter of "Locked", as no outline or shadow is set to add more.
        Assert.Equal(6, quads.Length);
        if (small)
        {
            Assert.All(quads, q =>
            {
                foreach (var corner in new[] { q.P0, q.P1, q.P2, q.P3 })
                {
                    Assert.Equal(MathF.Round(corner.X), corner.X, 3);
                    Assert.Equal(MathF.Round(corner.Y), corner.Y, 3);
                }

                // One texel a pixel.
                Assert.Equal((q.Uv1.X - q.Uv0.X) * SdfFont.PageSize, q.P1.X - q.P0.X, 3);
                // V falls from P0 to P3 while the window's y grows, hence the swapped order of the
                // subtraction.
                Assert.Equal((q.Uv0.Y - q.Uv3.Y) * SdfFont.PageSize, q.P3.Y - q.P0.Y, 3);
            });
        }
    }

    [Fact]
    public void SmallTextDrawsItsShadowThenItsOutlineUnderItsFill()
    {
        using var rig = new UiRig();
        var label = rig.Rect("Title", new Vector2(270f, 480f), new Vector2(300f, 40f)).AddComponent<Label>(l =>
        {
            (l.Text, l.FontSize, l.Color) = ("Lo", 10f, Color.White);
            (l.ShadowColor, l.ShadowOffset) = (new Color(0f, 0f, 1f, 0.5f), new Vector2(0.1f, -0.1f));
            (l.OutlineColor, l.OutlineWidth) = (new Color(1f, 0f, 0f), 0.05f);
        });
        rig.Host.RunFrames(1);

        var quads = rig.Quads("Title");
        // Ten quads a letter: one for the shadow, eight for the outline and one for the fill. The
        // layers are drawn whole, one after another, so the 20 quads split as 2, 16 and 2.
        Assert.Equal(2 * 10, quads.Length);
        Assert.Equal([(Color32)new Color(0f, 0f, 1f, 0.5f)], quads[..2].Select(q => q.Color).Distinct());
        Assert.Equal([(Color32)new Color(1f, 0f, 0f)], quads[2..18].Select(q => q.Color).Distinct());
        Assert.Equal([(Color32)Color.White], quads[18..].Select(q => q.Color).Distinct());

        // The shadow falls at its offset in ems (held within the field's reach, as the field draws it), y down in the window.
        var offset = label.Style.ShadowOffset * 10f;
        // Style gives the offset after limiting, here in pixels at size 10; unlimited it would be
        // 1. The bound makes sure that enough is left for the comparison below to mean something.
        Assert.True(offset.X > 0.3f);
        // Quads 18 and 0 are the fill and the shadow of the same letter, 'L'; y is negated because
        // the style's offset points up.
        Assert.Equal(quads[18].P0 + new Vector2(offset.X, -offset.Y), quads[0].P0);
    }

    /// <summary>World text at a few pixels goes the same way, through its camera.</summary>
    [Fact]
    public void SmallWorldTextDrawsOnWholePixelsToo()
    {
        using var scene = new RenderScene((s, host) =>
        {
            RenderScene.AddCamera(s, configure: c => c.OrthographicSize = 4.8f);
            s.AddRoot("Sign").AddComponent<TextRenderer>(t => (t.Text, t.Size) = ("Locked", 0.09f));
        });
        scene.Host.RunFrames(1);

        var items = scene.Frame.FindItems("Sign");
        Assert.All(items, item => Assert.Equal(DrawMaterial.CoverageText, item.Material));
        var quads = items.SelectMany(item => scene.Frame.QuadsOf(item).ToArray()).ToArray();
        // The count also guards the checks around it, since Assert.All passes on an empty
        // collection.
        Assert.Equal(6, quads.Length);
        Assert.All(quads, q => Assert.Equal(MathF.Round(q.P0.Y), q.P0.Y, 3));
        Assert.All(quads, q => Assert.True(q.P3.Y > q.P0.Y, "the glyph stands upright"));
    }
}
