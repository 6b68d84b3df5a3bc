using Engine.Objects;

namespace Engine.Animation;

/// <summary>
/// Plays clips by name without a controller: clips are added under names, played at once or queued
/// behind the running ones, each on a layer (0 unless set). Only clips marked legacy are played.
/// Stepped once per frame by the host's animation system in scaled time while active and enabled.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private readonly Dictionary<string, Entry> _clips = new(StringComparer.Ordinal);
    private readonly List<Playing> _playing = [];

    // The clips whose bindings were checked once for what they drive; later plays do not repeat the lines.
    private readonly HashSet<AnimationClip> _checked = [];
    private readonly List<(string Name, PlayMode Mode)> _queued = [];
    private readonly Action<AnimationEvent> _fire;

    public LegacyAnimation() => _fire = Fire;

    /// <summary>The clip <see cref="Play()"/> plays; added under its own name when set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays <see cref="Clip"/> when the component is created.</summary>
    public bool PlayAutomatically { get; set; }

    public int ClipCount => _clips.Count;

    /// <summary>Whether a clip plays (queued clips do not count until they start).</summary>
    public bool IsPlaying => _playing.Count > 0;

    public event Action<LegacyAnimation, AnimationEvent>? EventFired;

    /// <summary>Adds (or replaces) a clip under a name.</summary>
    public void AddClip(AnimationClip clip, string name, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        _clips[name] = new Entry(clip, layer);
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public bool IsPlayingClip(string name) => _playing.Exists(p => p.Name == name);

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (Clip is null)
        {
            return false;
        }

        if (!_clips.ContainsKey(Clip.Name))
        {
            AddClip(Clip, Clip.Name);
        }

        return Play(Clip.Name);
    }

    /// <summary>Plays a clip now from its start, stopping the clips the mode names.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Playable(name) is not { } entry)
        {
            return false;
        }

        Start(name, entry, mode);
        return true;
    }

    /// <summary>Plays a clip after the running ones (<see cref="QueueMode.CompleteOthers"/>) or at once.</summary>
    public bool PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Playable(name) is not { } entry)
        {
            return false;
        }

        if (queue == QueueMode.PlayNow || _playing.Count == 0)
        {
            Start(name, entry, mode);
        }
        else
        {
            _queued.Add((name, mode));
        }

        return true;
    }

    /// <summary>Stops every clip and forgets the queue; the nodes keep the pose they had.</summary>
    public void Stop()
    {
        _playing.Clear();
        _queued.Clear();
    }

    public void Stop(string name)
    {
        _playing.RemoveAll(p => p.Name == name);
        _queued.RemoveAll(q => q.Name == name);
    }

    protected internal override void OnCreate()
    {
        Host.Animation.Add(this);
        if (PlayAutomatically)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        Host.Animation.Remove(this);
        Stop();
        EventFired = null;
    }

    internal void Evaluate(float deltaTime)
    {
        if (_playing.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _playing.Count; i++)
        {
            var playing = _playing[i];
            var clip = playing.Binding.Clip;
            var length = clip.Length;
            var cycle = length > 0f ? MathF.Floor(playing.Time / length) : 0f;
            playing.Time += deltaTime;

            // A looping clip with a queue behind it ends at the end of its current cycle.
            playing.Ended = clip.Loop
                ? _queued.Count > 0 && length > 0f && playing.Time >= (cycle + 1f) * length
                : playing.Time >= length;
            var time = playing.Ended ? length : clip.ClipTime(playing.Time, clip.Loop);
            playing.Binding.Sample(time);
            if (time < playing.LastClipTime)
            {
                playing.Binding.FireEvents(playing.LastClipTime, length, _fire);
                playing.Binding.FireEvents(-1f, time, _fire);
            }
            else
            {
                playing.Binding.FireEvents(playing.LastClipTime, time, _fire);
            }

            playing.LastClipTime = time;
        }

        if (_playing.RemoveAll(p => p.Ended) > 0 && _playing.Count == 0)
        {
            StartQueued();
        }
    }

    private void StartQueued()
    {
        // Queued clips wait for each other in turn: the first starts now, the rest stay queued behind it.
        if (_queued.Count == 0)
        {
            return;
        }

        var (name, mode) = _queued[0];
        _queued.RemoveAt(0);
        if (_clips.TryGetValue(name, out var entry))
        {
            Start(name, entry, mode);
        }
    }

    private Entry? Playable(string name)
    {
        if (!_clips.TryGetValue(name, out var entry))
        {
            Host.Log.Warning($"The legacy animation on '{Node.Name}' has no clip named '{name}'.", this);
            return null;
        }

        if (!entry.Clip.IsLegacy)
        {
            Host.Log.Warning($"The clip '{name}' on '{Node.Name}' is not marked as legacy and cannot be played by a legacy animation.", this);
            return null;
        }

        return entry;
    }

    private void Start(string name, Entry entry, PlayMode mode)
    {
        _playing.RemoveAll(p => p.Name == name || mode == PlayMode.StopAll || p.Layer == entry.Layer);
        _playing.Add(new Playing(name, entry.Layer, new ClipBinding(entry.Clip, Node, _checked.Add(entry.Clip) ? line => Host.Log.Warning(line, this) : null)));
    }

    private void Fire(AnimationEvent animationEvent) => AnimationEvents.Dispatch(this, animationEvent, EventFired);

    private sealed record Entry(AnimationClip Clip, int Layer);

    private sealed class Playing(string name, int layer, ClipBinding binding)
    {
        public string Name { get; } = name;

        public int Layer { get; } = layer;

        public ClipBinding Binding { get; } = binding;

        public float Time { get; set; }

        public float LastClipTime { get; set; } = -1f;

        public bool Ended { get; set; }
    }
}
