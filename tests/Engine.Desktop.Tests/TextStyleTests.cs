/*
 * Draws a large white "I" in the middle of the window, plain, outlined in red or shadowed in
 * green, and examines one row of pixels across it. The stroke is found first by its blue, and then
 * the pixels just beside it are searched for the decoration's colour. The plain case is the
 * control: it must show neither colour.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.Desktop.Tests;

/// <summary>The text shader draws an outline around the fill and a shadow at its offset, from the one field.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextStyleTests(WindowFixture fixture)
{
    public static TheoryData<string> Styles => ["plain", "outline", "shadow"];

    [DisplayTheory]
    [MemberData(nameof(Styles))]
    public void AnOutlineRingsTheStrokeAndAShadowFallsBesideIt(string style)
    {
        using var host = Host(t =>
        {
            // Any other name, here "plain", leaves both decorations unset.
            if (style == "outline")
            {
                (t.OutlineColor, t.OutlineWidth) = (new Color(1f, 0f, 0f), 0.08f);
            }
            else if (style == "shadow")
            {
                (t.ShadowColor, t.ShadowOffset) = (new Color(0f, 1f, 0f), new Vector2(0.09f, 0f));
            }
        });
        var image = fixture.ReadFrame();

        // The stroke of a tall "I" stands in the middle; look along the middle row.
        var row = Enumerable.Range(0, 320).Select(x => image.GetPixel(x, 120)).ToArray();
        // Only the white fill has strong blue. The red outline and the green shadow have none, so
        // they do not widen the stroke found here.
        var filled = Enumerable.Range(0, 320).Where(x => row[x].B > 200).ToArray();
        Assert.NotEmpty(filled);
        var (left, right) = (filled.Min(), filled.Max());
        // Taking blue away cancels white and grey, so a smoothed edge pixel of (120, 120, 120)
        // counts 0 while pure red counts 255. The eight columns end just before the stroke.
        var leftRed = Enumerable.Range(left - 8, 8).Max(x => (int)row[x].R - row[x].B);
        var rightGreen = Enumerable.Range(right + 1, 10).Max(x => (int)row[x].G - row[x].B);
        var leftGreen = Enumerable.Range(left - 8, 8).Max(x => (int)row[x].G - row[x].B);
        switch (style)
        {
            case "outline":
                Assert.True(leftRed > 150, $"red left of the stroke {leftRed}");
                break;
            case "shadow":
                // Green must be missing on the left, or a green ring around the stroke would pass
                // for a shadow.
                Assert.True(rightGreen > 150 && leftGreen < 30, $"green right of the stroke {rightGreen}, left {leftGreen}");
                break;
            default:
                Assert.True(leftRed < 30 && rightGreen < 30, $"plain text has red {leftRed}, green {rightGreen} beside it");
                break;
        }
    }

    private EngineHost Host(Action<TextRenderer> style) => fixture.Host(Color.Black, (scene, host) =>
    {
        var font = host.Rendering.Fonts.GetOrLoad("text", Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"));
        scene.AddRoot("Label").AddComponent<TextRenderer>(t =>
        {
            (t.Text, t.Font, t.Size, t.Alignment, t.VerticalAlignment, t.Color) = ("I", font, 1.6f, TextAlignment.Center, VerticalAlignment.Middle, Color.White);
            style(t);
        });
    });
}
