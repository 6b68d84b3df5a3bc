using Engine.Audio;

namespace Orvandel.Core.Audio;

/// <summary>A clip definition as a data asset (localized sounds): clip, volume scale and delay.</summary>
public abstract class AudioClipDataBase : IdDataBase
{
    internal float _volume = 1f;
    internal float _delay;
    internal AudioClip? _clip;

    public float Volume
    {
        get => _volume;
        set => _volume = AudioValues.Volume(value);
    }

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
