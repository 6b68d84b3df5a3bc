using Orvandel.Core.Audio;

namespace Orvandel.Core.Controllers.UI;

/// <summary>One trigger of a panel's animation controller, by name, with the pool its sound is picked from.</summary>
public sealed class PanelTrigger
{
    internal string _name;
    internal SoundPool? _soundPool;

    public PanelTrigger(string name, SoundPool? soundPool = null)
    {
        _name = name ?? string.Empty;
        _soundPool = soundPool;
    }

    public string Name => _name;

    public SoundPool? SoundPool => _soundPool;

    /// <summary>Plays a clip of the pool, picked at random by weight (repeats allowed), when it gives one.</summary>
    internal void PlaySound()
    {
        if (_soundPool?.Pick(0, false) is { } clip)
        {
            Factory.GetManager<SoundManager>()?.Play(clip);
        }
    }
}
