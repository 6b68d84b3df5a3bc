/*
 * Checks when billboards raise their key and end events, and what state they are left in
 * afterwards. Legacy billboards are timed by clock waits, animated ones by the animator reaching a
 * trigger state and then an ending state. Tests build a billboard through the rig, play it, step
 * the host a number of frames and compare the recorded events, node state or log lines. At 1/60 s
 * a frame, 60 frames make one second, which is how the frame counts below are to be read.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Objects;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Core.Billboards;

namespace Gravelisk.Tests.Media.Billboards;

/// <summary>Billboards on the framework host, stepped 1/60 s a frame.</summary>
public sealed class BillboardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so hosts, logs and recorded
    /// events are not shared between cases.
    /// </summary>
    private readonly FrameworkHost _host = new();
    private readonly BillboardRig _rig;

    public BillboardTests() => _rig = new BillboardRig(_host);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_legacy_show_queues_its_clips_in_the_next_frames_and_times_key_and_end_by_clock()
    {
        var first = Clip("first");
        var second = Clip("second");
        var billboard = _rig.Legacy("Logo", b => b._clips = [Definition(first), Definition(second)]);
        var player = billboard.Node.GetComponent<LegacyAnimation>()!;
        var queued = new Dictionary<string, int>();

        _rig.Play(billboard);
        // The show's first frame is the one after Play, so the frame numbers below are measured
        // from there.
        var begin = _rig.Frame + 1;
        for (var i = 0; i < 80; i++)
        {
            _host.Frames(1);
            foreach (var name in new[] { "first", "second" }.Where(n => player.IsPlayingClip(n)))
            {
                // TryAdd keeps the first frame in which a clip was seen playing; later sightings
                // do not overwrite it.
                queued.TryAdd(name, _rig.Frame);
            }
        }

        Assert.Equal(begin + 1, queued["first"]);
        Assert.Equal(begin + 2, queued["second"]);
        Assert.InRange(_rig.FrameOf("key") - begin, 60, 61);
        // The end is counted from the second clip's start, not from the show's. About 60 frames is
        // 1 s, well short of the 3 s clips, so the clips' length does not decide it.
        Assert.InRange(_rig.FrameOf("end") - queued["second"], 60, 61);
        Assert.All(_rig.Events, e => Assert.Same(billboard, e.Sender));
        Assert.False(billboard.IsEnabled);
        Assert.False(billboard.Node.ActiveSelf);
    }

    [Fact]
    public void A_clip_wait_counts_pauses_of_a_hundredth_each_at_least_a_frame_long()
    {
        var clip = Clip("late");
        var billboard = _rig.Legacy("Logo", b => b._clips = [Definition(clip, wait: 0.05f)]);
        var player = billboard.Node.GetComponent<LegacyAnimation>()!;

        _rig.Play(billboard);
        var begin = _rig.Frame + 1;
        var frames = 0;
        // The cap of 30 frames lets a clip that never starts fail the range check instead of
        // hanging the run.
        while (!player.IsPlayingClip("late") && frames++ < 30)
        {
            _host.Frames(1);
        }

        // A wait of 0.05 s makes five pauses of 0.01 s. Each takes a whole frame, so the clip
        // starts after 5 or 6 frames, not the 3 that 0.05 s of clock time would take.
        Assert.InRange(_rig.Frame - begin, 5, 6);
    }

    [Fact]
    public void A_key_wait_longer_than_the_show_comes_after_the_end()
    {
        var billboard = _rig.Legacy("Logo", b =>
        {
            b.KeyEventWait = 0.5f;
            b.EndOffsetWait = 0.2f;
        }, hideWhenEnded: false);

        _rig.Play(billboard);
        // The end is due after about 12 frames and the key after about 30, so 40 frames cover
        // both.
        _host.Frames(40);

        Assert.Equal(["end", "key"], _rig.Events.Select(e => e.What));
    }

    [Fact]
    public void An_animated_show_reports_its_key_state_and_then_its_ending_state()
    {
        var billboard = _rig.Animated("Splash", BillboardRig.Sequence("Intro", "Key", "Done"));

        _rig.Play(billboard);
        // Intro lasts 0.1 s, or 6 frames, so after 4 frames the key state cannot have been reached
        // yet.
        _host.Frames(4);
        Assert.Empty(_rig.Events);
        _host.Frames(30);

        Assert.Equal(["key", "end"], _rig.Events.Select(e => e.What));
        Assert.InRange(_rig.FrameOf("end") - _rig.FrameOf("key"), 5, 7);
        Assert.All(_rig.Events, e => Assert.Same(billboard, e.Sender));
        Assert.False(billboard.Node.ActiveSelf);
    }

    [Fact]
    public void Passing_the_ending_state_before_the_key_state_does_not_end_the_show()
    {
        // Done is a single state here, so the animator runs Intro, Done, Key and back to Done. The
        // first visit to Done must be ignored.
        var billboard = _rig.Animated("Splash", BillboardRig.Sequence("Intro", "Done", "Key", "Done"));
        var animator = billboard.Node.GetComponent<Animator>()!;
        var sawDoneFirst = false;
        var stateAtKey = string.Empty;
        // The state is read inside the event, since by the end of the run the animator has already
        // moved on.
        billboard.OnKeyEventFiredEvent += _ => stateAtKey = animator.GetCurrentAnimatorStateInfo(0).IsName("Key") ? "Key" : "other";

        _rig.Play(billboard);
        for (var i = 0; i < 40 && _rig.CountOf("end") == 0; i++)
        {
            _host.Frames(1);
            // The flag stays set once Done is seen before any key event. Without it the test could
            // pass on a run that never visited Done early.
            sawDoneFirst |= _rig.CountOf("key") == 0 && animator.GetCurrentAnimatorStateInfo(0).IsName("Done");
        }

        Assert.True(sawDoneFirst);
        Assert.Equal("Key", stateAtKey);
        Assert.Equal(["key", "end"], _rig.Events.Select(e => e.What));
    }

    [Fact]
    public void A_billboard_kept_visible_is_only_disabled_at_its_end()
    {
        var billboard = _rig.Animated("Splash", BillboardRig.Sequence("Key", "Done"), trigger: "Key", hideWhenEnded: false);

        _rig.Play(billboard);
        _host.Frames(20);

        Assert.Equal(1, _rig.CountOf("end"));
        Assert.False(billboard.IsEnabled);
        Assert.True(billboard.Node.ActiveSelf);
    }

    [Fact]
    public void A_second_show_without_a_reset_raises_no_end_and_leaves_the_billboard_on()
    {
        var billboard = _rig.Animated("Splash", BillboardRig.Sequence("Intro", "Key", "Done"));
        _rig.Play(billboard);
        _host.Frames(30);
        Assert.Equal(1, _rig.CountOf("end"));

        // The first show has ended and was not reset. The replay raises its key again but no end,
        // so nothing disables or hides the billboard until DoReset makes a full show possible.
        _rig.Play(billboard);
        _host.Frames(30);

        Assert.Equal(2, _rig.CountOf("key"));
        Assert.Equal(1, _rig.CountOf("end"));
        Assert.True(billboard.IsEnabled);
        Assert.True(billboard.Node.ActiveSelf);

        billboard.DoReset();
        _rig.Play(billboard);
        _host.Frames(30);
        Assert.Equal(2, _rig.CountOf("end"));
    }

    [Fact]
    public void A_state_never_reached_warns_once_after_five_seconds()
    {
        var billboard = _rig.Animated("Splash", BillboardRig.Sequence("Intro", "Done"), trigger: "Key");

        _rig.Play(billboard);
        // 295 frames are about 4.9 s, just under the limit. The 400 after them bring the total to
        // about 11.6 s, over twice the limit, so a repeated warning would show up.
        _host.Frames(295);
        Assert.Empty(_host.Lines(LogLevel.Warning));
        _host.Frames(400);

        var warning = Assert.Single(_host.Lines(LogLevel.Warning));
        Assert.EndsWith("'Splash' has waited more than 5 s for its animator to reach the state 'Key'.", warning, StringComparison.Ordinal);
        Assert.Empty(_rig.Events);
    }

    [Theory]
    [InlineData(false, "Key", "Done", "No animator controller has been set for 'BillboardAnimatorBehaviour'.")]
    [InlineData(true, null, "Done", "No trigger state has been set for 'BillboardAnimatorBehaviour'.")]
    [InlineData(true, "Key", null, "No ending state has been set for 'BillboardAnimatorBehaviour'.")]
    public void An_animated_billboard_reports_the_first_missing_setting(bool withController, string? trigger, string? ending, string message)
    {
        var node = new SceneNode("Splash");
        node.AddComponent<BillboardAnimatorBehaviour>(b =>
        {
            b._controller = withController ? BillboardRig.Sequence("Key", "Done") : null;
            b._triggerState = trigger is null ? null : new AnimatorStateDefinition(0, trigger);
            b._endingState = ending is null ? null : new AnimatorStateDefinition(0, ending);
        });
        // The settings are checked as the node joins the scene; no frame is run before the error
        // is expected.
        _host.Scene.AddRoot(node);

        Assert.Contains(_host.Lines(LogLevel.Error), line => line.EndsWith(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_without_behaviour_and_a_disabled_behaviour_play_nothing()
    {
        var lone = new SceneNode("Lone");
        lone.AddComponent<BillboardHandler>();
        _host.Scene.AddRoot(lone);
        Assert.EndsWith("No behaviour set for the billboard", Assert.Single(_host.Lines(LogLevel.Error)), StringComparison.Ordinal);

        // With no key wait, a show that did start would raise its key within the 5 frames below.
        var billboard = _rig.Legacy("Logo", b => b.KeyEventWait = 0f);
        var behaviour = billboard.Node.GetComponent<BillboardLegacyBehaviour>()!;
        behaviour.IsEnabled = false;
        behaviour.PlayAnimations();
        _host.Frames(5);

        Assert.EndsWith("Billboard 'BillboardLegacyBehaviour' has to be enabled before playing animations", Assert.Single(_host.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Empty(_rig.Events);
    }

    private static AnimationClip Clip(string name)
    {
        // 3 s outlasts the 80 frames of the longest legacy run, so a clip does not finish while a
        // test is looking for it.
        var clip = new AnimationClip(name) { Length = 3f };
        clip.AddCurve(string.Empty, AnimatedProperty.ScaleX, new Keyframe(0f, 1f), new Keyframe(3f, 2f));
        return clip;
    }

    private static LegacyAnimationClipDefinition Definition(AnimationClip clip, float wait = 0f) => new() { Clip = clip, Wait = wait };
}
