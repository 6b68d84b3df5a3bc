using System.Numerics;
using Engine.Imaging;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Time;

namespace Engine.Desktop.Tests;

/// <summary>Glyphs added to a page already on the GPU reach the screen: only their rectangle is uploaded.</summary>
public sealed class GlyphPageTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    [DisplayFact]
    public void ACharacterAddedAfterThePageWasUploadedDrawsToo()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new SharedWindow(fixture.Window) });
        TextRenderer? label = null;
        host.Scenes.Register("Text", scene =>
        {
            var view = scene.AddRoot("View");
            view.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            view.AddComponent<Camera>(c => (c.OrthographicSize, c.BackgroundColor) = (1f, Color.Black));
            var font = host.Rendering.Fonts.GetOrLoad("text", Path.Combine(fonts, "DejaVuSans.ttf"));
            label = scene.AddRoot("Label").AddComponent<TextRenderer>(t => (t.Text, t.Font, t.Size, t.Alignment, t.VerticalAlignment) = ("l", font, 1.2f, TextAlignment.Left, VerticalAlignment.Middle));
            label.Transform.LocalPosition = new Vector3(-1.2f, 0f, 0f);
        });
        host.Scenes.LoadScene("Text");
        host.RunFrames(2);
        Assert.True(Brightest(Read(), 75, 125) < 40);

        label!.Text = "lo";
        host.RunFrames(1);
        Assert.True(Brightest(Read(), 75, 125) > 200);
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

    private Image Read()
    {
        var pixels = new byte[320 * 240 * 4];
        fixture.Window.ReadPixels(null, new RectInt(0, 0, 320, 240), pixels);
        return new Image(320, 240, pixels);
    }
}
