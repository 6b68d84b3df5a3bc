/*
 * Adds starting a given music clip to the shared volume and playback control.
 */
namespace Orvandel.Core.Audio;

public interface IMusicManager : IAudioManager
{
    void Play(MusicClipDefinition? clip);
}
