/*
 * Tests how SoundManager queues, delays and mixes sound effects, using frames rendered by a
 * headless rig. Play puts a definition in the queue; a timer pass takes one out, waits for its
 * delay and starts it, after which Clip names the sound started last. Sounds overlap unless one is
 * marked to play alone, so the rendered level is the sum of those sounding and tells which they
 * are. Pause, Resume and Stop act on the queue, the delayed clips and the source together.
 */
using Engine.Audio;
using Engine.Logging;
using Orvandel.Core.Audio;

namespace Gravelisk.Tests.Media.Audio;

public sealed class SoundManagerTests
{
    [Fact]
    public void ClipsQueuedInOneFrameAreTakenOnePerPassAndStartAfterTheirOwnDelays()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        var a = AudioRig.Definition(rig.Level(0.1f), delay: 0f);
        var b = AudioRig.Definition(rig.Level(0.2f), delay: 0.05f);
        var c = AudioRig.Definition(rig.Level(0.4f), delay: 0f);

        sounds.Play(a);
        sounds.Play(b);
        sounds.Play(c);
        var started = new List<SoundClipDefinition?>();
        var waiting = new List<int>();
        var levels = new List<float>();
        for (var frame = 0; frame < 6; frame++)
        {
            levels.Add(rig.Frames(1)[0]);
            started.Add(sounds.Clip);
            waiting.Add(sounds.Count);
        }

        // One definition leaves the queue in each of the first three frames.
        Assert.Equal([2, 1, 0, 0, 0, 0], waiting);
        // The second clip is taken in frame 1 and waits 3 frames, so it starts in frame 4, after
        // the third clip, which is taken later but has no delay.
        Assert.Equal([null, a, a, c, b, b], started);
        // The levels add up as clips join: 0.1, then 0.1 + 0.4 = 0.5, then 0.2 more for 0.7.
        Assert.Equal([0f, 0.1f, 0.1f, 0.5f, 0.7f, 0.7f], levels.Select(l => MathF.Round(l, 3)));
        Assert.Equal(AudioPlayBackStates.Playing, sounds.PlaybackState);
    }

    [Fact]
    public void AnUnloadedClipGoesBehindTheOthersStartsLoadingAndPlaysOnceReady()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        var deferred = rig.Host.Audio.LoadClip(Path.Combine(AppContext.BaseDirectory, "assets", "audio", "click.wav"), AudioClipLoadMode.Deferred);
        var late = AudioRig.Definition(deferred);
        var ready = AudioRig.Definition(rig.Level(0.3f));

        // The unloaded clip is queued first on purpose: the ready one must overtake it and not
        // wait for the load.
        sounds.Play(late);
        sounds.Play(ready);
        rig.Frames(3);

        Assert.Same(ready, sounds.Clip);
        Assert.NotEqual(AudioDataLoadState.Unloaded, deferred.LoadState);

        AudioRig.WaitForLoad(deferred);
        rig.Frames(3);

        Assert.Same(late, sounds.Clip);
        Assert.Equal(0, sounds.Count);
    }

    [Fact]
    public void APlayAloneSoundCutsWhatPlaysAndKeepsTheQueue()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        sounds.Play(AudioRig.Definition(rig.Level(0.25f)));
        rig.Frames(3);

        sounds.Play(AudioRig.Definition(rig.Level(0.5f), alone: true));
        sounds.Play(AudioRig.Definition(rig.Level(0.125f), delay: 0.2f));
        rig.Frames(3);

        // Without the cut the level would be 0.25 + 0.5 = 0.75.
        Assert.Equal(0.5f, rig.EndLevel(), 1e-4f);
        rig.Frames(12);
        // The delayed sound queued behind it has joined by now: 0.5 + 0.125 = 0.625. Playing alone
        // cuts what was sounding before but not what comes after.
        Assert.Equal(0.625f, rig.EndLevel(), 1e-4f);
    }

    [Fact]
    public void ADefinitionWithoutAClipIsDroppedAndTheNextIsServed()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        var next = AudioRig.Definition(rig.Level(0.2f));

        sounds.Play(AudioRig.Definition(null));
        sounds.Play(next);
        rig.Frames(3);

        Assert.Same(next, sounds.Clip);
        // An empty definition is dropped without a warning and does not hold up the queue.
        Assert.Empty(rig.Records(LogLevel.Warning));
    }

    [Fact]
    public void APausedManagerHoldsItsPendingClipsUntilResumed()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        var playing = AudioRig.Definition(rig.Level(0.2f, seconds: 3f));
        var pending = AudioRig.Definition(rig.Level(0.4f), delay: 0.05f);
        sounds.Play(playing);
        sounds.Play(pending);
        rig.Frames(2);

        sounds.Pause();
        // Twenty frames are far more than the 3 of the pending delay, so a clip that ignored the
        // pause would have become current.
        var paused = rig.Frames(20);

        Assert.Equal(AudioPlayBackStates.Paused, sounds.PlaybackState);
        Assert.Same(playing, sounds.Clip);
        Assert.Equal(0f, paused[^1]);

        sounds.Resume();
        rig.Frames(2);

        Assert.Same(pending, sounds.Clip);
        // Both clips sound after the resume, 0.2 + 0.4, so the first was held and not ended.
        Assert.Equal(0.6f, rig.EndLevel(), 1e-4f);
    }

    [Fact]
    public void StopEmptiesTheQueueEndsPendingClipsAndCutsTheSource()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        sounds.Play(AudioRig.Definition(rig.Level(0.2f)));
        sounds.Play(AudioRig.Definition(rig.Level(0.2f), delay: 0.1f));
        sounds.Play(AudioRig.Definition(rig.Level(0.2f)));
        // After two frames the three sounds are in different stages: the first plays, the second
        // waits out its delay and the third is still queued. Stop has to end all of them.
        rig.Frames(2);

        sounds.Stop();
        var after = rig.Frames(15);

        Assert.Equal(AudioPlayBackStates.Stopped, sounds.PlaybackState);
        Assert.Equal(0, sounds.Count);
        // The first frame after Stop is left out of the silence check; the rest run past the
        // 6-frame delay of the second clip.
        Assert.All(after.Skip(1), l => Assert.Equal(0f, l));
        Assert.Equal(Orvandel.Core.Timers.TimerStates.Stopped, sounds.Timer!.InstanceState);
    }

    [Fact]
    public void StopAndPauseOnAStoppedManagerDoNothing()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        var changes = 0;
        sounds.OnStateChangeEvent += (_, _, _) => changes++;
        // Fills the queue directly, because Play would also take the manager out of the Stopped
        // state that this test needs.
        sounds._soundsToPlay!.Enqueue(AudioRig.Definition(rig.Level(0.1f)));

        sounds.Stop();
        sounds.Pause();
        sounds.Resume();

        Assert.Equal(1, sounds.Count);
        Assert.Equal(0, changes);
        Assert.Equal(AudioPlayBackStates.Stopped, sounds.PlaybackState);
    }

    [Fact]
    public void UpdateWaitStaysWithinASecondAndBecomesTheTimersTickTime()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        Assert.Equal(0.125f, sounds.UpdateWait);
        // The timer starts with a tick time of 0 although UpdateWait reads 0.125; it takes over
        // the value when the property is set, limited to 1.
        Assert.Equal(0f, sounds.Timer!.TickTime);

        sounds.UpdateWait = 4f;

        Assert.Equal(1f, sounds.UpdateWait);
        Assert.Equal(1f, sounds.Timer.TickTime);
    }
}
