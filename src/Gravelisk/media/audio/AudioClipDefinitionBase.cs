using Engine.Audio;

namespace Orvandel.Core.Audio;

/// <summary>What to play: a clip, its volume scale and the seconds to wait before it starts.</summary>
public abstract class AudioClipDefinitionBase
{
    internal float _volume = 1f;
    internal float _delay;
    internal AudioClip? _clip;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = AudioValues.Volume(value);
    }

    /// <summary>Seconds, never below 0.</summary>
    public float Delay
    {
        get => _delay;
        set => _delay = AudioValues.AtLeast(value, 0f);
    }

    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }
}
