/*
 * Queues four voices on an audio rig and checks that a play-alone voice cuts the playing one,
 * discards the delayed one and refuses the one played after it, while a later voice still plays.
 */
using Orvandel.Core.Audio;
using Orvandel.Core.Timers;

namespace Gravelisk.Tests.Media.Audio;

public sealed class VoiceManagerTests
{
    [Fact]
    public void APlayAloneVoiceDropsTheWaitingVoicesAndCutsTheOnePlaying()
    {
        using var rig = new AudioRig();
        var voices = rig.Voices();
        var first = AudioRig.Definition(rig.Level(0.1f, seconds: 3f));
        var pending = AudioRig.Definition(rig.Level(0.2f), delay: 0.5f);
        var alone = AudioRig.Definition(rig.Level(0.4f, seconds: 3f), alone: true);
        var dropped = AudioRig.Definition(rig.Level(0.8f));
        voices.Play(first);
        voices.Play(pending);
        voices.Play(alone);
        voices.Play(dropped);

        rig.Frames(60);

        Assert.Same(alone, voices.Clip);
        Assert.Equal(0, voices.Count);
        Assert.Equal(TimerStates.Stopped, voices.Timer!.InstanceState);
        // Each clip has its own level, so 0.4 proves only the alone voice sounds; with the first
        // still mixed in it would differ.
        Assert.Equal(0.4f, rig.EndLevel(), 1e-4f);

        // The queue is served again once the next voice restarts the timer.
        var later = AudioRig.Definition(rig.Level(0.05f));
        voices.Play(later);
        rig.Frames(2);
        Assert.Same(later, voices.Clip);
    }
}
