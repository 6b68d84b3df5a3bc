namespace Engine.Audio;

/// <summary>A named set of group levels of one mixer, that the mixer can move to over time.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly Dictionary<AudioMixerGroup, float> _volumes = [];

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public string Name { get; }

    public AudioMixer Mixer { get; }

    public void SetVolume(AudioMixerGroup group, float decibels)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != Mixer)
        {
            throw new ArgumentException($"The group '{group.Name}' belongs to another mixer than '{Mixer.Name}'.", nameof(group));
        }

        _volumes[group] = AudioDecibels.Clamp(float.IsNaN(decibels) ? 0f : decibels);
    }

    /// <summary>The level the snapshot gives the group: its own, or the group's <see cref="AudioMixerGroup.VolumeDb"/>.</summary>
    public float GetVolume(AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        return _volumes.TryGetValue(group, out var value) ? value : group.VolumeDb;
    }

    public void TransitionTo(float seconds) => Mixer.TransitionToSnapshots([this], [1f], seconds);

    public override string ToString() => Name;
}
