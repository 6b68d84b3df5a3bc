namespace Engine.Audio.Decoding;

/// <summary>A clip file that does not decode; its message says why, for the load's log line.</summary>
internal sealed class AudioFormatException(string message) : Exception(message)
{
}
