/*
 * Lets a caller request a sound without seeing volume or playback state.
 */
namespace Orvandel.Core.Audio;

public interface ISoundManager
{
    void Play(SoundClipDefinition? clip);
}
