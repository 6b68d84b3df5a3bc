using Engine.Audio;
using Engine.Logging;
using Engine.Loop;
using Gravelisk.Tests.Core;
using Orvandel.Core.Audio;

namespace Gravelisk.Tests.Media.Audio;

/// <summary>
/// A running framework with a mixer of three groups (each level exposed as a parameter) and an output
/// that keeps what every frame rendered, so tests can tell in which frame a sound became audible.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    public const string VoiceVolume = "VoiceVolume";

    public AudioRig(bool debugBuild = true)
    {
        Output = new HeadlessAudioOutput { Capture = true };
        Framework = new FrameworkHost(debugBuild, audioOutput: Output);
        Mixer = Host.Audio.CreateMixer("Game");
        Music = Mixer.AddGroup("Music");
        Sound = Mixer.AddGroup("Sound");
        Voice = Mixer.AddGroup("Voice");
        Mixer.ExposeVolume(MusicVolume, Music);
        Mixer.ExposeVolume(SoundVolume, Sound);
        Mixer.ExposeVolume(VoiceVolume, Voice);
        Output.TakeCaptured();
    }

    public FrameworkHost Framework { get; }

    public EngineHost Host => Framework.Host;

    public HeadlessAudioOutput Output { get; }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup Music { get; }

    public AudioMixerGroup Sound { get; }

    public AudioMixerGroup Voice { get; }

    /// <summary>Samples of one frame at 60 frames a second and 48 kHz.</summary>
    public int FrameSamples => Host.Audio.SampleRate / 60;

    public T AddManager<T>(AudioMixerGroup? group, string parameter)
        where T : AudioManagerBase<T>, new()
        => Framework.Add<T>(typeof(T).Name, m =>
        {
            m._audioChannel = group;
            m._volumeParameterId = parameter;
        });

    public SoundManager Sounds() => AddManager<SoundManager>(Sound, SoundVolume);

    public VoiceManager Voices() => AddManager<VoiceManager>(Voice, VoiceVolume);

    public MusicManager Musics() => AddManager<MusicManager>(Music, MusicVolume);

    /// <summary>A constant signal at <paramref name="level"/>: what sounds can be read off any sample.</summary>
    public AudioClip Level(float level, float seconds = 1f, string name = "level")
    {
        var samples = new float[(int)(seconds * Host.Audio.SampleRate)];
        Array.Fill(samples, level);
        return Host.Audio.CreateClip(name, samples, 1, Host.Audio.SampleRate);
    }

    public static SoundClipDefinition Definition(AudioClip? clip, float delay = 0f, float volume = 1f, bool alone = false)
        => new() { Clip = clip, Delay = delay, Volume = volume, DoPlayAlone = alone };

    /// <summary>Runs frames and gives the loudest left sample each of them rendered.</summary>
    public float[] Frames(int count)
    {
        var levels = new float[count];
        for (var i = 0; i < count; i++)
        {
            Output.TakeCaptured();
            Framework.Frames(1);
            var captured = Output.TakeCaptured();
            for (var s = 0; s < captured.Length; s += 2)
            {
                levels[i] = Math.Max(levels[i], Math.Abs(captured[s]));
            }
        }

        return levels;
    }

    /// <summary>The level the last frame ended on (past any ramp).</summary>
    public float EndLevel()
    {
        Output.TakeCaptured();
        Framework.Frames(1);
        var captured = Output.TakeCaptured();
        return captured[^2];
    }

    /// <summary>Waits for a load the managers started on a worker; the worker is real, the host's clock is not involved.</summary>
    public static void WaitForLoad(AudioClip clip) =>
        Assert.True(SpinWait.SpinUntil(() => clip.LoadState != AudioDataLoadState.Loading, TimeSpan.FromSeconds(10)), $"'{clip.Name}' did not load");

    public IEnumerable<LogRecord> Records(LogLevel level) => Framework.Log.Records.Where(r => r.Level == level);

    public void Dispose() => Framework.Dispose();
}
