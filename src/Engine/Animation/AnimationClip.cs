using Engine.Objects;

namespace Engine.Animation;

/// <summary>
/// Keys over time for the nodes under an animated node: curves on positions, scales, rotation, sprite and UI
/// colour and alpha and the active flag, sprite swaps, and named events. A data asset, shared by every
/// animator and legacy animation that plays it.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    private readonly List<CurveBinding> _curves = [];
    private readonly List<SpriteTrack> _sprites = [];
    private readonly List<AnimationEvent> _events = [];
    private float _length = -1f;

    public AnimationClip()
    {
    }

    public AnimationClip(string name)
    {
        Name = name;
    }

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get => _length >= 0f ? _length : KeyedLength();
        set => _length = Math.Max(0f, value);
    }

    public bool Loop { get; set; }

    /// <summary>Marks a clip for the legacy animation component, which plays only such clips.</summary>
    public bool IsLegacy { get; set; }

    public IList<CurveBinding> Curves => _curves;

    public IList<SpriteTrack> Sprites => _sprites;

    /// <summary>The clip's events; kept in time order once loaded.</summary>
    public IList<AnimationEvent> Events => _events;

    public CurveBinding AddCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        var binding = new CurveBinding { Path = path, Property = property, Curve = new AnimationCurve(keys) };
        _curves.Add(binding);
        return binding;
    }

    public AnimationEvent AddEvent(float time, string name, string text = "", int number = 0)
    {
        var animationEvent = new AnimationEvent { Time = time, Name = name, Text = text, Number = number };
        _events.Add(animationEvent);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return animationEvent;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        foreach (var track in _sprites)
        {
            var sorted = track.Keys.OrderBy(k => k.Time).ToList();
            track.Keys.Clear();
            foreach (var key in sorted)
            {
                track.Keys.Add(key);
            }
        }
    }

    public override DataAssetProblem? Validate()
    {
        for (var i = 0; i < _curves.Count; i++)
        {
            if (!Enum.IsDefined(_curves[i].Property))
            {
                return new DataAssetProblem($"curves[{i}].property", "is not a property a clip can drive");
            }
        }

        return null;
    }

    /// <summary>The clip's time for a state time: wrapped when looping, held at the end otherwise.</summary>
    internal float ClipTime(float time, bool loop)
    {
        var length = Length;
        if (length <= 0f)
        {
            return 0f;
        }

        if (!loop)
        {
            return Math.Clamp(time, 0f, length);
        }

        var wrapped = time % length;
        return wrapped < 0f ? wrapped + length : wrapped;
    }

    private float KeyedLength()
    {
        var length = 0f;
        foreach (var curve in _curves)
        {
            length = Math.Max(length, curve.Curve.EndTime);
        }

        foreach (var track in _sprites)
        {
            foreach (var key in track.Keys)
            {
                length = Math.Max(length, key.Time);
            }
        }

        foreach (var animationEvent in _events)
        {
            length = Math.Max(length, animationEvent.Time);
        }

        return length;
    }
}
