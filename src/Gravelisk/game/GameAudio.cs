using Orvandel.Core;
using Orvandel.Core.Audio;

namespace Orvandel.Gravelisk;

/// <summary>The scenes' one-line plays: an absent clip or manager plays nothing.</summary>
internal static class GameAudio
{
    public static void PlaySound(SoundClipDefinition? clip)
    {
        if (clip is not null)
        {
            Factory.GetManager<SoundManager>()?.Play(clip);
        }
    }

    public static void Say(SoundClipDefinition? clip)
    {
        if (clip is not null)
        {
            Factory.GetManager<VoiceManager>()?.Play(clip);
        }
    }

    /// <summary>Mutes or unmutes a channel; an absent manager is left alone.</summary>
    public static void SetMuted<T>(AudioManagerBase<T>? manager, bool muted)
        where T : AudioManagerBase<T>
    {
        if (manager is not null)
        {
            manager.IsMuted = muted;
        }
    }
}
