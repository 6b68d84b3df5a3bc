/*
 * Checks an option panel from Show through appearing, waiting for input, a choice and disappearing
 * until it is switched off. Each test builds a UiFramework and usually a PanelRig on it, then
 * moves time on by whole frames, 60 to the second, so the frame counts are part of what is tested.
 * Open brings a panel to the point where it accepts input. The rig's Results collects the codes of
 * reported choices, and the panel's Pressed and Checked record the buttons it handled and the
 * states it was asked about.
 */
using Engine.Animation;
using Engine.Input;
using Engine.Logging;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;

namespace Gravelisk.Tests.Core.UI;

public sealed class OptionPanelControllerTests
{
    /// <summary>
    /// Two distinct states let a test tell which Show call the panel remembered.
    /// </summary>
    private readonly SceneState _paused = new("Paused", 3);
    private readonly SceneState _ending = new("Ending", 4);

    [Fact]
    public void AShownPanelAppearsWithItsSoundOnceItsAnimatorIsBoundAndThenWaitsForInput()
    {
        using var ui = new UiFramework();
        var sound = new SoundClipDefinition();
        var rig = new PanelRig(ui, appearSounds: Pool(sound), withController: false);

        // Without a usable controller the panel stays appearing: no trigger, no sound, no input, and one warning after 5 s.
        rig.Panel.Show(_paused);
        Assert.True(rig.Panel.IsEnabled);
        Assert.True(rig.Panel.IsBeingOpened);
        ui.Framework.Frames(4);
        Assert.False(rig.Panel.IsWaitingInput);
        Assert.Empty(ui.Sounds.Played);
        ui.Click(PanelRig.Yes);
        Assert.Empty(rig.Results);
        // 600 frames are 10 s, twice the allowed wait, so Assert.Single also shows that the
        // warning is not repeated.
        ui.Framework.Frames(600);
        var warning = Assert.Single(ui.Framework.Lines(LogLevel.Warning));
        Assert.EndsWith("'Panel' has waited more than 5 s for its animator to be initialized before appearing.", warning, StringComparison.Ordinal);
        Assert.False(rig.Panel.IsWaitingInput);

        // Supplying the controller late is enough: the next frame triggers the appearance and its
        // sound, and input opens one frame after that.
        rig.Animator.Controller = PanelAnimation.Controller();
        ui.Framework.Frames(1);
        Assert.Equal("Appearing", rig.State);
        Assert.Equal([sound], ui.Sounds.Played);
        Assert.False(rig.Panel.IsWaitingInput);
        ui.Framework.Frames(1);
        Assert.True(rig.Panel.IsWaitingInput);
        Assert.Same(_paused, rig.Panel.StateWhenCalled);
        ui.Framework.Frames(12);
        Assert.Equal("Shown", rig.State);
    }

    [Fact]
    public void ShowIsRefusedByTheStateCheckAndNotAskedWhileThePanelWaitsButASecondShowWhileOpeningTakesItsState()
    {
        using var ui = new UiFramework();
        var sound = new SoundClipDefinition();
        var rig = new PanelRig(ui, configure: p => p.Allows = false, appearSounds: Pool(sound));
        // The refused call still adds _paused to Checked, which is why that state stands there
        // twice below.
        rig.Panel.Show(_paused);
        Assert.False(rig.Panel.IsEnabled);
        Assert.Null(rig.Panel.StateWhenCalled);

        rig.Panel.Allows = true;
        rig.Panel.Show(_paused);
        ui.Framework.Frames(1);
        rig.Panel.Show(_ending);
        ui.Framework.Frames(4);
        // Input is already accepted while the animator is still in its Appearing state; the panel
        // does not wait for the animation to end.
        Assert.True(rig.Panel.IsWaitingInput);
        Assert.Equal([_paused, _paused, _ending], rig.Panel.Checked);
        Assert.Same(_ending, rig.Panel.StateWhenCalled);

        // One appear: one sound, and no second trigger left waiting in the animator.
        Assert.Equal([sound], ui.Sounds.Played);
        Assert.Equal("Appearing", rig.State);
        // GetBool on a trigger is true while it is set and not yet used by a transition. A
        // leftover trigger would play the appearance a second time later.
        Assert.False(rig.Animator.GetBool(OptionPanelControllerBase.AppearTrigger));

        // The panel is now waiting for input, so Show returns without asking the state check and
        // the count stays at 3.
        rig.Panel.Show(_paused);
        Assert.Equal(3, rig.Panel.Checked.Count);
    }

    [Fact]
    public void AClosingChoiceReportsThenDisappearsAndSwitchesThePanelOffAfterTheWaitIgnoringFurtherChoices()
    {
        using var ui = new UiFramework();
        var goodbye = new SoundClipDefinition();
        var rig = new PanelRig(ui, configure: p => p._disappear._sounds = Pool(goodbye));
        Open(ui, rig);
        ui.Framework.Frames(12);
        Assert.Equal("Shown", rig.State);
        // Starts as true so that the assertion below also fails if the event is not raised at all.
        // The handler shows that the choice is reported before the disappear trigger is set.
        var disappearingAtReport = true;
        rig.Panel.OnSelectionDoneEvent += (_, _) => disappearingAtReport = rig.Animator.GetBool(OptionPanelControllerBase.DisappearTrigger);

        ui.Click(PanelRig.Yes);
        Assert.Equal([1], rig.Results);
        Assert.False(disappearingAtReport);
        Assert.Equal("Disappearing", rig.State);
        Assert.True(rig.Panel.IsBeingClosed);

        // During the closing second: a second choice, the back key and Show are all ignored.
        ui.Click(PanelRig.Yes);
        ui.Click(PanelRig.Store);
        ui.Tap(Key.Escape);

        // The closing panel does not take the release: it is left for whoever reads it next.
        Assert.True(ui.Framework.Host.Ui.BackKey.Consume());
        // Show must not revive a closing panel, nor may the ignored inputs set the disappear
        // trigger again or repeat the goodbye sound.
        rig.Panel.Show(_ending);
        Assert.Equal([1], rig.Results);
        Assert.True(rig.Panel.IsWaitingInput);
        Assert.False(rig.Animator.GetBool(OptionPanelControllerBase.DisappearTrigger));
        Assert.Equal("Disappearing", rig.State);
        Assert.Equal([goodbye], ui.Sounds.Played);

        // 6 frames went by since the choice; the panel switches off one second (60 frames) after it.
        ui.Framework.Frames(53);
        Assert.True(rig.Panel.IsWaitingInput);
        ui.Framework.Frames(1);
        Assert.False(rig.Panel.IsWaitingInput);
        Assert.False(rig.Panel.IsEnabled);
        Assert.False(rig.Panel.IsBeingClosed);
        Assert.True(rig.Panel.Node.ActiveSelf);
        ui.Framework.Frames(1);
        Assert.False(rig.Panel.Node.ActiveSelf);

        // Shown again, it works as before.
        Open(ui, rig);
        ui.Click(PanelRig.Yes);
        Assert.Equal([1, 1], rig.Results);
    }

    [Fact]
    public void AChoiceThatKeepsThePanelOpenCanBeMadeAgain()
    {
        using var ui = new UiFramework();
        var rig = new PanelRig(ui);
        Open(ui, rig);
        ui.Click(PanelRig.Store);
        ui.Click(PanelRig.Store);
        Assert.Equal([2, 2], rig.Results);
        Assert.True(rig.Panel.IsWaitingInput);
        Assert.False(rig.Panel.IsBeingClosed);
        Assert.Equal(["Store", "Store"], rig.Panel.Pressed);
        // Find ignores case: both spellings have to return the same button.
        Assert.Same(rig.Panel.Find("store"), rig.Panel.Find("STORE"));
    }

    [Theory]
    [InlineData(true, new[] { "Back" })]
    [InlineData(false, new string[0])]
    public void TheBackKeyAndTheNegateButtonActAsTheNegateChoiceOnlyWhenThePanelAllowsIt(bool allows, string[] pressed)
    {
        using var ui = new UiFramework();
        var rig = new PanelRig(ui, configure: p => p.AllowsBack = allows);
        Open(ui, rig);
        // Press and release get a frame each, because the panel acts on the release of the key and
        // the host has to see it held first.
        ui.Window.Press(Key.Escape);
        ui.Framework.Frames();
        ui.Window.Release(Key.Escape);
        ui.Framework.Frames();
        Assert.Equal(pressed, rig.Panel.Pressed);

        // A release the panel did not take is left for whoever reads it next.
        Assert.Equal(!allows, ui.Framework.Host.Ui.BackKey.Consume());
        if (!allows)
        {
            // The negate button obeys the same permission as the key, so a click on it must leave
            // Pressed empty too.
            ui.Click(PanelRig.Back);
            Assert.Empty(rig.Panel.Pressed);
        }
    }

    [Fact]
    public void WithTwoPanelsOpenTheBackKeyClosesTheFrontOneOnly()
    {
        using var ui = new UiFramework();
        var back = new PanelRig(ui, "Behind");
        var front = new PanelRig(ui, "Front");
        Open(ui, back);
        Open(ui, front);
        var others = 0;
        ui.Window.Press(Key.Escape);
        ui.Framework.Frames();
        ui.Window.Release(Key.Escape);
        ui.Framework.Frames();
        // Plays the part of a later reader of the back key. A count of 0 means that the front
        // panel consumed the release, so it cannot reach anything behind it.
        if (ui.Framework.Host.Ui.BackKey.Consume())
        {
            others++;
        }

        Assert.Equal(["Back"], front.Panel.Pressed);
        Assert.Empty(back.Panel.Pressed);
        Assert.Equal(0, others);
        Assert.True(back.Panel.IsWaitingInput);
        Assert.False(back.Panel.IsBeingClosed);
    }

    [Fact]
    public void WithNoWaitAndANegativeOneStoredAsNoneThePanelIsSwitchedOffOneFrameAfterTheChoice()
    {
        using var ui = new UiFramework();
        // The negative wait is stored as 0, so no closing second passes.
        var rig = new PanelRig(ui, configure: p => p._deactivationWait = -2f);
        Assert.Equal(0f, rig.Panel.DeactivationWait);
        Open(ui, rig);
        // The window measures the pointer's height from the opposite edge to the rig's points,
        // hence the subtraction. The click is made by hand, one frame held and one released, so
        // that the frame of the choice is known exactly.
        ui.Window.Pointer = new System.Numerics.Vector2(PanelRig.Yes.X, ui.Window.Height - PanelRig.Yes.Y);
        ui.Window.PointerHeld = true;
        ui.Framework.Frames();
        ui.Window.PointerHeld = false;
        ui.Framework.Frames();
        Assert.Equal([1], rig.Results);
        Assert.True(rig.Panel.IsEnabled);
        ui.Framework.Frames();
        Assert.False(rig.Panel.IsEnabled);
        Assert.False(rig.Panel.IsWaitingInput);
    }

    /// <summary>
    /// Each case leaves out one part and supplies the other two, so the logged error can be traced
    /// to that part. The panel must then stay inert: showing it and clicking Yes has no effect.
    /// </summary>
    [Theory]
    [InlineData("animator", "No animator found on 'ProbePanel'.")]
    [InlineData("negate", "No button assigned on 'ProbePanel' for back.")]
    [InlineData("options", "No buttons assigned on 'ProbePanel' for the options.")]
    public void AMissingPartStopsTheCreationWithItsReference(string missing, string message)
    {
        using var ui = new UiFramework();
        var group = ui.Group("Buttons");
        var yes = ui.Button(group, "Yes", PanelRig.Yes, Engine.Maths.Color.White, b => b._id = "Yes");
        var back = ui.Button(group, "Back", PanelRig.Back, Engine.Maths.Color.White);
        var panel = ui.Add<ProbePanel>(group.Node, "Panel", default, default, p =>
        {
            p._negateButton = missing == "negate" ? null : back;
            p._buttons = missing == "options" ? [] : [yes];
        }, node =>
        {
            if (missing != "animator")
            {
                node.AddComponent<Animator>(a => a.Controller = PanelAnimation.Controller());
            }
        });
        Assert.Contains(ui.Framework.Lines(LogLevel.Error), l => l.Contains("reference", StringComparison.Ordinal) && l.EndsWith(message, StringComparison.Ordinal));
        panel.Show(_paused);
        ui.Framework.Frames(4);
        ui.Click(PanelRig.Yes);
        Assert.Empty(panel.Pressed);
    }

    [Fact]
    public void AMissingOptionIsSkippedAndTheNegateButtonAmongTheOptionsIsNotHookedAsOne()
    {
        using var ui = new UiFramework();
        // The callback can read the rig's own buttons, so they are assigned before it runs. The
        // list becomes one valid option, a gap and the negate button; unlike a missing part, these
        // are logged but the panel still works.
        var rig = new PanelRig(ui, configure: p => p._buttons = [p._buttons![0], null, p._negateButton]);
        Assert.Contains(ui.Framework.Lines(LogLevel.Warning), l => l.EndsWith("A null option button was assigned on 'ProbePanel'.", StringComparison.Ordinal));
        Assert.Contains(ui.Framework.Lines(LogLevel.Error), l => l.Contains("invalid", StringComparison.Ordinal) && l.EndsWith("A negate button was assigned on 'ProbePanel'.", StringComparison.Ordinal));
        Open(ui, rig);
        ui.Click(PanelRig.Back);
        // A single entry proves the point: a negate button also hooked as an option would be
        // handled twice for one click.
        Assert.Equal(["Back"], rig.Panel.Pressed);
    }

    private static SoundPool Pool(SoundClipDefinition clip)
    {
        // With one entry the pool has only this clip to pick, so tests can compare the played
        // sounds exactly.
        var pool = new SoundPool();
        pool.Add(new SoundPoolEntry { Clip = clip });
        return pool;
    }

    private void Open(UiFramework ui, PanelRig rig)
    {
        rig.Panel.Show(_paused);
        // Four frames cover the appear trigger and the opening of input. The assertion makes a
        // failed opening show up here rather than as a missing choice later in the test.
        ui.Framework.Frames(4);
        Assert.True(rig.Panel.IsWaitingInput);
    }
}
