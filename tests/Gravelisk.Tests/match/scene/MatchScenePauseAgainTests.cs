using Engine.Input;
using Engine.UI;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>
/// A pause asked for again in the frames around the end of a resume, when the pause panel has closed and is
/// switched off and the pause button comes back: it is refused, or the panel opens and waits, never a pause with
/// no panel.
/// </summary>
public sealed class MatchScenePauseAgainTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_in_each_frame_around_the_end_of_a_resume_opens_the_pause_panel_or_is_refused(bool byEscape)
    {
        using var rig = new MatchSceneRig(1);
        rig.Play();
        var panel = rig.Match.PausePanel!;

        // The frame in which the closed panel is reset, counted from the resume's click.
        var resetFrame = Resume(rig, byEscape: true, untilReset: true);
        var opened = 0;
        for (var offset = -3; offset <= 3; offset++)
        {
            var pressFrame = resetFrame + offset;

            // The press lands in the second frame of PressPause; the resume's click in the second of its own.
            Resume(rig, byEscape: true, untilReset: false, framesAfter: pressFrame - 1);
            PressPause(rig, byEscape);
            rig.Seconds(1.5f);

            if (rig.State == States.Paused)
            {
                Assert.True(panel.IsWaitingInput && panel.Node.ActiveInHierarchy, $"paused with no panel, {offset} frames from the reset");
                opened++;
            }
            else
            {
                Assert.Equal(States.Playing, rig.State);
                Assert.False(panel.Node.ActiveInHierarchy, $"a pause panel over play, {offset} frames from the reset");
            }
        }

        Assert.True(opened >= 3, $"only {opened} of the presses paused");
    }

    /// <summary>From the pause, the pause panel's Play; then <paramref name="framesAfter"/> frames, or until the panel's reset.</summary>
    private static int Resume(MatchSceneRig rig, bool byEscape, bool untilReset, int framesAfter = 0)
    {
        if (rig.State != States.Paused)
        {
            if (byEscape)
            {
                rig.Escape();
            }

            rig.RunUntil(States.Paused, 120);
        }

        var panel = rig.Match.PausePanel!;
        rig.Answer(panel, "Play");
        Assert.Equal(States.Playing, rig.State);
        var frames = 0;
        while (untilReset ? panel.IsEnabled && frames < 600 : frames < framesAfter)
        {
            rig.Frames();
            frames++;
        }

        return frames;
    }

    private static void PressPause(MatchSceneRig rig, bool byEscape)
    {
        if (byEscape)
        {
            rig.Window.Press(Key.Escape);
            rig.Frames();
            rig.Window.Release(Key.Escape);
            rig.Frames();
            return;
        }

        var button = rig.Match.PauseButton!;
        var canvas = Canvas.RootOf(button.Node)!;
        rig.Window.Pointer = System.Numerics.Vector2.Transform(button.GetComponent<RectTransform>()!.CanvasRect.Center, canvas.CanvasToPixels);
        rig.Window.PointerHeld = true;
        rig.Frames();
        rig.Window.PointerHeld = false;
        rig.Frames();
    }
}
