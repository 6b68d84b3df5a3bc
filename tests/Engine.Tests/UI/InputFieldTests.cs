/*
 * Checks text editing in an input field: caret, selection, clipboard, length limit, key repeat,
 * end of edit, the back key and clipping. Field builds the control, a click on FieldCentre gives
 * it the focus, and keys then go through the rig's simulated window, which also holds the
 * clipboard. The table of editing cases is written in a small step language that Do turns into
 * typing, taps and chords. Frames matter throughout: input is seen when a frame runs, and repeat
 * and blinking are timed by counting frames at 60 a second.
 */
using System.Numerics;
using Engine.Input;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Field places the control here and the tests click here to focus it, so the two must stay the
    /// same point.
    /// </summary>
    private static readonly Vector2 FieldCentre = new(200f, 300f);

    /// <summary>
    /// Steps after typing the start text into the focused field: a key name taps it, "Shift+" and "Ctrl+" hold a
    /// modifier over the tap, "type:" types the rest of the word. Then: the text, the caret (UTF-16 index), the
    /// selected text and the clipboard.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string?> Editing => new()
    {
        { "Morwenna", "Left Left Backspace", "Morwena", 5, "", null },
        { "Morwenna", "Home Delete", "orwenna", 0, "", null },
        { "Morwenna", "Home Right Right type:X", "MoXrwenna", 3, "", null },
        { "Morwenna", "Home End type:!", "Morwenna!", 9, "", null },
        { "Morwenna", "Shift+Home type:Bram", "Bram", 4, "", null },
        { "Morwenna", "Shift+Left Shift+Left Backspace", "Morwen", 6, "", null },
        { "Morwenna", "Home Shift+Right Shift+Right Delete", "rwenna", 0, "", null },
        { "Morwenna", "Shift+Left Shift+Left Left", "Morwenna", 6, "", null },
        { "Morwenna", "Home Shift+Right Right", "Morwenna", 1, "", null },
        { "Morwenna", "Left Shift+End", "Morwenna", 8, "a", null },
        { "Morwenna", "Ctrl+A", "Morwenna", 8, "Morwenna", null },
        { "Morwenna", "Ctrl+A Ctrl+C End", "Morwenna", 8, "", "Morwenna" },
        { "Morwenna", "Shift+Left Ctrl+X", "Morwenn", 7, "", "a" },
        { "Morwenna", "Ctrl+C", "Morwenna", 8, "", "before" },
        { "Hi ", "Ctrl+V", "Hi Bram", 7, "", "Bra\r\nm\t" },
        { "Hi ", "Home Ctrl+V", "BeforeHi ", 6, "", "Before" },
        { "Morwenna", "Shift+Home Ctrl+V", "before", 6, "", "before" },
        { "Hi👍🏽", "Backspace", "Hi", 2, "", null },
        { "a👍🏽b", "Left Left Backspace", "👍🏽b", 0, "", null },
        { "a👍🏽b", "Left Shift+Left", "a👍🏽b", 1, "👍🏽", null },
        { "🇳🇱x", "Home Delete", "x", 0, "", null },
        { "", "Backspace Delete Left Home Ctrl+X", "", 0, "", "before" },
    };

    /// <summary>Typed text, pastes and programmatic text are held to the limit in text elements: an emoji is never cut in two.</summary>
    public static TheoryData<int, string[], string, string> Limits => new()
    {
        { 3, ["ab", "👍🏽"], "", "ab👍🏽" },
        { 3, ["abc", "👍"], "", "abc" },
        { 3, ["ab👍"], "", "ab👍" },
        { 3, ["ab👍", "🏽"], "", "ab👍🏽" },
        { 2, ["a👍🏽b"], "", "a👍🏽" },
        { 4, ["ab"], "🇳🇱🇳🇱🇳🇱", "ab🇳🇱🇳🇱" },
        { 2, ["👍🏽👍🏽👍🏽"], "", "👍🏽👍🏽" },
    };

    /// <summary>
    /// Caret positions count UTF-16 units, but movement goes by whole text elements. In "a👍🏽b" the
    /// emoji takes four units, so from the end at 6, Left goes to 5 and Shift+Left to 1, with the
    /// whole emoji selected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Editing))]
    public void TheCaretMovesSelectsAndEditsAsOnTheDesktop(string start, string steps, string text, int caret, string selected, string? clipboard)
    {
        using var rig = new UiRig();
        var field = Field(rig);
        rig.Window.ClipboardText = "before";
        // The clipboard column has two uses. For a paste it is the content set beforehand, such as
        // "Bra\r\nm\t", of which the field takes "Bram". For a copy or cut it is the expected
        // result, so the clipboard must keep "before" until the steps run. Null means it is not
        // checked.
        if (clipboard is not null && !steps.Contains("Ctrl+C", StringComparison.Ordinal) && !steps.Contains("Ctrl+X", StringComparison.Ordinal))
        {
            rig.Window.ClipboardText = clipboard;
        }

        rig.Click(FieldCentre);
        rig.Type(start);
        // Steps are parted by spaces, so a "type:" step cannot itself contain one.
        foreach (var step in steps.Split(' '))
        {
            Do(rig, step);
        }

        // Compared as one tuple, so a failure shows text, caret and selection together.
        Assert.Equal((text, caret, selected), (field.Text, field.CaretPosition, field.SelectedText));
        Assert.True(field.IsFocused);
        if (clipboard is not null)
        {
            // After a paste this also shows that the clipboard still holds the raw text, line
            // breaks included.
            Assert.Equal(clipboard, rig.Window.ClipboardText);
        }
    }

    /// <summary>
    /// With a limit of 3, "ab👍" is full, yet a skin tone typed next is accepted: it joins the emoji
    /// and the count stays at 3. With a limit of 4, "ab" leaves room for two of three pasted flags.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void TheCharacterLimitCountsTextElements(int limit, string[] typed, string pasted, string expected)
    {
        using var rig = new UiRig();
        var field = Field(rig, limit);
        rig.Click(FieldCentre);
        foreach (var part in typed)
        {
            rig.Type(part);
        }

        if (pasted.Length > 0)
        {
            rig.Window.ClipboardText = pasted;
            Chord(rig, Key.Control, Key.V);
        }

        Assert.Equal(expected, field.Text);
        // Where the input was a single typed piece, the same string is also assigned from code,
        // which must be cut to the same result.
        if (typed.Length == 1 && pasted.Length == 0)
        {
            field.Text = typed[0];
            Assert.Equal(expected, field.Text);
        }
    }

    [Fact]
    public void HeldBackspaceAndArrowsRepeatAtTheDesktopsRate()
    {
        using var rig = new UiRig();
        var field = Field(rig);
        rig.Click(FieldCentre);
        rig.Type("The quick ghost haunts the graves");

        // One at once, then after half a second 30 a second: 17 in the first second, 9 in the first 0.75 s.
        rig.Window.Press(Key.Backspace);
        // The frame of the press and 60 more make one second. The 17 deletions remove "haunts the
        // graves" and leave 16 characters.
        rig.Host.RunFrames(61);
        rig.Window.Release(Key.Backspace);
        // A frame with the key up ends the first hold, so the next key starts its own delay.
        rig.Host.RunFrames(1);
        Assert.Equal("The quick ghost ", field.Text);

        rig.Window.Press(Key.Left);
        // The press and 45 more frames make 0.75 s: one step at once, one at half a second and
        // seven more by the end, which is 9.
        rig.Host.RunFrames(46);
        rig.Window.Release(Key.Left);
        rig.Host.RunFrames(1);
        Assert.Equal(16 - 9, field.CaretPosition);
    }

    /// <summary>
    /// A quick chord lets Control go within the frame the letter comes in: it still counts as the shortcut,
    /// while a letter typed just after Control was let go (its character arrives) is typed.
    /// </summary>
    [Theory]
    [InlineData(false, "Morwenna")]
    [InlineData(true, "Morwennaa")]
    public void AChordWhoseControlIsLetGoInTheFrameOfItsLetterStillCounts(bool typedAfterwards, string expected)
    {
        using var rig = new UiRig();
        var field = Field(rig);
        rig.Click(FieldCentre);
        rig.Type("Morwenna");
        rig.Window.Press(Key.Control);
        // Control is already held when the next frame's input arrives.
        rig.Host.RunFrames(1);

        // No frame runs between these calls, so the letter and both releases reach the field
        // together. The field cannot tell from the held keys alone that Control was down.
        rig.Window.Press(Key.A);
        rig.Window.Release(Key.A);
        rig.Window.Release(Key.Control);
        rig.Window.TypedText = typedAfterwards ? "a" : string.Empty;
        rig.Host.RunFrames(2);

        Assert.Equal(expected, field.Text);
        // Had the chord counted in the second case, "a" would have replaced the selected text.
        // "Morwennaa" with no selection shows that it was plain typing.
        Assert.Equal(typedAfterwards ? string.Empty : "Morwenna", field.SelectedText);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    public void EitherEnterEndsTheEditOnce(Key enter)
    {
        using var rig = new UiRig();
        var field = Field(rig);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        rig.Click(FieldCentre);
        rig.Type("Bram");

        rig.Tap(enter);
        // The first Enter takes the focus away, so the second finds no edit to end.
        rig.Tap(enter);

        Assert.False(field.IsFocused);
        Assert.Equal(["Bram"], ends);
    }

    [Fact]
    public void TheFocusedFieldTakesTheBackKeyBeforeAnyPanel()
    {
        using var rig = new UiRig();
        var field = Field(rig);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        var panel = rig.Rect("Panel", new Vector2(400f, 800f), new Vector2(80f, 80f)).AddComponent<Panel>();
        rig.Host.Ui.BackKey.AddHandler(panel);
        rig.Click(FieldCentre);
        rig.Type("Bram");

        // Press and release fall in separate frames. The field gives up its focus on the key while
        // the panel acts on the release, so the release must stay claimed even after the field has
        // let go.
        rig.Window.Press(Key.Escape);
        rig.Host.RunFrames(1);
        rig.Window.Release(Key.Escape);
        rig.Host.RunFrames(1);

        Assert.False(field.IsFocused);
        Assert.Equal(["Bram"], ends);
        Assert.Equal(0, panel.Taken);
        // Nothing of that key press is left over for a later caller. The next tap, with no field
        // focused, goes to the panel.
        Assert.False(rig.Host.Ui.BackKey.Consume());
        rig.Tap(Key.Escape);
        Assert.Equal(1, panel.Taken);
    }

    /// <summary>A text wider than the field is cut at the field's edges, and the caret stays in view wherever it goes.</summary>
    [Fact]
    public void LongTextIsClippedToTheFieldAndScrollsToKeepTheCaretInView()
    {
        using var rig = new UiRig();
        var field = Field(rig);
        rig.Click(FieldCentre);
        rig.Type("Three skulls for the quick ghost of the old graveyard");
        rig.Host.RunFrames(1);

        // The text's box: 240 by 40 around (200, 300), in window pixels x 80..320 and y 640..680.
        var box = new Rect(80f, 640f, 240f, 40f);
        var quads = rig.Quads("Text");
        Assert.NotEmpty(quads);
        Assert.All(quads, q => Assert.True(Inside(q, box), $"a quad at {q.P0}..{q.P2} lies outside the field"));
        var caret = Caret(rig);
        // At the end of the text the view is scrolled so that the caret stands near the right
        // edge, within 20 pixels of 320.
        Assert.InRange(caret.X, 300f, 320f);

        // Home scrolls back, and the caret moves to the left edge.
        Do(rig, "Home");
        Assert.InRange(Caret(rig).X, 80f, 90f);
        Assert.All(rig.Quads("Text"), q => Assert.True(Inside(q, box)));

        // Unfocused, the text shows from its start, still clipped.
        rig.Click(new Vector2(450f, 800f));
        var glyphs = rig.Quads("Text");
        // The first letter is back near x 80. The range leaves a few pixels for the gap before the
        // letter.
        Assert.InRange(glyphs.Min(q => q.P0.X), 79f, 86f);
        Assert.All(glyphs, q => Assert.True(Inside(q, box)));
    }

    /// <summary>
    /// True if all four corners lie in the box, with a hundredth of a pixel allowed for rounding.
    /// </summary>
    private static bool Inside(DrawQuad quad, Rect box)
    {
        const float slack = 0.01f;
        foreach (var p in new[] { quad.P0, quad.P1, quad.P2, quad.P3 })
        {
            if (p.X < box.X - slack || p.X > box.XMax + slack || p.Y < box.Y - slack || p.Y > box.YMax + slack)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The middle of the caret's bar, the one quad of the label drawn with the plain white texture.</summary>
    private static Vector2 Caret(UiRig rig)
    {
        // The caret blinks: find a frame it shows in.
        for (var i = 0; i < 64; i++)
        {
            foreach (var item in rig.Frame.FindItems("Text"))
            {
                if (item.Texture == rig.Host.Rendering.WhiteTexture)
                {
                    // Advancing stops at the frame in which the bar was found, so a caller that
                    // reads quads next reads that same frame.
                    var quad = Assert.Single(rig.Frame.QuadsOf(item).ToArray());
                    return (quad.P0 + quad.P2) * 0.5f;
                }
            }

            rig.Host.RunFrames(1);
        }

        throw new Xunit.Sdk.XunitException("The caret never showed.");
    }

    /// <summary>
    /// Builds the field with a label named "Text", the name by which the tests look up its quads. A
    /// limit of 0 means no limit. Wrapping is off so that a long text stays on one line and has to
    /// scroll.
    /// </summary>
    private static InputField Field(UiRig rig, int limit = 0)
    {
        var node = rig.Rect("Name", FieldCentre, new Vector2(240f, 40f));
        node.AddComponent<Image>();
        var text = rig.Rect("Text", new Vector2(120f, 20f), new Vector2(240f, 40f), node).AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Wrap = false;
        });
        return node.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.CharacterLimit = limit;
        });
    }

    /// <summary>
    /// Runs one step of the editing table: "type:X" types X, "Shift+Left" becomes a chord and
    /// "Home" a tap. Key names go through Enum.Parse, which throws on an unknown name, so a
    /// misspelt step fails the test instead of being skipped. A step can hold one modifier at most.
    /// </summary>
    private static void Do(UiRig rig, string step)
    {
        if (step.StartsWith("type:", StringComparison.Ordinal))
        {
            rig.Type(step["type:".Length..]);
        }
        else if (step.StartsWith("Shift+", StringComparison.Ordinal))
        {
            Chord(rig, Key.Shift, Enum.Parse<Key>(step["Shift+".Length..]));
        }
        else if (step.StartsWith("Ctrl+", StringComparison.Ordinal))
        {
            Chord(rig, Key.Control, Enum.Parse<Key>(step["Ctrl+".Length..]));
        }
        else
        {
            rig.Tap(Enum.Parse<Key>(step));
        }
    }

    /// <summary>
    /// Holds the modifier over a tap. It goes down a frame early so that it is held when the key
    /// arrives, and the frame after its release keeps it from colouring the next step.
    /// </summary>
    private static void Chord(UiRig rig, Key modifier, Key key)
    {
        rig.Window.Press(modifier);
        rig.Host.RunFrames(1);
        rig.Tap(key);
        rig.Window.Release(modifier);
        rig.Host.RunFrames(1);
    }

    private sealed class Panel : Component, IBackKeyHandler
    {
        public int Taken { get; private set; }

        public bool OnBackKeyReleased()
        {
            Taken++;
            return true;
        }
    }
}
