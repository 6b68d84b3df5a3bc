/*
 * Runs the real match of a level from its intro panel through the introduction and the start into
 * play, and checks what the player sees, hears or is told on the way. Each test makes its own
 * MatchSceneRig, whose constructor loads the match and resets the static once-per-run flags, then
 * steps the match with RunUntil and presses panel buttons with Answer. Order matters, because
 * RunUntil only waits for a state to come up, so a test has to follow the sequence Initializing,
 * Introducting, Starting, Playing. Waits are counted in frames, 60 to the second.
 */
using Orvandel.Gravelisk.Scenes.MatchScene;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneStartingBehaviourTests
{
    [Fact]
    public void The_intro_ends_the_wait_after_both_the_board_has_appeared_and_the_skull_shows_and_the_skull_hides()
    {
        using var rig = new MatchSceneRig();
        rig.RunUntil(States.Initializing);
        rig.Answer(rig.Match.Presenter!, "Play");
        rig.RunUntil(States.Introducting);
        var skull = rig.Match.SkullPanel!;
        var bothReady = -1;
        // Declared outside the loop because the frame at which the introduction ended is needed
        // afterwards to work out the wait.
        var frame = 0;
        for (; frame < 1200 && rig.State == States.Introducting; frame++)
        {
            // The below-zero test keeps the first frame on which both conditions hold; later
            // frames must not move the start of the measured wait.
            if (bothReady < 0 && rig.Starting.IsBoardReady && skull.IsSkullShowing)
            {
                bothReady = frame;
            }

            rig.Frames();
        }

        Assert.Equal(States.Starting, rig.State);
        Assert.True(bothReady >= 0);
        // The difference is the number of frames run since both were ready: seen ready at 100 and
        // out of the introduction at 190 gives 90 / 60 = 1.5 s. The upper bound leaves 0.1 s, six
        // frames, for the state change to come through.
        Assert.InRange((frame - bothReady) / 60f, rig.Starting.WaitToStart, rig.Starting.WaitToStart + 0.1f);
        Assert.NotEqual(Orvandel.Core.Audio.AudioPlayBackStates.Playing, Orvandel.Core.Audio.MusicManager.Instance!.PlaybackState);
        // The hide has its own delay, so the skull is checked 0.2 s, twelve frames, after that
        // delay has run out.
        rig.Seconds(skull.WaitToHideSkull + 0.2f);
        Assert.False(skull.IsSkullShowing);
        Assert.False(skull.Node.ActiveSelf);
    }

    [Fact]
    public void The_first_match_of_a_run_keeps_the_intro_lines_in_the_bubble_while_the_intro_panel_is_open_and_the_ready_line_follows()
    {
        using var rig = new MatchSceneRig();
        rig.RunUntil(States.Initializing);
        var presenter = rig.Match.Presenter!;
        var bubble = rig.Match.MessagePanel!;
        var offer = presenter._coinOfferController!;
        // Reads the expected words from the message's current localized entry, so the test does
        // not depend on the wording or the language.
        string Line(Orvandel.Gravelisk.Scenes.MatchScene.MatchMessagePanelController.MessageDefinition message) => message.Text!.CurrentData!.TextToShow;
        rig.Frames(3);
        var introLines = new[] { Line(presenter._goalMessage!), Line(presenter._orientationMessage!), Line(presenter._limitMessage!) };

        // Long enough for the coin offer to come out (a video is ready after 3 s) and its line to be due, and for the lines to loop.
        var heard = new List<string>();
        // 720 frames, or 12 s. The bubble is checked after each single frame, so even a one-frame
        // gap between two lines fails.
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            rig.Frames();
            Assert.True(bubble.IsVisible, $"the bubble closed at frame {frame}");
            // Notes a text only when it is not empty and differs from the last one noted, so a
            // line that stays up for many frames counts once and the list keeps the order of the
            // lines.
            if (bubble._messageField!.Text is { Length: > 0 } text && (heard.Count == 0 || heard[^1] != text))
            {
                heard.Add(text);
            }
        }

        Assert.True(offer.IsShowingAdButton);
        // The offer is out by now, yet its own line must not have reached the bubble; a text
        // outside the three intro lines fails here.
        Assert.All(heard, text => Assert.Contains(text, introLines));
        // The first six texts must be the three lines twice over in the same order, which proves
        // the loop. Fewer than six heard texts also fail, as the sequences then differ in length.
        Assert.Equal(introLines.Concat(introLines), heard.Take(6));

        rig.Answer(presenter, "Play");
        rig.RunUntil(States.Introducting);
        rig.Seconds(1f);
        Assert.Equal(Line(rig.Starting._readyMessage!), bubble._messageField!.Text);
    }

    /// <summary>An items, a score, a blocks, an ingredients, a cages and a bombs level.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(41)]
    public void The_goal_counters_show_their_targets_from_the_intro_on_and_stay_disabled_and_silent_until_play(int level)
    {
        using var rig = new MatchSceneRig(level);
        rig.RunUntil(States.Initializing);
        rig.Seconds(1f);
        var progress = rig.Match.Progress!;
        // Gathers the single counters and the two counter lists, then drops the empty references
        // and the counters that are not active for this level. ToArray fixes the set at the intro,
        // so the checks after the start look at the same counters.
        var counters = new[] { progress._blockCounter, progress._bombCounter, progress._cageCounter, progress._skullCounter }
            .Concat(progress._itemCounters!).Concat(progress._ingredientCounters!)
            .Where(c => c is not null && c.Node.ActiveInHierarchy).Select(c => c!).ToArray();
        Assert.NotEmpty(counters);
        // ToArray reads the texts now. A lazy query would read them again after play has begun and
        // compare the counters with themselves.
        var intro = counters.Select(c => c._textField!.Text).ToArray();
        Assert.All(counters, c => Assert.False(c.IsEnabled || c.DoPlaySounds, $"{c.Id} {c.IsEnabled} {c.DoPlaySounds} {rig.State}"));

        rig.Answer(rig.Match.Presenter!, "Play");
        rig.RunUntil(States.Playing);

        // What the intro showed is the target play starts from, and only now do the counters count and sound.
        Assert.All(intro, text => Assert.NotEqual("0", text));
        // The delta is formatted with the invariant culture so that the machine's regional
        // settings cannot change the digits compared with the label.
        Assert.Equal(counters.Select(c => c.GetDelta().ToString(System.Globalization.CultureInfo.InvariantCulture)), intro);
        Assert.Equal(counters.Select(c => c._textField!.Text), intro);
        Assert.All(counters, c => Assert.True(c.IsEnabled && c.DoPlaySounds, c.Id));
    }

    /// <summary>A level with one goal counter and one with two, side by side.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void The_bubble_never_lies_over_the_limit_or_the_goal_counters(int level)
    {
        using var rig = new MatchSceneRig(level);
        rig.RunUntil(States.Initializing);
        var bubble = rig.Match.MessagePanel!;
        rig.Seconds(2f);
        Assert.True(bubble.IsMessageBeingDisplayed);
        var progress = rig.Match.Progress!;
        Engine.Maths.Rect RectOf(Engine.Objects.Component c) => c.GetComponent<Engine.UI.RectTransform>()!.CanvasRect;
        // The limit counter is taken unconditionally, the goal counters only when they exist and
        // are active, since a hidden counter cannot be covered.
        var covered = new[] { progress._limitCounter!.GetComponent<Engine.UI.RectTransform>()! }
            .Concat(progress._itemCounters!.Concat(progress._ingredientCounters!).Append(progress._blockCounter).Append(progress._skullCounter)
                .Where(c => c is not null && c.Node.ActiveInHierarchy).Select(c => c!.GetComponent<Engine.UI.RectTransform>()!))
            .ToArray();
        // The limit and at least one goal counter; without this a level showing no goal would pass
        // on the limit alone.
        Assert.True(covered.Length >= 2);
        var shown = RectOf(bubble);
        Assert.All(covered, c => Assert.False(MatchPanelsSceneTests.Overlap(shown, c.CanvasRect), $"the bubble {shown} lies over {c.Node.Name} {c.CanvasRect}"));
    }

    [Fact]
    public void The_coin_offer_lies_clear_of_the_power_up_buttons_and_the_intro_panel()
    {
        using var rig = new MatchSceneRig();
        rig.RunUntil(States.Initializing);
        var offer = rig.Match.Presenter!._coinOfferController!;
        // Waits up to 900 frames, 15 s, for the offer to be out, active and grown to full size;
        // measuring it while it still scales would give too small a rectangle. The loop ends
        // quietly when time runs out, so the assertion below it is what reports a missing offer.
        for (var i = 0; i < 900 && !(offer.IsShowingAdButton && offer.Node.ActiveInHierarchy && offer.Transform.LocalScale.X >= 0.999f); i++)
        {
            rig.Frames();
        }

        rig.Seconds(1f);
        Assert.True(offer.IsShowingAdButton);
        var parts = offer.Node.GetComponentsInChildren<Engine.UI.Graphic>().Select(g => (g.Node.Name, Rect: g.GetComponent<Engine.UI.RectTransform>()!.CanvasRect)).ToArray();
        Assert.NotEmpty(parts);
        // Collects the rectangles that must stay free: those of the power-up buttons, then the
        // intro panel's own.
        var buttons = rig.Host.Scenes.FindFirstObjectOfType<MatchSceneMainBehaviour>(true)!._powerUps!.Select(p => p!._powerButton!.GetComponent<Engine.UI.RectTransform>()!.CanvasRect)
            .Append(rig.Match.Presenter!.GetComponent<Engine.UI.RectTransform>()!.CanvasRect).ToArray();
        // Seven power-up buttons and the intro panel. The count guards against a shortened list
        // that would let the overlap check pass with too little to compare.
        Assert.Equal(8, buttons.Length);
        Assert.All(parts, part => Assert.All(buttons, b => Assert.False(MatchPanelsSceneTests.Overlap(part.Rect, b), $"{part.Name} {part.Rect} over {b}")));
    }

    [Fact]
    public void A_board_that_gets_ready_while_the_start_is_paused_begins_play_on_resume()
    {
        using var rig = new MatchSceneRig();
        rig.RunUntil(States.Initializing);
        rig.Answer(rig.Match.Presenter!, "Play");
        rig.RunUntil(States.Starting);

        // The back key pauses the start although the pause button is not interactable yet.
        rig.Escape();
        Assert.Equal(States.Paused, rig.State);
        // Frames go on under the pause so the board can finish getting ready; the loop stops once
        // that readiness is held as pending.
        for (var i = 0; i < 600 && !rig.Starting.IsBoardReadyPending; i++)
        {
            rig.Frames();
        }

        Assert.True(rig.Starting.IsBoardReadyPending);
        // Becoming ready must not pull the match out of the pause.
        Assert.Equal(States.Paused, rig.State);

        rig.Answer(rig.Match.PausePanel!, "Play");
        // Checked right after the click, without RunUntil: the resume has to lead straight into
        // play, not back to Starting, and the pending mark must be used up.
        Assert.Equal(States.Playing, rig.State);
        Assert.False(rig.Starting.IsBoardReadyPending);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_thieves_warning_is_said_in_the_first_match_with_thriving_blocks_only(bool saidBefore)
    {
        using var rig = new MatchSceneRig(42);
        // Set after the rig is built, because its constructor resets the flag to false and would
        // wipe an earlier value.
        MatchSceneStartingBehaviour.HasThievesMessageBeenShown = saidBefore;
        rig.RunUntil(States.Initializing);
        rig.Answer(rig.Match.Presenter!, "Play");
        rig.RunUntil(States.Starting);
        var bubble = rig.Match.MessagePanel!;
        var said = new List<string?>();
        // Samples the bubble on each of 120 frames, 2 s, because a line may be replaced before the
        // end and a single look could miss it.
        for (var i = 0; i < 120; i++)
        {
            said.Add(bubble._messageField?.Text);
            rig.Frames();
        }

        Assert.True(MatchSceneStartingBehaviour.HasThievesMessageBeenShown);
        // With the flag false beforehand the warning must turn up in the samples; with it true it
        // must not. The flag itself ends up true in both cases.
        Assert.Equal(!saidBefore, said.Exists(text => text is not null && text.Contains("embers spread", StringComparison.Ordinal)));
    }
}
