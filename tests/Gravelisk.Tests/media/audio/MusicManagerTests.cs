/*
 * Exercises MusicManager's cross-fades, pauses, stops and delays by running frames and reading
 * source volumes, mixer parameters and the rendered level. A new track takes over the primary
 * source while the old one fades out on the secondary, and that source is cleared once its fade
 * ends. Play, Pause, Resume and Stop begin a change that later frames carry out, so the tests run
 * frames before they check its result. Fade times translate at 60 frames a second: 0.1 s is 6
 * frames, 0.5 s is 30 and 1 s is 60. Frame counts usually include a few spare frames, and mid-fade
 * checks allow a tolerance.
 */
using Engine.Audio;
using Engine.Logging;
using Orvandel.Core.Audio;

namespace Gravelisk.Tests.Media.Audio;

public sealed class MusicManagerTests
{
    [Fact]
    public void ANewTrackCrossFadesFromTheOldOneAndBringsItsSnapshots()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var quiet = rig.Mixer.AddSnapshot("quiet");
        quiet.SetVolume(rig.Music, -20f);
        var a = Track(rig, 0.3f, fade: 0.5f);
        var b = Track(rig, 0.6f, fade: 1f, delay: 0.1f, volume: 0.5f);
        b._snapshotSet = [new(quiet, 1f)];
        // Fills the Snapshots and Weights arrays from the pairs, which otherwise happens when a
        // track is stored.
        b.OnBeforeSave();
        music.Play(a);
        // The fade-in of the first track takes 30 frames, so it stands at full volume before the
        // second is asked for.
        rig.Frames(45);
        var sourceOfA = music.PrimaryAudioSource!;
        Assert.Equal(1f, sourceOfA.Volume);

        music.Play(b);
        // Six frames of delay and one more for the swap: the old source has now become the
        // secondary one.
        rig.Frames(7);
        Assert.Same(b, music.Clip);
        Assert.Same(sourceOfA, music.SecondaryAudioSource);

        rig.Frames(30);
        var sourceOfB = music.PrimaryAudioSource!;
        // Thirty of the 60 fade frames have run, so the old track is at half of 1 and the new one
        // at half of its own 0.5.
        Assert.Equal(0.5f, sourceOfA.Volume, 0.05f);
        Assert.Equal(0.25f, sourceOfB.Volume, 0.05f);
        Assert.True(rig.Mixer.TryGetFloat(AudioRig.MusicVolume, out var midway));
        // The mix moves with the fade: as far along, within the one frame the mixer starts earlier.
        Assert.Equal(-20f * (1f - sourceOfA.Volume), midway, 0.4f);

        // Completes the 60 frames of the fade with two to spare.
        rig.Frames(32);
        Assert.Equal(MusicManager.PlayBackTransitions.Idle, music.Transition);
        Assert.Equal(0.5f, sourceOfB.Volume);
        Assert.Null(sourceOfA.Clip);
        Assert.False(sourceOfA.IsPlaying);
        Assert.True(rig.Mixer.TryGetFloat(AudioRig.MusicVolume, out var reached));
        Assert.Equal(-20f, reached, 1e-3f);
        // Track level 0.6, definition volume 0.5 and the snapshot's -20 dB, which is a factor of
        // 0.1, multiply to 0.03.
        Assert.Equal(0.6f * 0.5f * 0.1f, rig.EndLevel(), 1e-4f);
    }

    [Fact]
    public void PlayingTheSameTrackTwiceWithinItsDelayStartsItOnce()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var a = Track(rig, 0.2f, fade: 0.1f);
        var b = Track(rig, 0.4f, fade: 0.1f, delay: 0.2f);
        music.Play(a);
        rig.Frames(20);

        music.Play(b);
        // Half of the 12-frame delay has passed, so the second request meets a track that is still
        // waiting.
        rig.Frames(6);
        music.Play(b);
        rig.Frames(40);

        Assert.Same(b, music.Clip);
        Assert.Same(b.Clip, music.PrimaryAudioSource!.Clip);
        // An empty secondary source shows that the track was not cross-faded against a second copy
        // of itself.
        Assert.Null(music.SecondaryAudioSource!.Clip);
        Assert.Equal(0.4f, rig.EndLevel(), 1e-4f);
    }

    [Fact]
    public void ATrackAskedForWhilePausedStartsOnlyAfterTheResume()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var a = Track(rig, 0.2f, fade: 0.1f);
        var b = Track(rig, 0.4f, fade: 0.1f);
        music.Play(a);
        rig.Frames(20);
        // Pausing fades out over the track's 6 frames first, so the 20 frames below bring the
        // source to rest.
        music.Pause();
        rig.Frames(20);

        music.Play(b);
        rig.Frames(30);
        // The request is held while paused: even after 30 frames the manager still names the old
        // track.
        Assert.Same(a, music.Clip);
        Assert.Equal(AudioPlayBackStates.Paused, music.PlaybackState);

        music.Resume();
        rig.Frames(30);
        Assert.Same(b, music.Clip);
        Assert.Equal(0.4f, rig.EndLevel(), 1e-4f);
    }

    [Fact]
    public void StopDuringAFadeInFadesFromWhereTheVolumeStandsThenClearsTheSource()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var a = Track(rig, 0.5f, fade: 1f);
        music.Play(a);
        rig.Frames(31);
        var source = music.PrimaryAudioSource!;
        var before = source.Volume;
        Assert.InRange(before, 0.4f, 0.6f);

        music.Stop();
        // The manager forgets its clip and reports Stopped at once, while the source goes on
        // sounding until its fade ends.
        Assert.Null(music.Clip);
        Assert.Equal(AudioPlayBackStates.Stopped, music.PlaybackState);
        rig.Frames(30);
        // The fade-out takes the full second from whatever volume it starts at, so 30 frames halve
        // it, about 0.5 to 0.25. At a fixed speed of 1 per second it would already be silent.
        Assert.Equal(before / 2f, source.Volume, 0.05f);

        rig.Frames(32);
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, rig.EndLevel());
    }

    [Fact]
    public void StopWhileTheFirstTrackStillWaitsForItsDelayDoesNothing()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var a = Track(rig, 0.5f, fade: 0.1f, delay: 0.2f);
        music.Play(a);
        rig.Frames(3);

        // The delay lasts 12 frames and only 3 have run, so there is no current track to stop and
        // the pending one still starts.
        music.Stop();
        rig.Frames(30);

        Assert.Same(a, music.Clip);
        Assert.Equal(AudioPlayBackStates.Playing, music.PlaybackState);
        Assert.Equal(0.5f, rig.EndLevel(), 1e-4f);
    }

    [Fact]
    public void AfterAPauseTheTrackGoesOnFromWhereItWasAndRisesToItsVolume()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        // Five seconds are longer than all the frames run here, so the looping clip does not wrap
        // and its sample positions can be compared directly.
        var a = Track(rig, 0.5f, fade: 0.5f, seconds: 5f, volume: 0.8f);
        music.Play(a);
        rig.Frames(40);
        music.Pause();
        rig.Frames(40);
        var source = music.PrimaryAudioSource!;
        var heldAt = source.TimeSamples;
        Assert.True(source.IsPaused);
        Assert.Equal(0f, source.Volume);

        rig.Frames(20);
        Assert.Equal(heldAt, source.TimeSamples);
        music.Resume();
        rig.Frames(16);
        // About half of the 30-frame fade has run, so the volume is near half of 0.8.
        Assert.Equal(0.4f, source.Volume, 0.05f);
        // The position must have moved on from where it was held, but by no more than the 16
        // frames run plus one spare; a restart from the beginning would fall below this range.
        Assert.InRange(source.TimeSamples, heldAt + 1, heldAt + (17 * rig.FrameSamples));

        rig.Frames(20);
        Assert.Equal(0.8f, source.Volume);
    }

    [Fact]
    public void AResumeDuringThePausesFadeOutRisesFromTheCurrentVolume()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        music.Play(Track(rig, 0.5f, fade: 1f));
        rig.Frames(70);
        music.Pause();
        rig.Frames(30);
        var source = music.PrimaryAudioSource!;
        var halfWay = source.Volume;
        Assert.Equal(0.5f, halfWay, 0.05f);

        music.Resume();
        rig.Frames(15);

        Assert.True(source.IsPlaying);
        // The rise keeps the normal fade speed of 1 per second, so 15 frames add 0.25 to the
        // volume at the moment of the resume.
        Assert.Equal(halfWay + 0.25f, source.Volume, 0.05f);
    }

    /// <summary>
    /// Takes play, replacement, pause, resume and stop through a zero fade time, each given just 2
    /// or 3 frames to finish.
    /// </summary>
    [Fact]
    public void AFadeTimeOfZeroChangesAtTheNextPass()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var a = Track(rig, 0.5f, fade: 0f, volume: 0.6f);
        var b = Track(rig, 0.25f, fade: 0f, volume: 1f);
        music.Play(a);
        rig.Frames(3);

        Assert.Equal(MusicManager.PlayBackTransitions.Idle, music.Transition);
        Assert.Equal(0.6f, music.PrimaryAudioSource!.Volume);
        // Dividing by a fade time of zero would give an infinite speed, and infinity times zero is
        // NaN, which would spoil the volume.
        Assert.True(float.IsFinite(music._primarySpeed));

        music.Play(b);
        rig.Frames(3);
        Assert.Equal(1f, music.PrimaryAudioSource!.Volume);
        Assert.Null(music.SecondaryAudioSource!.Clip);
        Assert.Equal(0.25f, rig.EndLevel(), 1e-4f);

        music.Pause();
        rig.Frames(2);
        Assert.True(music.PrimaryAudioSource.IsPaused);
        music.Resume();
        rig.Frames(2);
        Assert.Equal(1f, music.PrimaryAudioSource.Volume);
        music.Stop();
        rig.Frames(2);
        Assert.Null(music.PrimaryAudioSource.Clip);
        Assert.True(float.IsFinite(music._primarySpeed) && float.IsFinite(music._secondarySpeed));
    }

    [Fact]
    public void ATrackWithAMissingSnapshotPlaysWithoutChangingTheMix()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var quiet = rig.Mixer.AddSnapshot("quiet");
        quiet.SetVolume(rig.Music, -40f);
        var a = Track(rig, 0.5f, fade: 0.1f);
        // One valid and one null snapshot: the whole set is refused, so the valid one does not
        // lower the music to -40 dB either.
        a._snapshotSet = [new(quiet, 1f), new(null, 1f)];
        a.OnBeforeSave();

        music.Play(a);
        rig.Frames(20);

        var warning = Assert.Single(rig.Records(LogLevel.Warning));
        // Just the end of the message is compared, which keeps the test independent of the text in
        // front of it.
        Assert.EndsWith("Low Priority (Boot)] At least one null snapshot has been passed for music to MusicManager.", warning.Message);
        Assert.Equal(0f, rig.Music.CurrentVolumeDb);
        Assert.Same(a, music.Clip);
    }

    [Fact]
    public void ATrackThatFailedToLoadWaitsWhileTheMusicGoesOn()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var a = Track(rig, 0.3f, fade: 0.1f);
        music.Play(a);
        rig.Frames(20);
        var broken = new MusicClipDefinition { Clip = rig.Host.Audio.LoadClip(Path.Combine(AppContext.BaseDirectory, "no-such-track.ogg")) };

        music.Play(broken);
        rig.Frames(30);
        // The broken track never becomes current, and the old one keeps its full level instead of
        // fading out for it.
        Assert.Same(a, music.Clip);
        Assert.Equal(0.3f, rig.EndLevel(), 1e-4f);

        // A later request replaces the waiting one, so a failed load does not block the music.
        var c = Track(rig, 0.1f, fade: 0.1f);
        music.Play(c);
        rig.Frames(20);
        Assert.Same(c, music.Clip);
    }

    /// <summary>
    /// Builds a looping track of constant level, so the output equals level times volume times
    /// group gain at any sample, and it does not run out during a test.
    /// </summary>
    private static MusicClipDefinition Track(AudioRig rig, float level, float fade, float delay = 0f, float volume = 1f, float seconds = 3f) => new()
    {
        Clip = rig.Level(level, seconds),
        FadeInTime = fade,
        Delay = delay,
        Volume = volume,
        ShallLoop = true,
    };
}
