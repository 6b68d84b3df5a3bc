/*
 * Drives the message bubble frame by frame and checks which line, sound and voice it has reached.
 * A list is handed over with PrepareController and started with Show; the text field, rig.Sounds
 * and rig.Voices.Said then tell how far it got. Sixty frames make one second, and the few extra
 * frames at the start let the bubble appear, so the checks fall shortly after a change of line
 * rather than on it. The last test covers the message definition alone, without a bubble.
 */
using Engine.Logging;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Message = Orvandel.Gravelisk.Scenes.MatchScene.MatchMessagePanelController.MessageDefinition;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchMessagePanelControllerTests
{
    [Fact]
    public void AListPlaysEachLineForItsTimeWithItsVoiceThenDisappearsAndGoesInactiveASecondLater()
    {
        using var rig = new PanelsRig();
        var (appearSound, disappearSound) = (rig.Voice("appear"), rig.Voice("disappear"));
        var (bubble, field) = rig.Bubble(PanelsRig.Pool(appearSound), PanelsRig.Pool(disappearSound));
        var voices = new[] { rig.Voice("one"), rig.Voice("two"), rig.Voice("three") };
        bubble.PrepareController(false, [PanelsRig.Message("Boo", 1f, voices[0]), PanelsRig.Message("Hoo", 1f, voices[1]), PanelsRig.Message("Hush", 1f, voices[2])]);

        bubble.Show(0f);
        Assert.True(bubble.IsVisible);
        // With one second per line the checks fall at frames 3, 63 and 123 for the three texts. At
        // 183 the list is over and the bubble is closing, and at 245, a good second later, its
        // node is inactive.
        rig.Frames(3);
        Assert.True(bubble.IsMessageBeingDisplayed);
        Assert.Equal([appearSound], rig.Sounds);
        Assert.Equal("Boo", field.Text);
        Assert.Equal([voices[0]], rig.Voices.Said);

        rig.Frames(60);
        Assert.Equal("Hoo", field.Text);
        Assert.Equal(voices[..2], rig.Voices.Said);
        rig.Frames(60);
        Assert.Equal("Hush", field.Text);
        Assert.DoesNotContain(disappearSound, rig.Sounds);
        rig.Frames(60);
        Assert.False(bubble.IsVisible);
        Assert.True(bubble.IsBeingClosed);
        Assert.Equal([appearSound, disappearSound], rig.Sounds);
        Assert.True(bubble.Node.ActiveSelf);
        rig.Frames(62);
        Assert.False(bubble.Node.ActiveSelf);
        Assert.Equal(voices, rig.Voices.Said);
    }

    /// <summary>
    /// The wait of 1.25 s is 75 frames, so the bubble is still silent after 70 and showing after
    /// 80. The second Show clears the text at once and starts the new list, but the appear sound is
    /// not repeated because the bubble is already up.
    /// </summary>
    [Fact]
    public void AWaitBeforeShowingDelaysTheAppearAndASecondShowWhileDisplayingSwitchesListsWithoutAnotherAppear()
    {
        using var rig = new PanelsRig();
        var appearSound = rig.Voice("appear");
        var (bubble, field) = rig.Bubble(PanelsRig.Pool(appearSound));
        bubble.PrepareController(false, [PanelsRig.Message("first", 5f)]);
        bubble.Show(1.25f);
        rig.Frames(70);
        Assert.Empty(rig.Sounds);
        Assert.False(bubble.IsMessageBeingDisplayed);
        rig.Frames(10);
        Assert.Equal([appearSound], rig.Sounds);
        Assert.Equal("first", field.Text);

        bubble.PrepareController(false, [PanelsRig.Message("second", 5f)]);
        bubble.Show(0f);
        Assert.Equal(string.Empty, field.Text);
        rig.Frames(3);
        Assert.Equal("second", field.Text);
        Assert.Equal([appearSound], rig.Sounds);
    }

    [Fact]
    public void ALoopingListCyclesUntilHiddenAndAListLoadedMeanwhileTakesOverAtTheEndOfAPass()
    {
        using var rig = new PanelsRig();
        var (bubble, field) = rig.Bubble();
        bubble.PrepareController(true, [PanelsRig.Message("goal"), PanelsRig.Message("limit")]);
        bubble.Show(0f);
        // Two lines of a second each make a pass of 120 frames, so the first line is back at this
        // point, which proves the loop.
        rig.Frames(3 + 120);
        Assert.Equal("goal", field.Text);
        rig.Frames(60);
        Assert.Equal("limit", field.Text);

        // Loading a list does not cut off the line on show: "limit" keeps its remaining time and
        // "other" starts when the pass ends.
        bubble.PrepareController(true, [PanelsRig.Message("other")]);
        Assert.Equal("limit", field.Text);
        rig.Frames(60);
        Assert.Equal("other", field.Text);

        // Hiding also clears the loop flag, as the list would otherwise start over. The node stays
        // active for about a second, still on at 30 frames and off by 61, while the bubble
        // disappears.
        bubble.Hide();
        Assert.False(bubble.ShallLoop);
        rig.Frames(30);
        Assert.True(bubble.Node.ActiveSelf);
        rig.Frames(31);
        Assert.False(bubble.Node.ActiveSelf);
    }

    /// <summary>
    /// The kinds are an empty array, an array with a null entry after a good one, and null itself.
    /// A refusal is complete: the old array and the old loop flag both stay, though the refused
    /// call passed false for looping.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AnEmptyListOrOneWithANullEntryIsRefusedAndTheOldListStays(int kind)
    {
        using var rig = new PanelsRig();
        var (bubble, _) = rig.Bubble();
        Message[] old = [PanelsRig.Message("old")];
        bubble.PrepareController(true, old);
        Message[]? refused = kind switch
        {
            0 => [],
            1 => [PanelsRig.Message("new"), null!],
            _ => null,
        };

        bubble.PrepareController(false, refused);

        Assert.Same(old, bubble.Messages);
        Assert.True(bubble.ShallLoop);
        Assert.Contains(rig.Ui.Framework.Lines(LogLevel.Error), l => l.EndsWith("Passed messages to 'MatchMessagePanelController' are invalid.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A line whose text has no localization is still spoken, and the error names its setup. It
    /// takes none of its display time, which is why "found" is on show after three frames instead
    /// of a second later.
    /// </summary>
    [Fact]
    public void ALineWithoutACurrentTextIsReportedByNameKeepsItsVoiceAndTheNextFollowsInTheSameFrame()
    {
        using var rig = new PanelsRig();
        var (bubble, field) = rig.Bubble();
        var broken = new Message { Text = new Orvandel.Core.Localization.LocalizationTextSetup { Name = "lost_text" }, Clip = rig.Voice("lost") };
        bubble.PrepareController(false, [broken, PanelsRig.Message("found")]);
        bubble.Show(0f);
        rig.Frames(3);

        Assert.Equal("found", field.Text);
        Assert.Same(broken.Clip, rig.Voices.Said[0]);
        Assert.Contains(rig.Ui.Framework.Lines(LogLevel.Error), l => l.EndsWith("Localized match message invalid on 'MatchMessagePanelController' and localization 'unknown': 'lost_text'.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The only message has a voice but no text, so a pass takes no display time. Waiting one frame
    /// per pass is what hands control back to the engine; the voice is then heard about once a
    /// frame, or 9 to 11 times in 10 frames.
    /// </summary>
    [Fact]
    public void ALoopingListWithNothingShowableWaitsAFramePerPassInsteadOfSpinning()
    {
        using var rig = new PanelsRig();
        var (bubble, _) = rig.Bubble();
        var voice = rig.Voice("mumble");
        bubble.PrepareController(true, [new Message { Clip = voice }]);
        bubble.Show(0f);
        rig.Frames(3);
        var afterFirst = rig.Voices.Said.Count;
        rig.Frames(10);

        Assert.InRange(afterFirst, 1, 2);
        Assert.InRange(rig.Voices.Said.Count - afterFirst, 9, 11);
    }

    /// <summary>
    /// A negative duration is raised to zero on both ways in: the property setter, and OnAfterLoad
    /// for a field filled directly. DurationWait has to follow in either case. Copying from null
    /// changes nothing, so the 2.5 s copied before remain.
    /// </summary>
    [Fact]
    public void ADurationIsNeverBelowZeroWhetherSetOrReadFromData()
    {
        var set = new Message { Duration = -2f };
        var loaded = new Message { _duaration = -3f };
        loaded.OnAfterLoad();
        var copy = new Message();
        copy.CopyFrom(new Message(2.5f));
        copy.CopyFrom(null);

        Assert.Equal((0f, 0f), (set.Duration, set.DurationWait.Seconds));
        Assert.Equal((0f, 0f), (loaded.Duration, loaded.DurationWait.Seconds));
        Assert.Equal((2.5f, 2.5f), (copy.Duration, copy.DurationWait.Seconds));
        Assert.Equal(1f, new Message().Duration);
    }
}
