using Engine.Animation;
using Engine.Data;
using Orvandel.Core.Audio;

namespace Orvandel.Core;

/// <summary>
/// One parameter of an animation controller as the game applies it: its name (with the controller's
/// hash of it), its type and the value to set, optionally with sounds to play and a particle set to
/// start with the animation.
/// </summary>
public sealed class AnimatorParameter : IAfterLoad
{
    internal string _name = string.Empty;
    internal AnimatorParameterTypes _type;
    internal float _value;
    internal int _idHash = NameHash.Of(string.Empty);
    internal SoundPool? _sounds;
    internal int _particleSetId = -1;

    public AnimatorParameter()
    {
    }

    public AnimatorParameter(string? name, AnimatorParameterTypes type, float value)
    {
        _particleSetId = -1;
        _type = type;
        SetName(name, false);
        _value = Normalise(type, value);
    }

    public string Name
    {
        get => _name;
        internal set => SetName(value, true);
    }

    public AnimatorParameterTypes Type
    {
        get => _type;
        internal set
        {
            _type = value;
            if (value == AnimatorParameterTypes.Trigger)
            {
                _value = 0f;
            }
        }
    }

    public float Value
    {
        get => _value;
        internal set => _value = Normalise(_type, value);
    }

    public int IdHash => _idHash;

    public SoundPool? SoundPool
    {
        get => _sounds;
        internal set => _sounds = value;
    }

    public int ParticleSetId
    {
        get => _particleSetId;
        internal set => _particleSetId = value;
    }

    /// <summary>The value as a parameter of the type holds it: triggers 0, booleans 0 or 1, integers truncated toward zero.</summary>
    public static float Normalise(AnimatorParameterTypes type, float value) => type switch
    {
        AnimatorParameterTypes.Trigger => 0f,
        AnimatorParameterTypes.Boolean => Math.Clamp(MathF.Truncate(value), 0f, 1f),
        AnimatorParameterTypes.Int => MathF.Truncate(value),
        _ => value,
    };

    /// <summary>Data sets the fields as written; the name and value are brought into their forms here.</summary>
    public void OnAfterLoad()
    {
        SetName(_name, false);
        _value = Normalise(_type, _value);
    }

    /// <summary>Plays a clip of the sound pool, picked at random by weight (repeats allowed), when it gives one.</summary>
    internal void PlaySound()
    {
        if (_sounds?.Pick(0, false) is { } clip)
        {
            Factory.GetManager<SoundManager>()?.Play(clip);
        }
    }

    public override string ToString() => string.IsNullOrEmpty(_name) ? "<none>" : _name;

    private void SetName(string? name, bool warn)
    {
        if (string.IsNullOrEmpty(name))
        {
            _name = string.Empty;
            if (warn)
            {
                GameException.LogWarning(PriorityLevels.Medium, "An invalid id has been passed to '{0}'.", nameof(AnimatorParameter));
            }
        }
        else
        {
            _name = name.TrimStart();
        }

        _idHash = NameHash.Of(_name);
    }
}
