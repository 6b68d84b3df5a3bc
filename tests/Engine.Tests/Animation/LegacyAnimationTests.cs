/*
 * Checks how LegacyAnimation plays, queues and stops clips on layers. The constructor registers
 * four clips on one component: "fade", "spin" and the looping "pulse" on layer 0, and "glow" on
 * layer 1. A clip or cycle takes four frames, so the tests step to just before and then onto an
 * end, and compare Playing with the names they expect.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

/// <summary>Legacy clips of 0.2 s on a host stepped 0.05 s a frame.</summary>
public sealed class LegacyAnimationTests : IDisposable
{
    private readonly TestHost _host = new(frameDelta: 0.05);
    private readonly LegacyAnimation _animation;

    public LegacyAnimationTests()
    {
        _animation = _host.AddLiveRoot("Logo").AddComponent<LegacyAnimation>();
        Add("fade", layer: 0);
        Add("spin", layer: 0);
        Add("glow", layer: 1);
        Add("pulse", layer: 0, loop: true);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_clip_queued_to_complete_the_others_starts_when_they_have_finished()
    {
        _animation.Play("fade");
        _animation.PlayQueued("spin");
        // This clip has a layer of its own and still waits, so a queued clip waits for clips on
        // other layers too.
        _animation.PlayQueued("glow");
        _host.RunFrames(3);
        Assert.Equal(["fade"], Playing());

        // Queued clips start one after the other, in the order they were queued.
        _host.RunFrames(1);
        Assert.Equal(["spin"], Playing());
        _host.RunFrames(4);
        Assert.Equal(["glow"], Playing());
        _host.RunFrames(4);
        Assert.Empty(Playing());
        Assert.False(_animation.IsPlaying);
    }

    [Theory]
    [InlineData(PlayMode.StopSameLayer, "glow,spin")]
    [InlineData(PlayMode.StopAll, "spin")]
    public void A_clip_played_now_stops_what_its_mode_names(PlayMode mode, string expected)
    {
        _animation.Play("fade");
        _animation.Play("glow");

        // Both modes stop "fade", which shares layer 0 with "spin"; only StopAll also reaches
        // "glow" on layer 1.
        _animation.PlayQueued("spin", QueueMode.PlayNow, mode);
        _host.RunFrames(1);

        Assert.Equal(expected.Split(','), Playing());
    }

    [Fact]
    public void A_looping_clip_with_a_queue_behind_it_ends_at_the_end_of_its_cycle()
    {
        _animation.Play("pulse");
        // Six frames are 0.3 s, the middle of the second cycle. That cycle ends at 0.4 s, two
        // frames on.
        _host.RunFrames(6);
        Assert.Equal(["pulse"], Playing());

        _animation.PlayQueued("fade");
        _host.RunFrames(1);
        Assert.Equal(["pulse"], Playing());
        _host.RunFrames(1);
        Assert.Equal(["fade"], Playing());
    }

    [Fact]
    public void Only_known_clips_marked_legacy_play()
    {
        // The clip is known to the component but lacks IsLegacy, so it is refused with a warning,
        // as the unregistered name is.
        var plain = new AnimationClip("plain");
        _animation.AddClip(plain, "plain");

        Assert.False(_animation.Play("plain"));
        Assert.False(_animation.PlayQueued("missing"));
        Assert.Equal(2, _host.Log.Records.Count(r => r.Level == LogLevel.Warning));
        Assert.False(_animation.IsPlaying);
    }

    [Fact]
    public void Stop_ends_every_clip_and_forgets_the_queue()
    {
        _animation.Play("fade");
        _animation.PlayQueued("spin");

        _animation.Stop();
        _host.RunFrames(8);

        Assert.Empty(Playing());
    }

    [Fact]
    public void A_clip_that_finds_nothing_to_drive_is_told_once_however_often_it_plays()
    {
        var clip = new AnimationClip("shine") { IsLegacy = true };
        clip.AddCurve("Glint", AnimatedProperty.ColorA, new Keyframe(0f, 0f), new Keyframe(0.2f, 1f));
        _animation.AddClip(clip, "shine", 2);

        _animation.Play("shine");
        // Five frames outlast the 0.2 s clip, so the second Play starts it anew.
        _host.RunFrames(5);
        _animation.Play("shine");
        _host.RunFrames(5);

        var line = Assert.Single(_host.Log.Records, r => r.Level == LogLevel.Warning);
        Assert.Equal("The animation clip 'shine' drives nothing at 'Glint' for ColorA under 'Logo': no such node.", line.Message);
    }

    private void Add(string name, int layer, bool loop = false)
    {
        var clip = new AnimationClip(name) { IsLegacy = true, Loop = loop };
        // No length is set, so the last key at 0.2 s decides how long the clip runs.
        clip.AddCurve(string.Empty, AnimatedProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(0.2f, 1f));
        _animation.AddClip(clip, name, layer);
    }

    /// <summary>
    /// Sorting makes the result independent of the order in which clips started. Only the
    /// constructor's four names are asked about, so a clip added by a test does not show up.
    /// </summary>
    private string[] Playing() => [.. new[] { "fade", "spin", "glow", "pulse" }.Where(_animation.IsPlayingClip).Order(StringComparer.Ordinal)];
}
