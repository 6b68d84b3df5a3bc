namespace Orvandel.Core.Audio;

/// <summary>The voices: every subsystem plays its voice lines through <see cref="AudioQueueManagerBase{T}.Play(SoundClipDefinition)"/>.</summary>
public class VoiceManager : AudioQueueManagerBase<VoiceManager>, IVoiceManager
{
    /// <summary>
    /// A play-alone voice drops every voice still waiting, ends their pending routines, stops the timer
    /// and cuts the one playing; the queue is served again once the next clip restarts the timer.
    /// </summary>
    protected override void CutForPlayAlone()
    {
        ClearQueue(true, true);
        PrimaryAudioSource?.Stop();
    }
}
