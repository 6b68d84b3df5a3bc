/*
 * Checks that a text's style is limited to what the distance field can show, and that this style
 * decides which texts share a draw call.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.Tests.Rendering.Text;

public sealed class TextStyleTests
{
    [Fact]
    public void OutlineAndShadowStayWithinWhatTheFieldReaches()
    {
        var text = new TextRenderer { OutlineColor = Color.Black, OutlineWidth = 1f, ShadowColor = Color.Black, ShadowOffset = new Vector2(3f, -4f) };
        var style = text.Style;
        // A width of 1 is cut to 0.75 of the reach. Outline and shadow together may use 0.9, which
        // leaves 0.15 for the shadow's length.
        Assert.Equal(TextStyle.MaximumReach * 0.75f, style.OutlineWidth, 5);
        Assert.Equal((TextStyle.MaximumReach * 0.9f) - style.OutlineWidth, style.ShadowOffset.Length(), 5);
        // Only the length is cut; the shadow keeps its direction.
        Assert.Equal(Vector2.Normalize(new Vector2(3f, -4f)), Vector2.Normalize(style.ShadowOffset));

        text.OutlineWidth = 0.02f;
        text.ShadowOffset = new Vector2(0.03f, -0.03f);
        // Values within the limits pass through unchanged.
        Assert.Equal(new TextStyle(Color.Black, 0.02f, Color.Black, new Vector2(0.03f, -0.03f)), text.Style);
    }

    [Fact]
    public void TextsOfOneStyleShareABatchAndAnotherStyleBreaksIt()
    {
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene);
            var font = host.Rendering.Fonts.GetOrLoad("text", RenderScene.Font("DejaVuSans.ttf"));
            foreach (var (name, outline) in new[] { ("a", 0.05f), ("b", 0.05f), ("c", 0f) })
            {
                scene.AddRoot(name).AddComponent<TextRenderer>(t => (t.Text, t.Font, t.OutlineColor, t.OutlineWidth) = (name, font, Color.Black, outline));
            }
        });

        var list = world.Frame;
        Assert.Equal(0.05f, list.FindItems("a").Single().Style.OutlineWidth);
        // "a" and "b" have the same outline and make one call; "c", without one, needs a second.
        Assert.Equal(2, list.DrawCallsOf(list.Passes[0]));
    }
}
