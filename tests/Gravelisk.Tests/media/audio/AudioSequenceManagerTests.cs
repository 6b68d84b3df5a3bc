/*
 * Drives an AudioSequenceManager through a headless rig and judges it by the level heard in
 * rendered frames. A test builds a linear or indexed sequence of short constant-level clips, hands
 * it to SetSequenceToPlay, runs frames and reduces them with Heard to the list of levels that
 * sounded. Clip levels such as 0.1, 0.2 and 0.4 are chosen so that two clips sounding together
 * would show up as a different number. The frames run at 60 a second, so the default 0.1 s clip
 * lasts 6 frames and a delay of 0.05 s lasts 3. The position rules are tested on the sequence
 * alone, without a rig.
 */
using Engine.Audio;
using Engine.Logging;
using Orvandel.Core.Audio;

namespace Gravelisk.Tests.Media.Audio;

public sealed class AudioSequenceManagerTests
{
    /// <summary>
    /// Runs with and without cycling and expects the same outcome: automatic playback goes through
    /// the clips once, and DoCycle does not restart it after the last.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAutomaticSequencePlaysItsClipsInOrderEachAfterTheLastThenStops(bool doCycle)
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        // The clips and the one delay add up to 0.35 s, about 21 frames, so 60 frames leave enough
        // time to expose a repeat.
        var sequence = Linear(rig, [(0.1f, 0f), (0.2f, 0.05f), (0.4f, 0f)]);
        sequence.DoCycle = doCycle;

        manager.SetSequenceToPlay(sequence, false);
        var heard = Heard(rig.Frames(60));

        Assert.Equal([0.1f, 0.2f, 0.4f], heard);
        Assert.Equal(AudioPlayBackStates.Stopped, manager.PlaybackState);
        // The position rests on the last clip instead of returning to 0, also when cycling is on.
        Assert.Equal(2, sequence.Position);
        Assert.True(sequence.HasReachedTheEnd);
    }

    [Fact]
    public void AnIndexedSequencePlaysInItsOwnOrder()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        // The levels double from clip to clip, so the order heard maps back to the indices: 2, 0,
        // 1 gives 0.4, 0.1, 0.2.
        var sequence = new AudioSequenceIndexed { ClipsToPlay = Clips(rig, [(0.1f, 0f), (0.2f, 0f), (0.4f, 0f)]), Order = [2, 0, 1] };

        manager.SetSequenceToPlay(sequence, false);

        // ClipId is the index into ClipsToPlay, while Position counts along Order; at the start
        // they are 2 and 0.
        Assert.Equal(2, sequence.ClipId);
        Assert.Equal(0, sequence.Position);
        Assert.Equal([0.4f, 0.1f, 0.2f], Heard(rig.Frames(60)));
    }

    /// <summary>
    /// Next and Previous stop at the ends without cycling and wrap with it: from 2 of 3 clips, Next
    /// stays at 2 or goes to 0. First and Last ignore cycling, and None or an undefined action
    /// value leaves the position alone.
    /// </summary>
    [Theory]
    [InlineData(3, 2, AudioRepositionActions.Next, false, 2)]
    [InlineData(3, 2, AudioRepositionActions.Next, true, 0)]
    [InlineData(3, 0, AudioRepositionActions.Previous, false, 0)]
    [InlineData(3, 0, AudioRepositionActions.Previous, true, 2)]
    [InlineData(3, 1, AudioRepositionActions.Next, false, 2)]
    [InlineData(3, 2, AudioRepositionActions.First, false, 0)]
    [InlineData(3, 2, AudioRepositionActions.First, true, 0)]
    [InlineData(3, 0, AudioRepositionActions.Last, false, 2)]
    [InlineData(3, 0, AudioRepositionActions.Last, true, 2)]
    [InlineData(1, 0, AudioRepositionActions.First, true, 0)]
    [InlineData(1, 0, AudioRepositionActions.Last, true, 0)]
    [InlineData(1, 0, AudioRepositionActions.Next, true, 0)]
    [InlineData(3, 1, AudioRepositionActions.None, true, 1)]
    [InlineData(3, 1, (AudioRepositionActions)7, true, 1)]
    public void MovesLandWhereTheyShould(int count, int start, AudioRepositionActions action, bool doCycle, int expected)
    {
        // Definitions without audio are enough here, since moving touches the position and not the
        // sound.
        var sequence = new AudioSequenceLinear { ClipsToPlay = Enumerable.Range(0, count).Select(_ => new SoundClipDefinition()).ToArray(), DoCycle = doCycle };
        sequence.Initialize();
        // Walks to the start position by single steps; start is below count in each row, so this
        // cannot wrap before the move under test.
        for (var i = 0; i < start; i++)
        {
            sequence.MoveTo(AudioRepositionActions.Next);
        }

        sequence.MoveTo(action);

        Assert.Equal(expected, sequence.Position);
        Assert.Same(sequence.ClipsToPlay![expected], sequence.CurrentClip);
    }

    [Fact]
    public void PlayNoneDoesNothingWhilePlayingAndReplaysTheCurrentClipWhileStopped()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        var sequence = Linear(rig, [(0.1f, 0f), (0.2f, 0f)]);
        // With automatic playback off, setting the sequence starts nothing, hence the Stopped
        // state asserted below.
        sequence.IsPlaybackAutomatic = false;
        manager.SetSequenceToPlay(sequence, false);
        Assert.Equal(AudioPlayBackStates.Stopped, manager.PlaybackState);

        // Moves off the first clip before playing, so 0.1 is not heard in this test.
        manager.Play(AudioRepositionActions.Next);
        rig.Frames(2);
        // The clip is 2 frames into its 6 here, so it is still playing; a second copy laid over it
        // would read 0.4 instead of 0.2.
        manager.Play(AudioRepositionActions.None);
        var first = Heard(rig.Frames(20));
        // By now 20 frames have passed and the clip has ended, so this call replays the same clip
        // without moving on.
        manager.Play();
        var again = Heard(rig.Frames(20));

        Assert.Equal([0.2f], first);
        Assert.Equal([0.2f], again);
        Assert.Equal(AudioPlayBackStates.Stopped, manager.PlaybackState);
    }

    [Fact]
    public void StopDuringAClipsDelayKeepsItFromStarting()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        // The delay lasts 12 frames and Stop comes after 3, so the 30 frames that follow would
        // reveal a clip that still started.
        manager.SetSequenceToPlay(Linear(rig, [(0.3f, 0.2f)]), false);
        rig.Frames(3);

        manager.Stop();

        Assert.Empty(Heard(rig.Frames(30)));
        Assert.Equal(AudioPlayBackStates.Stopped, manager.PlaybackState);
    }

    [Fact]
    public void APlayAloneFirstClipOfANewSequenceCutsWhatPlays()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        // Three seconds keep this clip sounding when the next sequence arrives; if it were not
        // cut, the level would be 0.1 + 0.4 = 0.5.
        manager.SetSequenceToPlay(Linear(rig, [(0.1f, 0f)], seconds: 3f), false);
        rig.Frames(5);
        var next = Linear(rig, [(0.4f, 0f)]);
        next.ClipsToPlay![0]!.DoPlayAlone = true;

        manager.SetSequenceToPlay(next, false);
        // Together with the frame run by EndLevel this makes 4 frames, still inside the 6 of the
        // new clip.
        rig.Frames(3);

        Assert.Equal(0.4f, rig.EndLevel(), 1e-4f);
        Assert.Same(next, manager.Sequence);
    }

    [Fact]
    public void AnUnloadedClipStartsLoadingWhenItsDelayEndsAndPlaysOnceReady()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        var deferred = rig.Host.Audio.LoadClip(Path.Combine(AppContext.BaseDirectory, "assets", "audio", "chime_1.wav"), AudioClipLoadMode.Deferred);
        var sequence = new AudioSequenceLinear { ClipsToPlay = [AudioRig.Definition(deferred, delay: 0.05f)] };

        manager.SetSequenceToPlay(sequence, false);
        var first = rig.Frames(5);
        // The worker may or may not have finished by now, so the check accepts any state but
        // Unloaded. The delay of 3 frames has passed within the 5 that ran.
        Assert.NotEqual(AudioDataLoadState.Unloaded, deferred.LoadState);
        Assert.Equal(AudioPlayBackStates.Playing, manager.PlaybackState);

        AudioRig.WaitForLoad(deferred);
        // The clip may have started in the first 5 frames if the load was quick, so both stretches
        // are searched for sound.
        Assert.NotEmpty(Heard([.. first, .. rig.Frames(10)]));
    }

    [Fact]
    public void ADelayThatEndsDuringAPauseStartsItsClipHeldUntilTheResume()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        manager.SetSequenceToPlay(Linear(rig, [(0.3f, 0.1f)]), false);
        manager.Pause();

        // The delay of 6 frames runs out during these 20, yet nothing is heard while the manager
        // is paused.
        var paused = Heard(rig.Frames(20));
        Assert.Equal(AudioPlayBackStates.Paused, manager.PlaybackState);
        manager.Resume();

        Assert.Empty(paused);
        // Three frames are fewer than the 6 of the delay, so hearing the clip here shows that the
        // delay was not started over by the resume.
        Assert.Equal([0.3f], Heard(rig.Frames(3)));
    }

    [Fact]
    public void AResetStopsAndForgetsTheSequenceAtItsStart()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        var sequence = Linear(rig, [(0.1f, 0f), (0.2f, 0f)], seconds: 1f);
        manager.SetSequenceToPlay(sequence, false);
        // Moves to position 1, so that the position of 0 checked after the reset is a real change.
        manager.Play(AudioRepositionActions.Next);
        rig.Frames(3);

        manager.DoReset();

        Assert.False(manager.HasSequence);
        Assert.Null(manager.Sequence);
        Assert.Equal(0, sequence.Position);
        Assert.Equal(AudioPlayBackStates.Stopped, manager.PlaybackState);
    }

    [Fact]
    public void ANullOrEmptySequenceThrowsToTheCaller()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);

        var none = Assert.Throws<InvalidOperationException>(() => manager.SetSequenceToPlay(null, false));
        var empty = Assert.Throws<InvalidOperationException>(() => manager.SetSequenceToPlay(new AudioSequenceLinear { ClipsToPlay = [] }, false));
        // An indexed sequence with clips but an empty Order counts as empty, because its length
        // comes from the order.
        var unordered = Assert.Throws<InvalidOperationException>(() => manager.SetSequenceToPlay(new AudioSequenceIndexed { ClipsToPlay = [new SoundClipDefinition()], Order = [] }, true));

        Assert.Equal("Cannot set a null voice-over sequence.", none.Message);
        Assert.Equal("Cannot set a clip to play since the voice-over sequence is empty.", empty.Message);
        Assert.Equal(empty.Message, unordered.Message);
        Assert.False(manager.HasSequence);
    }

    [Fact]
    public void PlayPauseAndResumeWithoutASequenceWriteTheirErrorInEveryBuild()
    {
        // A release build is used to show that these messages do not depend on debug mode.
        using var rig = new AudioRig(debugBuild: false);
        var manager = Manager(rig);

        manager.Play(AudioRepositionActions.First);
        manager.Pause();
        manager.Resume();

        Assert.Equal(
            ["[Error] There is no voice-over sequence to play.", "[Error] There is no voice-over sequence to pause.", "[Error] There is no voice-over sequence to resume."],
            rig.Records(LogLevel.Error).Select(r => r.ToLine()));
        Assert.Equal(AudioPlayBackStates.Stopped, manager.PlaybackState);
    }

    [Fact]
    public void OrderEntriesOutsideTheClipListAreLeftOutAndEmptySlotsArePassedOver()
    {
        using var rig = new AudioRig();
        var manager = Manager(rig);
        var clips = Clips(rig, [(0.1f, 0f), (0.2f, 0f)]);
        // Entries 5 and -1 are outside the three slots and are dropped, which leaves 2, 1, 0. Slot
        // 1 is null: it still counts towards Count, but playback skips it, so 0.2 is followed by
        // 0.1.
        var sequence = new AudioSequenceIndexed { ClipsToPlay = [clips[0], null, clips[1]], Order = [5, 2, 1, -1, 0] };

        manager.SetSequenceToPlay(sequence, false);

        Assert.Equal(3, sequence.Count);
        Assert.Equal([0.2f, 0.1f], Heard(rig.Frames(60)));
        // Exactly one warning is expected for the whole run, not one for each bad entry.
        Assert.Single(rig.Records(LogLevel.Warning));
        Assert.Equal(AudioPlayBackStates.Stopped, manager.PlaybackState);
    }

    private static AudioSequenceManager Manager(AudioRig rig) => rig.AddManager<AudioSequenceManager>(rig.Voice, AudioRig.VoiceVolume);

    private static SoundClipDefinition?[] Clips(AudioRig rig, (float Level, float Delay)[] clips, float seconds = 0.1f) =>
        clips.Select(c => (SoundClipDefinition?)AudioRig.Definition(rig.Level(c.Level, seconds), c.Delay)).ToArray();

    private static AudioSequenceLinear Linear(AudioRig rig, (float Level, float Delay)[] clips, float seconds = 0.1f) => new() { ClipsToPlay = Clips(rig, clips, seconds) };

    /// <summary>The levels heard, one entry each time the level changes to a sound (silence in between is dropped).</summary>
    private static float[] Heard(float[] frameLevels)
    {
        var heard = new List<float>();
        // Silence sets this back to 0, so the same level is listed again after a gap: 0, 0.1, 0.1,
        // 0, 0.1, 0.2 gives 0.1, 0.1, 0.2. Two equal clips without a silent frame between them
        // would merge into one entry.
        var last = 0f;
        // Rounding to three decimals lets mixed samples compare equal to the literals in the
        // tests.
        foreach (var level in frameLevels.Select(l => MathF.Round(l, 3)))
        {
            if (level > 0f && level != last)
            {
                heard.Add(level);
            }

            last = level;
        }

        return [.. heard];
    }
}
