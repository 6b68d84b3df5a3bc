/*
 * Matches ISoundManager's call but is a distinct type, so neither converts to the other.
 */
namespace Orvandel.Core.Audio;

public interface IVoiceManager
{
    void Play(SoundClipDefinition? clip);
}
