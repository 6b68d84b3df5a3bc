namespace Orvandel.Core.Audio;

/// <summary>What every audio manager offers: its group's volume in dB and manager-wide playback.</summary>
public interface IAudioManager
{
    float Volume { get; set; }

    AudioPlayBackStates PlaybackState { get; set; }

    void Play();

    void Stop();

    void Pause();

    void Resume();
}
