namespace Engine.Audio;

/// <summary>
/// A mixer: a tree of groups under a master group, float parameters exposed by name (each one a
/// group's level in dB), and snapshots it blends between by weight over time. A parameter that was
/// set stays in force over every snapshot until it is cleared, so a mute at -80 dB always wins.
/// Lives on the main thread; the levels reach the audio thread once per frame.
/// </summary>
public sealed class AudioMixer
{
    private readonly AudioSystem _system;
    private readonly List<AudioMixerGroup> _groups = [];
    private readonly List<AudioMixerSnapshot> _snapshots = [];
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private float _elapsed;
    private float _duration;

    internal AudioMixer(AudioSystem system, string name)
    {
        _system = system;
        Name = name;
        Master = system.CreateGroup(this, "Master", null, 0f);
        _groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;

    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;

    /// <summary>Whether a snapshot transition is still under way.</summary>
    public bool IsTransitioning { get; private set; }

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when none).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volumeDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (parent.Mixer != this)
        {
            throw new ArgumentException($"The parent group '{parent.Name}' belongs to another mixer than '{Name}'.", nameof(parent));
        }

        var group = _system.CreateGroup(this, name, parent, AudioDecibels.Clamp(float.IsNaN(volumeDb) ? 0f : volumeDb));
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindSnapshot(name) is not null)
        {
            throw new ArgumentException($"The mixer '{Name}' already has a snapshot '{name}'.", nameof(name));
        }

        var snapshot = new AudioMixerSnapshot(this, name);
        _snapshots.Add(snapshot);
        return snapshot;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.Find(s => s.Name == name);

    /// <summary>Exposes the level of <paramref name="group"/> as the float parameter <paramref name="parameterName"/>.</summary>
    public void ExposeVolume(string parameterName, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
        {
            throw new ArgumentException($"The group '{group.Name}' belongs to another mixer than '{Name}'.", nameof(group));
        }

        if (!_exposed.TryAdd(parameterName, group))
        {
            throw new ArgumentException($"The mixer '{Name}' already exposes '{parameterName}'.", nameof(parameterName));
        }
    }

    /// <summary>The parameter's value in dB: the value set, else the group's current snapshot level. False when not exposed.</summary>
    public bool TryGetFloat(string name, out float value)
    {
        if (name is not null && _exposed.TryGetValue(name, out var group))
        {
            value = group.CurrentVolumeDb;
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>Sets the parameter (clamped to -80..+20 dB); it then wins over snapshots. False when not exposed or not a number.</summary>
    public bool TrySetFloat(string name, float value)
    {
        if (name is null || float.IsNaN(value) || !_exposed.TryGetValue(name, out var group))
        {
            return false;
        }

        group.Override = AudioDecibels.Clamp(value);
        return true;
    }

    /// <summary>Hands the parameter back to the snapshots. False when not exposed.</summary>
    public bool ClearFloat(string name)
    {
        if (name is null || !_exposed.TryGetValue(name, out var group))
        {
            return false;
        }

        group.Override = null;
        return true;
    }

    /// <summary>
    /// Moves every group, over <paramref name="seconds"/> of game time, from where it stands to the
    /// weighted mean of the snapshots' levels. Weights below 0 count as 0; when none is positive the
    /// snapshots count alike. A call that does not fit (missing or foreign snapshots, lengths that
    /// differ) is logged and changes nothing.
    /// </summary>
    public void TransitionToSnapshots(AudioMixerSnapshot[] snapshots, float[] weights, float seconds)
    {
        if (snapshots is null || weights is null || snapshots.Length == 0 || snapshots.Length != weights.Length)
        {
            _system.Log.Warning($"The mixer '{Name}' was given {snapshots?.Length ?? 0} snapshots and {weights?.Length ?? 0} weights; the transition is ignored.");
            return;
        }

        foreach (var snapshot in snapshots)
        {
            if (snapshot is null || snapshot.Mixer != this)
            {
                _system.Log.Warning($"The mixer '{Name}' was given a snapshot that is missing or belongs to another mixer; the transition is ignored.");
                return;
            }
        }

        var total = 0f;
        var clean = new float[weights.Length];
        for (var i = 0; i < weights.Length; i++)
        {
            clean[i] = weights[i] > 0f && float.IsFinite(weights[i]) ? weights[i] : 0f;
            total += clean[i];
        }

        if (total <= 0f)
        {
            Array.Fill(clean, 1f);
            total = clean.Length;
        }

        foreach (var group in _groups)
        {
            var target = 0f;
            for (var i = 0; i < snapshots.Length; i++)
            {
                target += clean[i] * snapshots[i].GetVolume(group);
            }

            group.BlendFrom = BlendedVolume(group);
            group.BlendTo = target / total;
        }

        _elapsed = 0f;
        _duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        IsTransitioning = true;
        if (_duration == 0f)
        {
            FinishTransition();
        }
    }

    public override string ToString() => Name;

    internal float BlendedVolume(AudioMixerGroup group)
    {
        if (!IsTransitioning)
        {
            return group.BlendTo;
        }

        var t = Math.Clamp(_elapsed / _duration, 0f, 1f);
        return group.BlendFrom + ((group.BlendTo - group.BlendFrom) * t);
    }

    /// <summary>Advances the transition and sends every group whose level changed to the audio thread.</summary>
    internal void Advance(float deltaTime)
    {
        if (IsTransitioning)
        {
            _elapsed += Math.Max(0f, deltaTime);
            if (_elapsed >= _duration)
            {
                FinishTransition();
            }
        }

        foreach (var group in _groups)
        {
            var gain = AudioDecibels.ToLinear(group.CurrentVolumeDb + group.DuckDb);
            if (gain != group.SentGain)
            {
                group.SentGain = gain;
                _system.QueueGroupGain(group, gain);
            }
        }
    }

    private void FinishTransition()
    {
        foreach (var group in _groups)
        {
            group.BlendFrom = group.BlendTo;
        }

        IsTransitioning = false;
    }
}
