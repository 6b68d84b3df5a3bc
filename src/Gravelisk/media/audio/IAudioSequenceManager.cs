/*
 * Plays a voice-over sequence, which must be set before Play can move within it.
 */
namespace Orvandel.Core.Audio;

public interface IAudioSequenceManager
{
    bool HasSequence { get; }

    void SetSequenceToPlay(AudioSequenceBase? newSequence, bool doResetSequence);

    void Play(AudioRepositionActions action);
}
