/*
 * Drives the toggle, slider, dropdown and input field with simulated pointer and keyboard input,
 * and checks their state, what they draw and the events they raise. A test builds its control in a
 * fresh UiRig, adds listeners that append to lists, acts through the rig and compares the lists,
 * so the order and usually the number of reports count too. Positions are centres in canvas units
 * with y upwards, and a child's centre is measured from its parent's lower left corner. The
 * Dropdown helper serves the two tests of an open list's lifetime and place. The last test works
 * on a UiEvent alone, without a rig.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void AToggleFlipsOnEachClickShowsItsMarkAndReportsOnlyChanges()
    {
        using var rig = new UiRig();
        var node = rig.Rect("Toggle", new Vector2(100f, 100f), new Vector2(40f, 40f));
        node.AddComponent<Image>();
        var mark = rig.Rect("Mark", new Vector2(20f, 20f), new Vector2(20f, 20f), node).AddComponent<Image>();
        var toggle = node.AddComponent<Toggle>(t => t.Graphic = mark);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        // The toggle starts off, so its mark is already hidden before the first click.
        Assert.False(mark.Enabled);

        rig.Click(new Vector2(100f, 100f));
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        rig.Click(new Vector2(100f, 100f));
        // The second click left the toggle off, so this assignment changes nothing and reports
        // nothing. The next call does turn it on, but silently, which leaves just the two clicks
        // in the list.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], values);
    }

    [Fact]
    public void ASliderTakesTheValueUnderThePointerAndMovesItsFillAndHandle()
    {
        using var rig = new UiRig();
        var node = rig.Rect("Slider", new Vector2(200f, 100f), new Vector2(200f, 20f));
        node.AddComponent<Image>();
        var fill = rig.Rect("Fill", Vector2.Zero, Vector2.Zero, node).GetComponent<RectTransform>()!;
        // The control spans x 100 to 300 for values 0 to 10, so 20 canvas units are worth 1.
        var slider = node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.MinValue = 0f;
            s.MaxValue = 10f;
            s.WholeNumbers = true;
        });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // Four steps put the pointer at x 150, 175, 200, 225 and 250, which is 2.5, 3.75, 5, 6.25
        // and 7.5. Rounded to whole numbers these become 3, 4, 5, 6 and 8, so both halves go up.
        rig.Drag(new Vector2(150f, 100f), new Vector2(250f, 100f), steps: 4);
        Assert.Equal(8f, slider.Value);
        // The fill is sized through its anchors: 8 out of 10 puts the right anchor at 0.8 while
        // the left one stays at 0.
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        Assert.Equal(0f, fill.AnchorMin.X);
        // Distinct drops repeats, so this checks which values came and in what order, not how
        // often each was reported.
        Assert.Equal([3f, 4f, 5f, 6f, 8f], values.Distinct());

        // The pointer ends 200 units past the slider's right end. The drag keeps its hold out
        // there and the value stops at MaxValue.
        rig.Drag(new Vector2(250f, 100f), new Vector2(500f, 100f), steps: 2);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void ADropdownOpensOnTopPicksAnOptionAndClosesOnAClickOutsideOrTheBackKey()
    {
        using var rig = new UiRig();
        var node = rig.Rect("Dropdown", new Vector2(200f, 500f), new Vector2(200f, 40f));
        node.AddComponent<Image>();
        var caption = rig.Rect("Caption", new Vector2(100f, 20f), new Vector2(200f, 40f), node).AddComponent<Label>();
        var dropdown = node.AddComponent<Dropdown>(d =>
        {
            d.Options.AddRange(["Bats", "Ghosts", "Pumpkins"]);
            d.CaptionText = caption;
            d.ItemHeight = 40f;
        });
        var behind = rig.Button("Behind", new Vector2(200f, 440f), new Vector2(200f, 40f));
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        // The caption shows option 0 before anything has been chosen.
        Assert.Equal("Bats", caption.Text);

        rig.Click(new Vector2(200f, 500f));
        Assert.True(dropdown.IsExpanded);

        // The second option lies over the button behind; the list takes the click.
        rig.Click(new Vector2(200f, 440f));
        // The list hangs from the control's lower edge at y 480, so a click at y 440 is one row of
        // 40 down and picks index 1.
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], chosen);
        Assert.Equal("Ghosts", caption.Text);
        Assert.Equal(0, behindClicks);

        // Closing by a click elsewhere or by Escape chooses nothing, so the list of choices keeps
        // its single entry to the end.
        rig.Click(new Vector2(200f, 500f));
        rig.Click(new Vector2(450f, 100f));
        Assert.False(dropdown.IsExpanded);
        rig.Click(new Vector2(200f, 500f));
        rig.Tap(Key.Escape);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], chosen);
    }

    /// <summary>However the control goes away, its open list and the blocker behind it go too, at once.</summary>
    [Theory]
    [InlineData("hide its panel")]
    [InlineData("make it not interactable")]
    [InlineData("disable it")]
    [InlineData("destroy it")]
    [InlineData("destroy its panel at once")]
    public void ADropdownsOpenListClosesWithItsControl(string how)
    {
        using var rig = new UiRig();
        var panel = rig.Rect("Panel", new Vector2(270f, 600f), new Vector2(400f, 200f));
        // The centre (200, 100) inside the panel falls on (270, 600) of the canvas, which is where
        // the opening click goes.
        var dropdown = Dropdown(rig, panel, new Vector2(200f, 100f));
        // Three rows of 40 reach from y 580 down to 460, well above this button, so a click on it
        // can be lost to a leftover blocker but not to an option.
        var behind = rig.Button("Behind", new Vector2(270f, 200f), new Vector2(200f, 60f));
        var clicks = 0;
        behind.OnClick.AddListener(() => clicks++);
        rig.Click(new Vector2(270f, 600f));
        Assert.True(dropdown.IsExpanded);

        switch (how)
        {
            case "hide its panel":
                panel.SetActive(false);
                break;
            case "make it not interactable":
                dropdown.Interactable = false;
                break;
            case "disable it":
                dropdown.Enabled = false;
                break;
            case "destroy it":
                // Destroyed during a frame, as game code does: gone at the frame's end.
                EngineObject.Destroy(dropdown);
                rig.Host.RunFrames(1);
                break;
            // Stands for "destroy its panel at once". No frame is run here, because the dropdown
            // must go together with its parent within the call.
            default:
                EngineObject.DestroyImmediate(panel);
                break;
        }

        // The very next click reaches the button behind: nothing of the list is left to swallow it.
        rig.Click(new Vector2(270f, 200f));
        Assert.Equal(1, clicks);
        Assert.False(dropdown.IsExpanded);
        // The list and its blocker hang directly under the canvas, with names that start with
        // "Dropdown". The control itself sits under the panel, so it cannot be mistaken for a
        // leftover.
        Assert.DoesNotContain(rig.Canvas.Node.Children, c => c.Name.StartsWith("Dropdown", StringComparison.Ordinal) && !c.IsDestroyed);
    }

    [Fact]
    public void ADropdownsOpenListFollowsItsControlWhenTheLayoutMoves()
    {
        using var rig = new UiRig();

        // Hung from the canvas's top right, so a resized window moves it in canvas units.
        var node = rig.Rect("Corner", Vector2.Zero, new Vector2(200f, 40f));
        var rect = node.GetComponent<RectTransform>()!;
        (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition) = (Vector2.One, Vector2.One, new Vector2(-120f, -60f));
        var dropdown = Dropdown(rig, node, Vector2.Zero, own: true);
        rig.Click(rect.CanvasRect.Center);
        Assert.True(dropdown.IsExpanded);
        AssertHangsUnder();

        (rig.Window.Width, rig.Window.Height) = (900, 1100);
        // The list is compared after a frame, which gives the layout and the list the chance to
        // take up the new window size.
        rig.Host.RunFrames(1);
        AssertHangsUnder();
        rect.AnchoredPosition = new Vector2(-300f, -200f);
        rig.Host.RunFrames(1);
        AssertHangsUnder();

        // Canvas y points up, so the control's Y is its lower edge and must equal the list's upper
        // edge, YMax. Single also fails the test if there is no list or a second one.
        void AssertHangsUnder()
        {
            var own = rect.CanvasRect;
            var list = rig.Canvas.Node.Children.Single(c => c.Name == "Dropdown List").GetComponent<RectTransform>()!.CanvasRect;
            Assert.Equal((own.X, own.Y, own.Width), (list.X, list.YMax, list.Width));
        }
    }

    /// <summary>
    /// Adds a dropdown with three options and no caption. With own set, the component goes on the
    /// given node itself and the centre is ignored; otherwise a new 200 by 40 child is made at the
    /// centre.
    /// </summary>
    private static Dropdown Dropdown(UiRig rig, SceneNode parent, Vector2 centre, bool own = false)
    {
        var node = own ? parent : rig.Rect("Dropdown", centre, new Vector2(200f, 40f), parent);
        node.AddComponent<Image>();
        return node.AddComponent<Dropdown>(d =>
        {
            d.Options.AddRange(["Bats", "Ghosts", "Pumpkins"]);
            d.ItemHeight = 40f;
        });
    }

    [Fact]
    public void AnInputFieldTakesTypedTextWhileFocusedAndReportsTheEndOfTheEditOnce()
    {
        using var rig = new UiRig();
        var node = rig.Rect("Name", new Vector2(200f, 300f), new Vector2(240f, 40f));
        node.AddComponent<Image>();
        var text = rig.Rect("Text", new Vector2(120f, 20f), new Vector2(240f, 40f), node).AddComponent<Label>();
        var placeholder = rig.Rect("Placeholder", new Vector2(120f, 20f), new Vector2(240f, 40f), node).AddComponent<Label>(l => l.Text = "Your name");
        var field = node.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = placeholder;
            f.CharacterLimit = 6;
        });
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // Nothing has the focus yet, so the typed text must not reach the field.
        rig.Type("ignored");
        Assert.Equal(string.Empty, field.Text);
        Assert.True(placeholder.Enabled);

        rig.Click(new Vector2(200f, 300f));
        Assert.True(field.IsFocused);
        // Focus alone hides the placeholder, although the text is still empty.
        Assert.False(placeholder.Enabled);
        rig.Type("Mo");
        rig.Type("rwenna");
        rig.Tap(Key.Backspace);
        // "Mo" plus "rwenna" is cut at six characters to "Morwen", and Backspace then makes
        // "Morwe". The entry before the last is therefore the cut text.
        Assert.Equal("Morwen", changes[^2]);
        Assert.Equal("Morwe", field.Text);
        Assert.Equal("Morwe", text.Text);

        // While focused the label draws a caret bar after the text every other half second.
        var drawn = new HashSet<int>();
        // Forty frames at 60 a second outlast a blink phase of 30, so the set catches both states:
        // five letters alone, and five letters with the bar.
        for (var i = 0; i < 40; i++)
        {
            rig.Host.RunFrames(1);
            drawn.Add(rig.Quads("Text").Length);
        }

        Assert.Equal([5, 6], drawn.Order());
        // While focused the label holds one glyph more than the text has letters. After Enter the
        // glyphs spell the text and nothing else.
        Assert.Equal(6, text.Glyphs.Count);
        rig.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("Morwe", string.Concat(text.Glyphs.Select(g => (char)g.Codepoint)));
        Assert.Equal(5, rig.Quads("Text").Length);
        // Enter has already ended the edit, so this click elsewhere must not report a second end.
        rig.Click(new Vector2(450f, 800f));
        Assert.Equal(["Mo", "Morwen", "Morwe"], changes);
        Assert.Equal(["Morwe"], ends);

        // Entering and leaving without typing is an edit too, and its end is reported with the
        // unchanged text.
        rig.Click(new Vector2(200f, 300f));
        rig.Click(new Vector2(450f, 800f));
        Assert.Equal(["Morwe", "Morwe"], ends);

        // Not interactable, it takes no focus and ends no edit.
        field.Interactable = false;
        rig.Click(new Vector2(200f, 300f));
        rig.Type("x");
        rig.Click(new Vector2(450f, 800f));
        Assert.Equal("Morwe", field.Text);
        Assert.Equal(["Morwe", "Morwe"], ends);
    }

    [Fact]
    public void RemovingEveryRuntimeListenerKeepsThePersistentOnes()
    {
        var e = new UiEvent();
        var seen = new List<string>();
        void Runtime() => seen.Add("runtime");
        e.AddPersistentListener(() => seen.Add("persistent"));
        e.AddListener(Runtime);
        e.AddListener(() => seen.Add("other"));
        // Removal finds the listener by its delegate, which is why Runtime is a named function.
        // The first Invoke then reaches "persistent" and "other", the second just "persistent".
        e.RemoveListener(Runtime);
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(["persistent", "other", "persistent"], seen);
        Assert.Equal(0, e.RuntimeListenerCount);
    }
}
