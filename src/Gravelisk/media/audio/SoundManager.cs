namespace Orvandel.Core.Audio;

/// <summary>The sound effects: every subsystem plays its sounds through <see cref="AudioQueueManagerBase{T}.Play(SoundClipDefinition)"/>.</summary>
public class SoundManager : AudioQueueManagerBase<SoundManager>, ISoundManager
{
    /// <summary>A play-alone sound cuts the sounds playing and keeps the queue.</summary>
    protected override void CutForPlayAlone() => PrimaryAudioSource?.Stop();
}
