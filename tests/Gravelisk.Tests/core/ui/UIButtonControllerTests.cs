/*
 * Checks how a UIButtonController turns clicks on its Button control into a sound, a colour and
 * OnClickEvent, and when it holds one of them back. Each test builds its own UiFramework, makes
 * buttons through Wrapped, then clicks with the pointer or invokes the control's OnClick directly.
 * Results are read from the recorded sounds, the Image colour and the log lines. All buttons sit
 * at the same point unless a test gives another centre, which matters when two share a canvas.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Maths;
using Engine.Objects;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.UI;

namespace Gravelisk.Tests.Core.UI;

public sealed class UIButtonControllerTests
{
    private static readonly Vector2 At = new(100f, 100f);
    private static readonly Color Primary = new(0.2f, 0.4f, 0.6f);
    private static readonly Color Secondary = new(0.9f, 0.1f, 0.1f);

    private readonly SoundClipDefinition _first = new();
    private readonly SoundClipDefinition _second = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachClickPlaysTheSoundOfTheColourThatShowedAndSwitchesColourOnlyWhenMarkedTo(bool switching)
    {
        using var ui = new UiFramework();
        var group = ui.Group("Group");
        var button = Wrapped(ui, group, switching);
        var clicks = 0;
        button.OnClickEvent += _ => clicks++;
        var image = button.GetComponent<Image>()!;
        var colours = new List<Color>();

        ui.Click(At);
        colours.Add(image.Color);
        ui.Click(At);
        colours.Add(image.Color);

        Assert.Equal(2, clicks);
        if (switching)
        {
            // The sound follows the colour before the click: the first click plays index 0 and
            // leaves Secondary, the second plays index 1 and returns to Primary.
            Assert.Equal([_first, _second], ui.Sounds.Played);
            Assert.Equal([Secondary, Primary], colours);
        }
        else
        {
            Assert.Equal([_first, _first], ui.Sounds.Played);
            Assert.Equal([Primary, Primary], colours);
            // Asking for the secondary colour outright is refused too: the image keeps Primary and
            // a warning is logged.
            button.SetColorToUse(false);
            Assert.Equal(Primary, image.Color);
            Assert.Contains(ui.Framework.Lines(LogLevel.Warning), l => l.Contains("Cannot switch color because button 'UIButtonController' is not marked to switch colors.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AClickReachesTheFrontButtonOnlyAndAClickFromInsideItsOwnHandlingDoesNothing()
    {
        using var ui = new UiFramework();
        var group = ui.Group("Group");
        var under = Wrapped(ui, group, switching: true, name: "Under");
        // Same centre as Under but added later to the same parent, so it lies in front and takes
        // the click.
        var over = Wrapped(ui, group, switching: true, name: "Over");
        var seen = new List<string>();
        under.OnClickEvent += b => seen.Add(b.Name);
        over.OnClickEvent += b =>
        {
            seen.Add(b.Name);
            // Lets the handler click again only once. If the nested click did get through, the
            // test would fail on a second "Over" instead of recursing without end.
            if (seen.Count == 1)
            {
                b.UIControl!.OnClick.Invoke();
            }
        };

        ui.Click(At);
        Assert.Equal(["Over"], seen);
        // One sound for the outer click shows that the nested one stopped before the sound and the
        // colour switch, not just before the event.
        Assert.Equal([_first], ui.Sounds.Played);
        Assert.False(over.IsUsingPrimaryColor);
        Assert.True(under.IsUsingPrimaryColor);
    }

    [Fact]
    public void WhileTheGroupIsDisabledAClickStillSoundsAndSwitchesColourButRaisesNothing()
    {
        using var ui = new UiFramework();
        var group = ui.Group("Group");
        var button = Wrapped(ui, group, switching: true);
        var clicks = 0;
        button.OnClickEvent += _ => clicks++;
        group.IsEnabled = false;
        ui.Click(At);
        Assert.Equal(0, clicks);
        // A disabled group holds back only OnClickEvent; the sound and the colour switch happen on
        // the control's click regardless.
        Assert.Equal([_first], ui.Sounds.Played);
        Assert.False(button.IsUsingPrimaryColor);

        group.IsEnabled = true;
        button.Node.SetActive(false);
        // Invoked on the control itself, so the wrapper's listener is reached without the pointer
        // having to hit an inactive node.
        button.UIControl!.OnClick.Invoke();
        Assert.Equal(0, clicks);
        button.Node.SetActive(true);
        ui.Click(At);
        // The count goes from 0 to 1 only now, with both the group enabled and the node active.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AResetShowsThePrimaryColourAgainAndTheLabelIsReadAndWrittenThroughTheWrapper()
    {
        using var ui = new UiFramework();
        var group = ui.Group("Group");
        var label = ui.Add<Label>(ui.Canvas.Node, "Caption", At, new Vector2(80f, 40f), l => l.Text = "Play");
        var button = Wrapped(ui, group, switching: true, configure: b => b._textField = label);
        // Has no _textField. Buttons are 80 wide, so this one spans 260 to 340 and the click at
        // 100 misses it.
        var bare = Wrapped(ui, group, switching: true, name: "Bare", centre: new Vector2(300f, 100f));
        ui.Click(At);
        Assert.False(button.IsUsingPrimaryColor);
        // The reset is called on the group, which passes it on to the button and so undoes the
        // switch made by the click.
        group.DoReset();
        Assert.True(button.IsUsingPrimaryColor);
        Assert.Equal(Primary, button.GetComponent<Image>()!.Color);

        Assert.Equal("Play", button.Text);
        // Null is stored in the label as an empty string.
        button.Text = null!;
        Assert.Equal(string.Empty, label.Text);
        // Without a label the write is dropped and the read gives an empty string; neither throws.
        bare.Text = "ignored";
        Assert.Equal(string.Empty, bare.Text);
    }

    [Theory]
    [InlineData(5, "Sound index is out of range for UI control 'Button'.")]
    [InlineData(-1, "Sound index is out of range for UI control 'Button'.")]
    [InlineData(1, "There is a null clip assigned for UI control 'Button' on position 1")]
    public void ASoundIndexWithoutAClipPlaysNothingAndWarns(int index, string message)
    {
        using var ui = new UiFramework();
        // Three slots with a gap in the middle: 5 and -1 fall outside 0 to 2, 1 is in range but
        // null, and 2 still plays. This list replaces the two clips that Wrapped sets.
        var button = Wrapped(ui, ui.Group("Group"), switching: false, configure: b => b._soundClips = [_first, null, _second]);
        button.PlaySound(index);
        Assert.Empty(ui.Sounds.Played);
        Assert.Contains(ui.Framework.Lines(LogLevel.Warning), l => l.Contains("High Priority", StringComparison.Ordinal) && l.EndsWith(message, StringComparison.Ordinal));
        button.PlaySound(2);
        Assert.Equal([_second], ui.Sounds.Played);
    }

    [Fact]
    public void AWrapperWithoutItsControlOrImageReportsTheMissingReference()
    {
        using var ui = new UiFramework();
        var group = ui.Group("Group");
        // No callback adds a Button to this node, so the control is missing; the next node gets a
        // Button but no Image, so it fails one step later.
        ui.Add<UIButtonController>(group.Node, "NoControl", At, Vector2.One, b => b._handler = group);
        ui.Add<UIButtonController>(group.Node, "NoImage", At, Vector2.One, b => b._handler = group, node => node.AddComponent<Button>());
        var errors = ui.Framework.Lines(LogLevel.Error).ToList();
        Assert.Contains(errors, l => l.Contains("reference", StringComparison.Ordinal) && l.EndsWith("'Button' control was not found for UI element 'NoControl'.", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.EndsWith("No image component found on 'UIButtonController'.", StringComparison.Ordinal));
        // Both wrappers are still registered with the group despite their errors.
        Assert.Equal(2, group.Behaviours.Count);
    }

    [Fact]
    public void DestroyingTheWrapperTakesItsListenersOffTheButton()
    {
        using var ui = new UiFramework();
        var button = Wrapped(ui, ui.Group("Group"), switching: false);
        // Fetched before the wrapper is destroyed, because the listener count must be read from
        // the control, which outlives it.
        var control = button.UIControl!;
        Assert.Equal(1, control.OnClick.RuntimeListenerCount);
        EngineObject.DestroyImmediate(button);
        Assert.Equal(0, control.OnClick.RuntimeListenerCount);
    }

    private UIButtonController Wrapped(UiFramework ui, UIGroupController group, bool switching, string name = "Button", Vector2? centre = null, Action<UIButtonController>? configure = null)
        => ui.Button(group, name, centre ?? At, Primary, b =>
        {
            b._isSwitchingColorsOnPressed = switching;
            b._secondaryColor = Secondary;
            b._soundClips = [_first, _second];
            b._soundToPlayOnPrimaryClick = 0;
            b._soundToPlayOnSecondaryClick = 1;
            // Runs last, so a test's own settings win over the ones above.
            configure?.Invoke(b);
        });
}
