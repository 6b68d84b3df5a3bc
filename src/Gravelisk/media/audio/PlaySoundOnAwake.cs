using System.Collections;
using Engine.Objects;

namespace Orvandel.Core.Audio;

/// <summary>Plays a pooled sound through the sound manager when its node is created.</summary>
public sealed class PlaySoundOnAwake : Component
{
    /// <summary>The 1-based position to pick; 0 for a weighted random pick; below 0 for nothing.</summary>
    internal int idSound;
    internal SoundPool? _sounds;

    protected override void OnCreate()
    {
        if (idSound >= 0)
        {
            StartRoutine(PlayRoutine());
        }
    }

    private IEnumerator PlayRoutine()
    {
        yield return null;
        var clip = _sounds?.Pick(idSound, false);
        yield return null;
        Factory.GetManager<SoundManager>()?.Play(clip);
    }
}
