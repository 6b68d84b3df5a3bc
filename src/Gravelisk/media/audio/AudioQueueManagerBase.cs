using System.Collections;
using Engine.Audio;
using Engine.Routines;
using Orvandel.Core.Timers;

namespace Orvandel.Core.Audio;

/// <summary>
/// The sound and voice managers' shared shape: a first-in-first-out queue of clip definitions, served
/// one clip per update pass, each played once on the manager's source after its own delay. They differ
/// only in what a play-alone clip cuts (<see cref="CutForPlayAlone"/>).
/// </summary>
public abstract class AudioQueueManagerBase<T> : AudioManagerBase<T>
    where T : AudioQueueManagerBase<T>
{
    public const int InitialQueueCapacity = 32;

    internal Queue<SoundClipDefinition?>? _soundsToPlay = new(InitialQueueCapacity);
    internal float _updateWait = 0.125f;

    /// <summary>Clips waiting to be started.</summary>
    public int Count => _soundsToPlay?.Count ?? 0;

    /// <summary>The definition started last, when it is a sound definition.</summary>
    public new SoundClipDefinition? Clip => base.Clip as SoundClipDefinition;

    /// <summary>Seconds (0..1); once assigned it is the tick time of the manager's timer.</summary>
    public float UpdateWait
    {
        get => _updateWait;
        set
        {
            _updateWait = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (Timer is { } timer)
            {
                timer.TickTime = _updateWait;
            }
        }
    }

    /// <summary>Queues a clip and starts the manager.</summary>
    public virtual void Play(SoundClipDefinition? clip)
    {
        if (clip is null)
        {
            Host.Log.Warning(NullClipWarning, this);
            return;
        }

        (_soundsToPlay ??= new Queue<SoundClipDefinition?>(InitialQueueCapacity)).Enqueue(clip);
        Play();
    }

    public override void Play()
    {
        PrimaryAudioSource?.Play();
        PlaybackState = AudioPlayBackStates.Playing;

        // Each queued clip restarts the timer.
        Timer?.Play();
    }

    public override void Stop()
    {
        if (PlaybackState == AudioPlayBackStates.Stopped)
        {
            return;
        }

        PlaybackState = AudioPlayBackStates.Stopped;
        PrimaryAudioSource?.Stop();
        ClearQueue(true, true);
    }

    public override void Pause()
    {
        if (PlaybackState != AudioPlayBackStates.Playing)
        {
            return;
        }

        PlaybackState = AudioPlayBackStates.Paused;
        PrimaryAudioSource?.Pause();
        Timer?.Pause();
    }

    public override void Resume()
    {
        if (PlaybackState != AudioPlayBackStates.Paused)
        {
            return;
        }

        // A paused source continues where it was.
        PrimaryAudioSource?.Play();
        PlaybackState = AudioPlayBackStates.Playing;
        Timer?.Resume();
    }

    public void ClearQueue(bool doStopCoroutines, bool doStopTimer)
    {
        _soundsToPlay?.Clear();
        if (doStopCoroutines)
        {
            StopAllRoutines();
        }

        if (doStopTimer)
        {
            Timer?.Stop();
        }
    }

    /// <summary>What a play-alone clip cuts before its own routine starts.</summary>
    protected abstract void CutForPlayAlone();

    protected override void OnUpdateExecuting()
    {
        if (Timer is not { InstanceState: TimerStates.Running, HasTicked: true } || _soundsToPlay is not { Count: > 0 } queue)
        {
            return;
        }

        var definition = queue.Dequeue();
        if (definition?.Clip is not { } clip)
        {
            return;
        }

        // Not loaded yet: behind the others, so the clips after it are not held up.
        if (!IsReadyToPlay(clip))
        {
            queue.Enqueue(definition);
            return;
        }

        if (definition.DoPlayAlone)
        {
            CutForPlayAlone();
        }

        StartRoutine(PlayRoutine(definition));
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _soundsToPlay?.Clear();
        _soundsToPlay = null;
    }

    // The reset of these two managers is a stop alone.
    protected override void OnResetExecuting() => Stop();

    private IEnumerator PlayRoutine(SoundClipDefinition definition)
    {
        yield return new WaitForSeconds(definition.Delay);
        while (true)
        {
            if (PlaybackState != AudioPlayBackStates.Paused && definition.Clip is { } clip && IsReadyToPlay(clip))
            {
                base.Clip = definition;
                PlaybackState = AudioPlayBackStates.Playing;
                PrimaryAudioSource?.PlayOneShot(clip, definition.Volume);
                yield break;
            }

            yield return null;
        }
    }
}
