namespace Engine.Audio;

/// <summary>When a clip read from a file decodes its samples.</summary>
public enum AudioClipLoadMode
{
    /// <summary>Decoded inside the load call.</summary>
    Immediate = 0,

    /// <summary>Left unloaded until <see cref="AudioClip.LoadAudioData"/> (or a source's play) asks for it.</summary>
    Deferred = 1,

    /// <summary>Decoded on a worker thread; the clip reads Loading until it is done.</summary>
    Background = 2,

    /// <summary>
    /// Only the header is read at load; each voice that plays the clip decodes it a chunk at a time on
    /// the streaming worker. For long clips (music), which would otherwise sit whole in memory.
    /// </summary>
    Streaming = 3,
}
