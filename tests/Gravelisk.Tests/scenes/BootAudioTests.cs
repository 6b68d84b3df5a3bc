/*
 * Checks the game's audio on a headless output that captures its samples, so the asserts can read
 * the sound itself as well as the managers' state. The first test loads the boot scene and expects
 * the managers, their mixer routing, an audible chime, and silence after a mute. The second puts a
 * lone MusicManager on the boot mixer and checks that a track's snapshot still lowers the music
 * after a mute and unmute.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.InApps;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;
using Gravelisk.Tests.Core;

namespace Gravelisk.Tests.Scenes;

public class BootAudioTests
{
    [Fact]
    public void The_boot_up_scene_starts_the_audio_managers_and_chimes_through_the_sound_manager()
    {
        // Factory keeps managers statically, so those left by another test could be found in place
        // of this scene's. The call at the end does the same for later tests.
        Factory.Clear();
        var output = new HeadlessAudioOutput { Capture = true };
        var log = new MemoryLogSink();
        using var host = new EngineHost(new EngineHostOptions { IsDebugBuild = true, Clock = new ManualClock(), AudioOutput = output });
        host.Log.AddSink(log);
        GameScenes.RegisterAll(host.Scenes);

        host.Scenes.LoadScene(BootSceneBuilder.SceneName);
        host.RunFrames(10);

        var mixer = Assert.Single(host.Audio.Mixers);
        IAudioManager?[] managers = [Factory.GetManager<MusicManager>(), Factory.GetManager<SoundManager>(), Factory.GetManager<VoiceManager>(), Factory.GetManager<AudioSequenceManager>()];
        Assert.All(managers, Assert.NotNull);
        Assert.All(managers, m => Assert.Equal(0f, m!.Volume));
        var sounds = Factory.GetManager<SoundManager>()!;
        Assert.Same(mixer.FindGroup("Sound"), sounds.AudioChannel);
        // The clip's name carries no extension, so it is added for the comparison. With no clip
        // the left side is just ".wav".
        Assert.Contains(BootAudio.ChimeFiles, f => sounds.Clip?.Clip?.Name + ".wav" == f);
        Assert.True(output.TakeCaptured().Max(Math.Abs) > 0.1f);
        // Lowest-priority warnings trace the managers' routine work (the settings' first update), and the
        // online-service managers note their kits' start-up on debug builds, and the game manager's profilers
        // their first reset; anything else is a problem.
        Assert.DoesNotContain(log.Records, r => r.Level != LogLevel.Information
            && !r.Message.Contains("Lowest Priority", StringComparison.Ordinal)
            && r.Context is not (FacebookManager or FirebaseManager or AdsManager or InAppsManager)
            && !r.Message.EndsWith("' has been reset.", StringComparison.Ordinal));

        // The sound toggle of the menu mutes the sounds: the chime is gone at once.
        sounds.IsMuted = true;
        host.RunFrames(2);
        // Reads one sample at the very end of the two frames, so a short tail right after the mute
        // would not matter.
        Assert.Equal(0f, output.TakeCaptured()[^2]);
        Factory.Clear();
    }

    [Fact]
    public void After_an_unmute_a_tracks_own_snapshot_still_moves_the_music()
    {
        var output = new HeadlessAudioOutput { Capture = true };
        using var framework = new FrameworkHost(audioOutput: output);
        var mixer = BootAudio.Mixer(framework.Host.Audio);
        var group = mixer.FindGroup("Music")!;
        var music = framework.Add<MusicManager>("MusicManager", m =>
        {
            m._audioChannel = group;
            m._volumeParameterId = BootAudio.MusicVolume;
        });
        var soft = mixer.AddSnapshot("soft");
        soft.SetVolume(group, -12f);
        // Three seconds of a constant 0.5, so a captured sample shows the gain directly, wherever
        // in the track it falls.
        var samples = new float[framework.Host.Audio.SampleRate * 3];
        Array.Fill(samples, 0.5f);
        var track = new MusicClipDefinition { Clip = framework.Host.Audio.CreateClip("track", samples, 1, framework.Host.Audio.SampleRate), FadeInTime = 0.25f };
        track._snapshotSet = [new(soft, 1f)];
        track.OnBeforeSave();

        // The start-up applies the stored mutes; the player then turns the music back on.
        music.IsMuted = true;
        Assert.Equal(-80f, music.Volume);
        music.IsMuted = false;
        Assert.Equal(0f, music.Volume);

        music.Play(track);
        // Lets the 0.25 s fade-in finish. What was captured meanwhile is thrown away, so the
        // assert sees only the one frame after it.
        framework.Frames(40);
        output.TakeCaptured();
        framework.Frames(1);

        // -12 dB is a factor of about 0.251, so the sample should be near 0.126. At full volume it
        // would be 0.5.
        Assert.Equal(0.5f * AudioDecibels.ToLinear(-12f), output.TakeCaptured()[^2], 1e-3f);
        // The snapshot lowers the mixer group, while the manager's own volume stays at 0 dB.
        Assert.Equal(0f, music.Volume);
    }
}
