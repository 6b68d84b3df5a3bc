namespace Engine.Audio;

/// <summary>
/// A bus of a mixer: sources and child groups sum into it, it applies its level and passes the sum
/// to its parent (the master group to the output).
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = [];
    private float _volumeDb;
    private float _duckDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index, float volumeDb)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
        _volumeDb = volumeDb;
        BlendFrom = volumeDb;
        BlendTo = volumeDb;
        SentGain = AudioDecibels.ToLinear(volumeDb);
        parent?._children.Add(this);
    }

    public string Name { get; }

    public AudioMixer Mixer { get; }

    /// <summary>The group this one feeds; none for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>
    /// The group's own level in dB (-80..+20): where it stands before any snapshot, and what a snapshot
    /// that does not name the group gives it. Setting it moves the group there at once.
    /// </summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            _volumeDb = AudioDecibels.Clamp(float.IsNaN(value) ? 0f : value);
            BlendFrom = _volumeDb;
            BlendTo = _volumeDb;
        }
    }

    /// <summary>The level the group has now: a set exposed parameter, else the snapshot blend.</summary>
    public float CurrentVolumeDb => Override ?? Mixer.BlendedVolume(this);

    /// <summary>
    /// A cut in dB (0 down to -80) on top of the level, whatever sets the level: an overlay that ducks the
    /// group leaves the player's level, its parameter and the snapshots as they are.
    /// </summary>
    public float DuckDb
    {
        get => _duckDb;
        set => _duckDb = Math.Clamp(float.IsNaN(value) ? 0f : value, AudioDecibels.Minimum, 0f);
    }

    internal int Index { get; }

    internal float BlendFrom { get; set; }

    internal float BlendTo { get; set; }

    /// <summary>The value of the exposed parameter once set; it wins over every snapshot until cleared.</summary>
    internal float? Override { get; set; }

    internal float SentGain { get; set; }

    public override string ToString() => Name;
}
