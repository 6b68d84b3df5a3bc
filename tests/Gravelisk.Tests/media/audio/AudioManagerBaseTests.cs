/*
 * Checks what the sound, voice and music managers share: volume and mute through an exposed mixer
 * parameter, playback state events, log messages and clean-up on destruction. Each test creates
 * its own AudioRig, asks it for a manager, and steps frames when the result has to be heard in the
 * output. Volumes are in decibels, while the level read from EndLevel is a linear amplitude, so
 * both sides of a change can be compared.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Objects;
using Orvandel.Core.Audio;

namespace Gravelisk.Tests.Media.Audio;

public sealed class AudioManagerBaseTests
{
    [Fact]
    public void MutingSavesTheLevelAndSilencesTheGroupAndUnmutingBringsItBack()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        // About -6.02 dB halves the amplitude, so the clip at 0.8 comes out at 0.4.
        sounds.Volume = -6.0206f;
        // The clip lasts 3 s so that it is still sounding after the mute and unmute; a clip that
        // had ended would also read 0.
        sounds.Play(AudioRig.Definition(rig.Level(0.8f, seconds: 3f)));
        rig.Frames(3);
        Assert.Equal(0.4f, rig.EndLevel(), 1e-3f);

        sounds.IsMuted = true;
        Assert.Equal(AudioManagerBase<SoundManager>.MinimumVolume, sounds.Volume);
        // The silence is read without stepping another frame, so the mute has to take effect on
        // the output at once.
        Assert.Equal(0f, rig.EndLevel());

        sounds.IsMuted = false;
        Assert.Equal(-6.0206f, sounds.Volume, 1e-3f);
        Assert.Equal(0.4f, rig.EndLevel(), 1e-3f);
    }

    [Fact]
    public void UnmutingAManagerThatWasNeverMutedSetsZeroDecibels()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        // Sets a level other than 0 first, to show that unmuting without an earlier mute does not
        // keep the current level: no level was saved, so 0 dB is used.
        music.Volume = -30f;

        music.IsMuted = false;

        Assert.Equal(0f, music.Volume);
        // Reads the mixer as well, so the value is shown to have reached the group and not only
        // the manager's property.
        Assert.True(rig.Mixer.TryGetFloat(AudioRig.MusicVolume, out var level));
        Assert.Equal(0f, level);
    }

    [Fact]
    public void AMuteWinsOverTheSnapshotsOfATrack()
    {
        using var rig = new AudioRig();
        var music = rig.Musics();
        var loud = rig.Mixer.AddSnapshot("loud");
        loud.SetVolume(rig.Music, 10f);
        music.IsMuted = true;

        // The snapshot asks for 10 dB on the same group with no fade, yet the mute has to hold the
        // volume at -80 dB after the frames have run.
        loud.TransitionTo(0f);
        rig.Frames(2);

        Assert.Equal(-80f, music.Volume);
    }

    [Fact]
    public void WithoutAGroupTheManagerSaysSoOnceAndItsVolumeDoesNothing()
    {
        using var rig = new AudioRig();
        var sounds = rig.AddManager<SoundManager>(null, AudioRig.SoundVolume);

        // Two writes follow, one by level and one by mute, but the missing group may be reported
        // only once.
        sounds.Volume = -10f;
        sounds.IsMuted = true;

        var error = Assert.Single(rig.Records(LogLevel.Error));
        Assert.Contains(": argument (Boot)] No audio mixer group has been referenced on the manager of type 'SoundManager'.", error.Message);
        // Neither write took effect, so the volume reads 0 and not -10 or the mute level.
        Assert.Equal(0f, sounds.Volume);
        Assert.Null(sounds.PrimaryAudioSource!.OutputAudioMixerGroup);
    }

    [Fact]
    public void AMixerThatDoesNotExposeTheParameterIsReportedAtEveryReadAndWrite()
    {
        using var rig = new AudioRig();
        var voices = rig.AddManager<VoiceManager>(rig.Voice, "missing");

        // Reads only to run the getter, which logs its own message; the write that follows logs a
        // different one, which is why two errors are expected.
        _ = voices.Volume;
        voices.Volume = -3f;

        var errors = rig.Records(LogLevel.Error).Select(r => r.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.EndsWith("parameter (Boot)] The audio mixer Voice used by the audio manager does not expose a 'missing' parameter.", errors[0]);
        Assert.EndsWith("parameter (Boot)] Either the audio mixer Voice used by the audio manager does not expose a 'missing' parameter or 'Edit in Play Mode' is enabled.", errors[1]);
    }

    [Fact]
    public void TheStateEventIsRaisedOnlyWhenTheStateChanges()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        var changes = new List<(IAudioManager, AudioPlayBackStates, AudioPlayBackStates)>();
        sounds.OnStateChangeEvent += (sender, now, before) => changes.Add((sender, now, before));

        sounds.Play();
        // The second Play leaves the state at Playing and must add no event, so four calls give
        // three changes.
        sounds.Play();
        sounds.Pause();
        sounds.Stop();

        Assert.Equal(
            [(sounds, AudioPlayBackStates.Playing, AudioPlayBackStates.Stopped), (sounds, AudioPlayBackStates.Paused, AudioPlayBackStates.Playing), (sounds, AudioPlayBackStates.Stopped, AudioPlayBackStates.Paused)],
            changes);
    }

    /// <summary>
    /// The rows pair the managers with debug and non-debug builds, since the warning must not
    /// depend on the build.
    /// </summary>
    [Theory]
    [InlineData("sound", true)]
    [InlineData("voice", false)]
    [InlineData("music", false)]
    public void PlayingANullClipWarnsStraightToTheEngineLogInEveryBuild(string manager, bool debugBuild)
    {
        using var rig = new AudioRig(debugBuild);
        switch (manager)
        {
            case "sound":
                rig.Sounds().Play(null);
                break;
            case "voice":
                rig.Voices().Play(null);
                break;
            default:
                var music = rig.Musics();
                music.Play(null);
                // Plays once more after the null clip, so the music manager is also tested with a
                // track request that has no clip.
                music.Play();
                break;
        }

        rig.Frames(2);

        var lines = rig.Records(LogLevel.Warning).Select(r => r.ToLine()).ToArray();
        Assert.NotEmpty(lines);
        // Compares the whole line, unlike the other tests: this warning goes out without the
        // prefix that the framework's messages carry.
        Assert.All(lines, l => Assert.Equal("[Warning] Attempting to play a null clip.", l));
    }

    [Fact]
    public void DestroyingAManagerStopsItAndLetsItsSoundsGo()
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        sounds.Play(AudioRig.Definition(rig.Level(0.3f, seconds: 2f)));
        // Adds a sound still waiting out its delay, so that destruction has to drop pending sounds
        // as well as the one being heard.
        sounds.Play(AudioRig.Definition(rig.Level(0.3f), delay: 0.5f));
        rig.Frames(3);

        EngineObject.Destroy(sounds.Node);
        var after = rig.Frames(40);

        Assert.Equal(AudioPlayBackStates.Stopped, sounds.PlaybackState);
        Assert.Equal(0, sounds.Count);
        Assert.Null(sounds.Timer);
        // The last level has to be 0 and no voice may stay in use, so neither the playing nor the
        // delayed sound outlives its manager.
        Assert.Equal(0f, after[^1]);
        Assert.Equal(0, rig.Host.Audio.VoicesInUse);
        Assert.Empty(rig.Records(LogLevel.Error));
    }
}
