using Engine.Audio;
using Engine.Loop;
using Engine.Scenes;
using Orvandel.Core.Audio;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// The boot-up scene's sound: the game's mixer (music, sounds, voices and voice-overs, each level
/// exposed as a parameter), the four audio managers routed to it, and a chime when the scene starts.
/// Until the asset loader reads clip pools from data, the pool is made here.
/// </summary>
public static class BootAudio
{
    public const string MixerName = "Gravelisk";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    public const string VoiceVolume = "VoiceVolume";
    public const string VoiceOverVolume = "VoiceOverVolume";

    public static readonly string[] ChimeFiles = ["chime_1.wav", "chime_2.wav", "chime_3.wav"];

    public static void Build(Scene scene, EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(host);
        var mixer = Mixer(host.Audio);
        AddManager<MusicManager>(scene, mixer.FindGroup("Music"), MusicVolume);
        AddManager<SoundManager>(scene, mixer.FindGroup("Sound"), SoundVolume);
        AddManager<VoiceManager>(scene, mixer.FindGroup("Voice"), VoiceVolume);
        AddManager<AudioSequenceManager>(scene, mixer.FindGroup("VoiceOver"), VoiceOverVolume);

        var chimes = new SoundPool { Id = "boot chimes" };
        foreach (var file in ChimeFiles)
        {
            var clip = host.Audio.LoadClip(Path.Combine(host.Options.AssetsPath, "audio", file));
            chimes.Add(new SoundPoolEntry { Id = file, Weight = 1, Clip = new SoundClipDefinition { Clip = clip, Volume = 0.8f } });
        }

        chimes.Initialize();
        scene.AddRoot("BootChime").AddComponent<PlaySoundOnAwake>(p =>
        {
            p.idSound = 0;
            p._sounds = chimes;
        });
    }

    /// <summary>The game's mixer; made once per host, since mixers outlive scenes.</summary>
    public static AudioMixer Mixer(AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        foreach (var existing in audio.Mixers)
        {
            if (existing.Name == MixerName)
            {
                return existing;
            }
        }

        var mixer = audio.CreateMixer(MixerName);
        mixer.ExposeVolume(MusicVolume, mixer.AddGroup("Music"));
        mixer.ExposeVolume(SoundVolume, mixer.AddGroup("Sound"));
        mixer.ExposeVolume(VoiceVolume, mixer.AddGroup("Voice"));
        mixer.ExposeVolume(VoiceOverVolume, mixer.AddGroup("VoiceOver"));
        return mixer;
    }

    private static void AddManager<T>(Scene scene, AudioMixerGroup? group, string parameter)
        where T : AudioManagerBase<T>, new()
        => scene.AddRoot(typeof(T).Name).AddComponent<T>(m =>
        {
            m._audioChannel = group;
            m._volumeParameterId = parameter;
        });
}
