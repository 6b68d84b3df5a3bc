/*
 * Draws "l" through a host on the shared window, then changes the label to "lo" and checks that
 * the new letter appears. The fixture's host has already run two frames when it returns, so the
 * font's page has been drawn from before "o" is asked for. Brightest measures both frames over the
 * same columns.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.Desktop.Tests;

/// <summary>Glyphs added to a page already on the GPU reach the screen: only their rectangle is uploaded.</summary>
[Collection(WindowCollection.Name)]
public sealed class GlyphPageTests(WindowFixture fixture)
{
    [DisplayFact]
    public void ACharacterAddedAfterThePageWasUploadedDrawsToo()
    {
        TextRenderer? label = null;
        using var host = fixture.Host(Color.Black, (scene, host) =>
        {
            var font = host.Rendering.Fonts.GetOrLoad("text", Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"));
            label = scene.AddRoot("Label").AddComponent<TextRenderer>(t => (t.Text, t.Font, t.Size, t.Alignment, t.VerticalAlignment) = ("l", font, 1.2f, TextAlignment.Left, VerticalAlignment.Middle));
            // At 120 pixels a unit the text starts at column 160 - 1.2 * 120 = 16, which leaves
            // columns 75 to 124 for the second letter.
            label.Transform.LocalPosition = new Vector3(-1.2f, 0f, 0f);
        });
        // Dark here proves that the "l" does not reach the band, so brightness found later can
        // only come from the "o".
        Assert.True(Brightest(fixture.ReadFrame(), 75, 125) < 40);

        label!.Text = "lo";
        host.RunFrames(1);
        Assert.True(Brightest(fixture.ReadFrame(), 75, 125) > 200);
    }

    /// <summary>The brightest red in the middle band of columns [from, to).</summary>
    private static int Brightest(Image image, int from, int to)
    {
        var brightest = 0;
        for (var y = 60; y < 180; y++)
        {
            for (var x = from; x < to; x++)
            {
                brightest = Math.Max(brightest, image.GetPixel(x, y).R);
            }
        }

        return brightest;
    }
}
