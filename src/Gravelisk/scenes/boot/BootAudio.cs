using Engine.Audio;
using Engine.Loop;
using Engine.Objects;
using Engine.Scenes;
using Orvandel.Core.Audio;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// The boot-up scene's sound: the game's mixer (music, sounds, voices and voice-overs, each under a
/// parent whose level, the player's, is exposed as a parameter), the four audio managers routed to it, and a chime when the scene starts.
/// Until the asset loader reads clip pools from data, the pool is made here. The managers go under
/// the given node (the main manager's), so that they are kept across root loads with it.
/// </summary>
public static class BootAudio
{
    public const string MixerName = "Gravelisk";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    public const string VoiceVolume = "VoiceVolume";
    public const string VoiceOverVolume = "VoiceOverVolume";

    /// <summary>The whole game's level, which the game manager reads and writes.</summary>
    public const string MasterVolume = "volume";

    /// <summary>Ends the name of the parent group that holds the player's level of a channel ("Music Level").</summary>
    public const string LevelSuffix = " Level";

    public static readonly string[] ChimeFiles = ["chime_1.wav", "chime_2.wav", "chime_3.wav"];

    /// <summary>Starts decoding the chimes on workers, for a scene that has other work to do before it builds its sound.</summary>
    public static AudioClip[] StartChimes(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return [.. ChimeFiles.Select(file => host.Audio.LoadClip(Path.Combine(host.Options.AssetsPath, "audio", file), AudioClipLoadMode.Background))];
    }

    /// <param name="chimes">The clips <see cref="StartChimes"/> started, waited for here; none loads them now.</param>
    public static void Build(Scene scene, EngineHost host, SceneNode managers, AudioClip[]? chimes = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(managers);
        var mixer = Mixer(host.Audio);
        AddManager<MusicManager>(managers, mixer.FindGroup("Music"), MusicVolume);
        AddManager<SoundManager>(managers, mixer.FindGroup("Sound"), SoundVolume);
        AddManager<VoiceManager>(managers, mixer.FindGroup("Voice"), VoiceVolume);
        AddManager<AudioSequenceManager>(managers, mixer.FindGroup("VoiceOver"), VoiceOverVolume);

        // The sound manager drops a clip that is not loaded yet, so the chime is loaded before the scene awakes.
        chimes ??= [.. ChimeFiles.Select(file => host.Audio.LoadClip(Path.Combine(host.Options.AssetsPath, "audio", file)))];
        var pool = new SoundPool { Id = "boot chimes" };
        for (var i = 0; i < ChimeFiles.Length; i++)
        {
            chimes[i].WaitForAudioData();
            pool.Add(new SoundPoolEntry { Id = ChimeFiles[i], Weight = 1, Clip = new SoundClipDefinition { Clip = chimes[i], Volume = 0.8f } });
        }

        pool.Initialize();
        scene.AddRoot("BootChime").AddComponent<PlaySoundOnAwake>(p =>
        {
            p.idSound = 0;
            p._sounds = pool;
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
        mixer.ExposeVolume(MasterVolume, mixer.Master);
        AddChannel(mixer, "Music", MusicVolume);
        AddChannel(mixer, "Sound", SoundVolume);
        AddChannel(mixer, "Voice", VoiceVolume);
        AddChannel(mixer, "VoiceOver", VoiceOverVolume);
        return mixer;
    }

    /// <summary>
    /// A manager's group under a parent of its own that holds the player's level. The exposed
    /// parameter (the mute) is the parent's, so that once it is set the tracks' snapshots still move
    /// the group the sources play into.
    /// </summary>
    private static void AddChannel(AudioMixer mixer, string name, string parameter)
    {
        var level = mixer.AddGroup(name + LevelSuffix);
        mixer.ExposeVolume(parameter, level);
        mixer.AddGroup(name, level);
    }

    private static void AddManager<T>(SceneNode managers, AudioMixerGroup? group, string parameter)
        where T : AudioManagerBase<T>, new()
        => managers.AddChild(typeof(T).Name).AddComponent<T>(m =>
        {
            m._audioChannel = group;
            m._volumeParameterId = parameter;
        });
}
