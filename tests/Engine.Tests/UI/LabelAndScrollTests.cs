/*
 * Drives labels and scroll views through a headless host and checks what they lay out, draw and do
 * under a scripted pointer. Each test builds and disposes its own UiRig, so no state passes
 * between tests. Points are canvas units with y up, and each pointer step of the rig runs one
 * frame, so positions and velocities can be read straight after a call. The scrolling tests start
 * from the view, content and button that List builds, and their numbers depend on its geometry.
 */
using System.Numerics;
using Engine.Rendering.Text;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LabelAndScrollTests
{
    private const string Line = "Three skulls for the quick ghost";

    /// <summary>
    /// An expected size of 0 means the exact size is not pinned and only the fit checks below
    /// apply. The other rows pin the ends of the range: the wide box reaches the maximum of 40, the
    /// tiny one falls to the minimum of 10.
    /// </summary>
    [Theory]
    [InlineData(800f, 60f, 40f)]
    [InlineData(200f, 60f, 0f)]
    [InlineData(40f, 20f, 10f)]
    public void AutoSizeTakesTheLargestWholeSizeThatFitsAndStopsAtTheMinimum(float width, float height, float expected)
    {
        using var rig = new UiRig();
        var font = rig.Host.Rendering.Fonts.GetOrLoad("text", Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"));
        var label = rig.Rect("Title", new Vector2(270f, 480f), new Vector2(width, height)).AddComponent<Label>(l =>
        {
            l.Text = Line;
            l.Font = font;
            l.AutoSize = true;
            l.MinSize = 10f;
            l.MaxSize = 40f;
        });
        // Lays the text out at once, so the sizes can be read before any frame has run.
        label.Refresh();
        var size = label.ResolvedSize;
        if (expected > 0f)
        {
            Assert.Equal(expected, size);
        }

        // At the minimum the text may overflow its box, so the fit is only checked above it.
        if (size > 10f)
        {
            Assert.True(label.LaidOutSize.Y <= height && label.LaidOutSize.X <= width);
            // Lays the same text out one size up in the same box: the chosen size is the largest
            // only if this overflows, or if it is already the maximum of 40.
            var bigger = TextLayout.Layout(font, Line, size + 1f, new Vector2(width, height), label.Alignment, label.VerticalAlignment, 1f, true, []);
            Assert.True(size == 40f || bigger.Y > height || bigger.X > width, $"one size up from {size} would still fit");
        }

        rig.Host.RunFrames(1);
        Assert.NotEmpty(rig.Quads("Title"));
    }

    [Fact]
    public void AUiTextOnTwoGlyphPagesDrawsEachGlyphFromItsOwnPageInTheLabelsStyle()
    {
        using var rig = new UiRig();
        var font = rig.Host.Rendering.Fonts.GetOrLoad("text", [RenderScene.Font("DejaVuSans.ttf"), RenderScene.Font("DroidSansFallbackFull.ttf")]);

        // Enough ideographs to fill the first page: the label's first character lies on it, its last on a later one.
        var filler = new string([.. Enumerable.Range(0x4E00, 700).Select(c => (char)c)]);
        // Loads the glyphs in this order before the label asks for any, which is what puts the
        // label's two characters on different pages.
        font.Require(filler);
        var label = rig.Rect("Two pages", new Vector2(270f, 480f), new Vector2(300f, 80f)).AddComponent<Label>(l =>
        {
            l.Text = new string([filler[0], ' ', filler[^1]]);
            l.Font = font;
            l.FontSize = 40f;
            l.OutlineColor = Engine.Maths.Color.Black;
            l.OutlineWidth = 1f;
            l.ShadowColor = new Engine.Maths.Color(0f, 0f, 0f, 0.5f);
            l.ShadowOffset = new Vector2(0.04f, -0.04f);
        });
        rig.Host.RunFrames(1);

        var first = font.Glyph(filler[0]);
        var last = font.Glyph(filler[^1]);
        Assert.NotEqual(first.Page, last.Page);
        var items = rig.Frame.FindItems("Two pages");
        // One draw item for each page, in the order the text uses them. The space between the
        // characters adds no quad, so each item holds exactly one.
        Assert.Equal([font.Pages[first.Page], font.Pages[last.Page]], items.Select(i => i.Texture));
        foreach (var (item, glyph) in items.Zip([first, last]))
        {
            var quad = Assert.Single(rig.Frame.QuadsOf(item).ToArray());
            Assert.Equal(glyph.AtlasX / (float)SdfFont.PageSize, quad.Uv0.X, 5);
            // The quad's first corner takes the glyph's far edge in Y, AtlasY plus AtlasHeight,
            // while its X takes the near edge.
            Assert.Equal((glyph.AtlasY + glyph.AtlasHeight) / (float)SdfFont.PageSize, quad.Uv0.Y, 5);

            // The outline is kept within the field's reach, as world text keeps it.
            Assert.Equal(TextStyle.MaximumReach * 0.75f, item.Style.OutlineWidth, 5);
            Assert.Equal(label.Style, item.Style);
            Assert.True(item.Style.HasShadow);
        }
    }

    [Fact]
    public void AutoSizeShrinksAWordThatWouldOtherwiseBreakAcrossLines()
    {
        using var rig = new UiRig();
        var font = rig.Host.Rendering.Fonts.GetOrLoad("text", Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"));
        // The box is narrow but 200 units tall, so a word broken over lines could fit by height at
        // a large size; it is the width of the whole word that must bring the size down.
        var label = rig.Rect("Word", new Vector2(270f, 480f), new Vector2(100f, 200f)).AddComponent<Label>(l =>
        {
            l.Text = "Pumpkins";
            l.Font = font;
            l.AutoSize = true;
            l.MinSize = 8f;
            l.MaxSize = 40f;
        });
        label.Refresh();
        Assert.True(label.ResolvedSize < 40f);
        // Line counts from 0, so the highest index plus one is the number of lines.
        Assert.Equal(1, label.Glyphs.Max(g => g.Line) + 1);
        Assert.True(label.LaidOutSize.X <= 100f);
    }

    [Fact]
    public void ADragScrollsTheContentWithinTheViewAndCancelsTheClickOfTheButtonUnderIt()
    {
        using var rig = new UiRig();
        var (scroll, content, button) = List(rig);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // A plain click first shows that the button can be clicked, so the unchanged count after
        // the drag means something.
        rig.Click(new Vector2(200f, 560f));
        Assert.Equal(1, clicks);

        // Content 1000 units tall in a 400-unit view: it scrolls by the drag and stops at its end.
        scroll.Inertia = false;
        // Released over the button, which moved along under the pointer: a drag is not a click.
        rig.Drag(new Vector2(200f, 540f), new Vector2(200f, 590f));
        Assert.Equal(0f, scroll.Velocity.X);
        Assert.Equal(1, clicks);
        Assert.Equal(50f, content.AnchoredPosition.Y, 1);
        // The button's image is still what the pointer hits at the release point, so the click was
        // not lost by missing it. Raycast takes window pixels with y down, hence Pixel.
        Assert.Same(button.GetComponent<Image>(), rig.Host.Ui.Raycast(UiRig.Pixel(new Vector2(200f, 590f))));

        // From 50, a drag of 700 would reach 750, but the range ends at 1000 - 400 = 600. The
        // normalized position is 0 at that end and 1 at the top.
        rig.Drag(new Vector2(200f, 300f), new Vector2(200f, 1000f), steps: 2);
        Assert.Equal(600f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        rig.Drag(new Vector2(200f, 550f), new Vector2(200f, -100f), steps: 2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void ReleasedWhileMovingTheContentGlidesOnAndComesToRest()
    {
        using var rig = new UiRig();
        var (scroll, content, _) = List(rig);
        // Four frames of 25 units each, so the content is still moving when the pointer lets go.
        rig.Drag(new Vector2(200f, 300f), new Vector2(200f, 400f), steps: 4);
        var released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 100f);
        rig.Host.RunFrames(10);
        var gliding = content.AnchoredPosition.Y;
        Assert.True(gliding > released + 20f);
        rig.Host.RunFrames(10);
        // The second ten frames must cover less than 80% of what the first ten did.
        Assert.True(content.AnchoredPosition.Y - gliding < (gliding - released) * 0.8f, "the glide slows down");
        rig.Host.RunFrames(600);
        // The velocity must end at exactly zero, not merely small, or the content would creep on
        // in the frames that follow.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = content.AnchoredPosition.Y;
        rig.Host.RunFrames(5);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    // The finger that stops a gliding list means "stop", not "pick": the item under it is not clicked.
    // Once at rest, the same tap clicks it.
    [Fact]
    public void APressOnAGlidingListStopsItAndClicksNothing()
    {
        using var rig = new UiRig();
        var (scroll, content, _) = List(rig);
        // The content's lower edge starts at canvas y 600 - 1000 = -400, so this button's centre
        // is at y 100, below the view's lower edge at 200. The drag of 80 brings it to 180 and the
        // glide has to carry it the rest of the way.
        var button = rig.Button("Lower item", new Vector2(150f, 500f), new Vector2(280f, 60f), content.Node);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Drag(new Vector2(200f, 300f), new Vector2(200f, 380f), steps: 4);
        Assert.True(scroll.Velocity.Y > 100f);
        rig.Host.RunFrames(3);

        // The lower button has glided up into the view: press on it.
        var at = ButtonCentre(button);
        // Guards the setup: the centre must lie at least 10 units inside the view, which spans y
        // 200 to 600, or the press would prove nothing.
        Assert.InRange(at.Y, 210f, 590f);
        rig.Down(at);
        var stopped = content.AnchoredPosition.Y;
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.False(button.IsPointerDown, "the stopping press shows the item pressed");
        rig.Host.RunFrames(5);
        rig.Up(at);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPointerDown);

        // The content has not moved since the press, so the same point still lies on the button.
        rig.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointerWithinItsRange()
    {
        using var rig = new UiRig();
        var (scroll, content, _) = List(rig);
        // Covers x 400 to 500, clear of the view, which ends at x 350. Its image gives the pointer
        // something else to hit.
        var other = rig.Rect("Other", new Vector2(450f, 400f), new Vector2(100f, 400f));
        other.AddComponent<Image>();

        rig.MoveTo(new Vector2(200f, 400f));
        // A negative wheel step moves the content up, towards its end.
        rig.Window.Scroll(new Vector2(0f, -2f));
        rig.Host.RunFrames(1);
        Assert.Equal(2f * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);

        // Up past the top stops at the top; over something else, the view does not move.
        rig.Window.Scroll(new Vector2(0f, 5f));
        rig.Host.RunFrames(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        rig.MoveTo(new Vector2(450f, 400f));
        rig.Window.Scroll(new Vector2(0f, -3f));
        rig.Host.RunFrames(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        // The wheel stops a glide too.
        rig.Drag(new Vector2(200f, 300f), new Vector2(200f, 380f), steps: 4);
        // The drag left the content gliding; this only brings the pointer back over the view for
        // the wheel.
        rig.MoveTo(new Vector2(200f, 400f));
        rig.Window.Scroll(new Vector2(0f, -1f));
        rig.Host.RunFrames(1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    /// <summary>
    /// The centre on the canvas as currently scrolled, usable as a pointer point; it goes stale
    /// once the content moves.
    /// </summary>
    private static Vector2 ButtonCentre(Button button)
    {
        var rect = button.GetComponent<RectTransform>()!.CanvasRect;
        return rect.Center;
    }

    /// <summary>A 300 by 400 view at (50, 200) over a 1000-unit column with a button near its top.</summary>
    private static (ScrollRect Scroll, RectTransform Content, Button Button) List(UiRig rig)
    {
        var view = rig.Rect("View", new Vector2(200f, 400f), new Vector2(300f, 400f));
        // Makes the view itself a raycast target, so a drag that starts away from the button still
        // lands on it.
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var contentNode = rig.Rect("Content", Vector2.Zero, Vector2.Zero, view);
        var content = contentNode.GetComponent<RectTransform>()!;
        // Anchored along the view's top edge with the pivot at its own top: at AnchoredPosition.Y
        // 0 the top of the content shows, and Y grows as the content moves up. A SizeDelta.X of 0
        // keeps it as wide as the view.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 1000f);
        // Measured from the content's lower-left corner, so the centre is 40 units below its top:
        // canvas y 560, spanning 530 to 590. The pointer positions in the tests rely on this.
        var button = rig.Button("Item", new Vector2(150f, 960f), new Vector2(280f, 60f), contentNode);
        var scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
        });
        return (scroll, content, button);
    }
}
