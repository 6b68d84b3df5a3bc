using Engine.Audio;
using Engine.Logging;
using Orvandel.Core.Timers;

namespace Orvandel.Core.Audio;

/// <summary>
/// Plays one voice-over sequence: its current clip after the clip's delay and, for an automatic
/// sequence, the next one each time a clip has finished. The delay runs on the manager's timer, whose
/// tick starts the clip inside the update pass.
/// </summary>
public class AudioSequenceManager : AudioManagerBase<AudioSequenceManager>, IAudioManager, IAudioSequenceManager
{
    internal const string NoSequenceToPlay = "There is no voice-over sequence to play.";
    internal const string NoSequenceToPause = "There is no voice-over sequence to pause.";
    internal const string NoSequenceToResume = "There is no voice-over sequence to resume.";
    internal const string NullSequenceMessage = "Cannot set a null voice-over sequence.";

    internal bool _hasSequence;
    internal AudioSequenceBase? _sequence;

    public virtual bool HasSequence => _hasSequence;

    /// <summary>The sequence being played (it belongs to the caller).</summary>
    public AudioSequenceBase? Sequence => _sequence;

    /// <summary>Takes a sequence; an automatic one starts at its first clip. A null or empty one throws to the caller.</summary>
    public virtual void SetSequenceToPlay(AudioSequenceBase? newSequence, bool doResetSequence)
    {
        if (newSequence is null)
        {
            throw new InvalidOperationException(NullSequenceMessage);
        }

        newSequence.Initialize();
        if (doResetSequence)
        {
            newSequence.Reset();
        }

        if (newSequence.IsPlaybackAutomatic)
        {
            newSequence.MoveTo(AudioRepositionActions.First);
            if (newSequence.CurrentClip is { DoPlayAlone: true } && _hasSequence)
            {
                Stop();
            }
        }

        _sequence = newSequence;
        _hasSequence = true;
        if (newSequence.IsPlaybackAutomatic)
        {
            Play(AudioRepositionActions.First);
        }
    }

    /// <summary>Moves within the sequence and plays the clip there after its delay; <see cref="AudioRepositionActions.None"/> while playing does nothing.</summary>
    public virtual void Play(AudioRepositionActions action)
    {
        if (!_hasSequence || _sequence is not { } sequence)
        {
            ReportMissingSequence(NoSequenceToPlay);
            return;
        }

        if (PlaybackState != AudioPlayBackStates.Stopped)
        {
            if (action == AudioRepositionActions.None)
            {
                return;
            }

            sequence.MoveTo(action);
            if (sequence.CurrentClip is { DoPlayAlone: true })
            {
                Stop();
            }
        }
        else
        {
            sequence.MoveTo(action);
        }

        PlaybackState = AudioPlayBackStates.Playing;
        if (Timer is { } timer)
        {
            timer.TickTime = sequence.CurrentClip?.Delay ?? 0f;
            timer.Play();
        }
    }

    public override void Play() => Play(AudioRepositionActions.None);

    /// <summary>Cuts the clip and the delay of the next one; in every state.</summary>
    public override void Stop()
    {
        PrimaryAudioSource?.Stop();
        Timer?.Stop();
        PlaybackState = AudioPlayBackStates.Stopped;
    }

    /// <summary>Pauses the clip; the delay timer goes on, so a delay that ends in the pause still starts its clip, held until resumed.</summary>
    public override void Pause()
    {
        if (!_hasSequence)
        {
            ReportMissingSequence(NoSequenceToPause);
            return;
        }

        if (PlaybackState == AudioPlayBackStates.Playing)
        {
            PrimaryAudioSource?.Pause();
            PlaybackState = AudioPlayBackStates.Paused;
        }
    }

    public override void Resume()
    {
        if (!_hasSequence)
        {
            ReportMissingSequence(NoSequenceToResume);
            return;
        }

        if (PlaybackState == AudioPlayBackStates.Paused)
        {
            PrimaryAudioSource?.UnPause();
            PlaybackState = AudioPlayBackStates.Playing;
        }
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        if (Timer is { } timer)
        {
            timer.OnTimeTickEvent -= OnTimeTick;
            timer.OnTimeTickEvent += OnTimeTick;
        }
    }

    /// <summary>Once the current clip has been started and has finished: the next one, or the end.</summary>
    protected override void OnUpdateExecuting()
    {
        if (PlaybackState != AudioPlayBackStates.Playing || Timer is not { } timer || timer.InstanceState == TimerStates.Running || PrimaryAudioSource is not { IsPlaying: false })
        {
            return;
        }

        if (_sequence is { IsPlaybackAutomatic: true } sequence && sequence.Position < sequence.Count - 1)
        {
            Play(AudioRepositionActions.Next);
        }
        else
        {
            Stop();
        }
    }

    protected override void OnResetExecuting()
    {
        if (_hasSequence && _sequence is { } sequence)
        {
            Stop();
            sequence.Reset();
        }

        _sequence = null;
        _hasSequence = false;
    }

    /// <summary>The timer reached the clip's delay.</summary>
    private void OnTimeTick(TimerStandard timer)
    {
        var definition = _sequence?.CurrentClip;
        if (definition?.Clip is { } audio && !IsReadyToPlay(audio))
        {
            // Not loaded yet: wait the delay again.
            timer.DoReset();
            return;
        }

        timer.Stop();

        // An empty slot plays nothing, so an automatic sequence moves on past it.
        if (definition?.Clip is not { } clip || PrimaryAudioSource is not { } source)
        {
            return;
        }

        if (definition.DoPlayAlone)
        {
            source.Stop();
        }

        source.PlayOneShot(clip, definition.Volume);
    }

    private void ReportMissingSequence(string message)
    {
        Host.Log.Error(message, this);
        EngineLog.PauseExecution();
    }
}
