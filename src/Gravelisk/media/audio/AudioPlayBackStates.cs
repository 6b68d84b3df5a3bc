/*
 * Playback state an audio manager holds; a fresh field starts as Stopped, the zero value.
 */
namespace Orvandel.Core.Audio;

public enum AudioPlayBackStates
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}
