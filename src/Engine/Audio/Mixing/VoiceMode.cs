/*
 * A voice's state in one byte; zero, the default, is Off.
 */
namespace Engine.Audio.Mixing;

internal enum VoiceMode : byte
{
    Off = 0,
    Playing = 1,
    Pausing = 2,
    Paused = 3,
    Stopping = 4,
}
