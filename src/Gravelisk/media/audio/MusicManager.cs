using System.Collections;
using Engine.Audio;
using Engine.Routines;

namespace Orvandel.Core.Audio;

/// <summary>
/// Plays one track at a time and changes tracks by cross-fading between two sources of its own; a
/// track also moves the mixer to its weighted snapshots over its fade time. Pause, resume and stop
/// fade instead of cutting. The fades advance in the update hook; a fade time of 0 is an immediate
/// change at the next pass.
/// </summary>
public class MusicManager : AudioManagerBase<MusicManager>, IMusicManager
{
    internal AudioSource? _secondaryAudioSource;
    internal float _primarySpeed;
    internal float _secondarySpeed;
    internal PlayBackTransitions _transition;
    internal float _stopTime;

    /// <summary>A negative transition fades the primary source out, a positive one fades it in.</summary>
    public enum PlayBackTransitions
    {
        Idle = 0,
        Stop = -2,
        Pause = -1,
        Resume = 1,
        Play = 2,
    }

    /// <summary>The track now playing.</summary>
    public new MusicClipDefinition? Clip => base.Clip as MusicClipDefinition;

    /// <summary>During a cross-fade, the outgoing track's source.</summary>
    public AudioSource? SecondaryAudioSource => _secondaryAudioSource;

    public PlayBackTransitions Transition => _transition;

    /// <summary>Starts <paramref name="clip"/> after its delay, cross-fading from the track that plays.</summary>
    public virtual void Play(MusicClipDefinition? clip)
    {
        if (clip is null)
        {
            Host.Log.Warning(NullClipWarning, this);
            return;
        }

        // A track still waiting for its delay is dropped; a running fade goes on in the update hook.
        StopAllRoutines();
        StartRoutine(PlayRoutine(clip));
    }

    /// <summary>The current track again, from its start.</summary>
    public override void Play() => Play(Clip);

    public override void Stop()
    {
        if (PlaybackState == AudioPlayBackStates.Stopped)
        {
            return;
        }

        _stopTime = Clip?.FadeInTime ?? 0f;
        Push(null);
        StartTransition(PlayBackTransitions.Stop);
        PlaybackState = AudioPlayBackStates.Stopped;
        StopAllRoutines();
    }

    public override void Pause()
    {
        if (PlaybackState != AudioPlayBackStates.Playing)
        {
            return;
        }

        StartTransition(PlayBackTransitions.Pause);
        PlaybackState = AudioPlayBackStates.Paused;
    }

    public override void Resume()
    {
        if (PlaybackState != AudioPlayBackStates.Paused)
        {
            return;
        }

        StartTransition(PlayBackTransitions.Resume);
        PlaybackState = AudioPlayBackStates.Playing;
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        _secondaryAudioSource = AddSource();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        if (_secondaryAudioSource is { Clip: not null } secondary)
        {
            secondary.Stop();
        }

        _secondaryAudioSource = null;
    }

    protected override void OnUpdateExecuting()
    {
        if (_transition == PlayBackTransitions.Idle || Timer is not { } timer || PrimaryAudioSource is not { } primary || _secondaryAudioSource is not { } secondary)
        {
            return;
        }

        if (!timer.HasTicked)
        {
            var step = Host.Time.DeltaTime;
            primary.Volume += (_transition > PlayBackTransitions.Idle ? 1f : -1f) * _primarySpeed * step;
            secondary.Volume -= _secondarySpeed * step;
            return;
        }

        timer.Stop();
        secondary.Volume = 0f;
        secondary.Stop();
        secondary.Clip = null;
        switch (_transition)
        {
            case PlayBackTransitions.Pause:
                primary.Volume = 0f;
                primary.Pause();
                break;
            case PlayBackTransitions.Stop:
                primary.Volume = 0f;
                primary.Stop();
                primary.Clip = null;
                break;
            default:
                primary.Volume = Clip?.Volume ?? primary.Volume;
                break;
        }

        _transition = PlayBackTransitions.Idle;
    }

    /// <summary>Volume per second to cover <paramref name="amount"/> in <paramref name="seconds"/>; none to cover without a fade.</summary>
    private static float Speed(float amount, float seconds) => seconds > 0f ? amount / seconds : 0f;

    private IEnumerator PlayRoutine(MusicClipDefinition clip)
    {
        yield return new WaitForSeconds(clip.Delay);
        if (clip.Clip is null)
        {
            // A definition without an audio clip is not played; what plays goes on.
            yield break;
        }

        // A failed track waits here until the next play or stop ends the routine; the music goes on.
        while (PlaybackState == AudioPlayBackStates.Paused || clip.Clip.LoadState == AudioDataLoadState.Failed)
        {
            yield return null;
        }

        // Unloaded and loading pass: the track's source starts it once its data is there. A deferred
        // track is loaded on a worker rather than by the source, so the frame does not wait for it.
        IsReadyToPlay(clip.Clip);
        Push(clip);
        StartTransition(PlayBackTransitions.Play);
        PlaybackState = AudioPlayBackStates.Playing;
    }

    /// <summary>Makes <paramref name="clip"/> the current track; with one, the sources swap and the new primary waits at volume 0 from its start.</summary>
    private void Push(MusicClipDefinition? clip)
    {
        base.Clip = clip;
        if (clip is null || PrimaryAudioSource is not { } primary || _secondaryAudioSource is not { } secondary)
        {
            return;
        }

        (PrimaryAudioSource, _secondaryAudioSource) = (secondary, primary);
        secondary.Clip = clip.Clip;
        secondary.Loop = clip.ShallLoop;
        secondary.Volume = 0f;
        secondary.Time = 0f;
    }

    private void StartTransition(PlayBackTransitions transition)
    {
        if (Timer is not { } timer || PrimaryAudioSource is not { } primary || _secondaryAudioSource is not { } secondary)
        {
            return;
        }

        timer.Stop();
        var clip = Clip;
        var fade = clip?.FadeInTime ?? 0f;
        var fadesOut = false;
        switch (transition)
        {
            case PlayBackTransitions.Stop:
                _primarySpeed = Speed(primary.Volume, _stopTime);
                fadesOut = true;
                break;
            case PlayBackTransitions.Pause:
                _primarySpeed = Speed(primary.Volume, fade);
                fadesOut = true;
                break;
            case PlayBackTransitions.Resume:
                _primarySpeed = Speed(clip?.Volume ?? 0f, fade);
                break;
            case PlayBackTransitions.Play:
                MoveMixer(clip!);
                _primarySpeed = Speed(clip!.Volume, fade);
                if (secondary.Clip is not null)
                {
                    _secondarySpeed = Speed(secondary.Volume, fade);
                }

                timer.TickTime = fade;
                break;
        }

        if (!fadesOut)
        {
            if (primary.Clip is not null && !primary.IsPlaying)
            {
                // A paused source continues where it was paused.
                primary.Volume = 0f;
                primary.Play();
            }

            if (secondary.Clip is not null && !secondary.IsPlaying)
            {
                secondary.Play();
            }
        }

        // A fade of 0 seconds has no speed to move by: the change is made when the timer ends it, at the next pass.
        var seconds = transition == PlayBackTransitions.Stop ? _stopTime : fade;
        if (!(seconds > 0f))
        {
            timer.TickTime = 0f;
        }

        _transition = transition;
        timer.Play();
    }

    private void MoveMixer(MusicClipDefinition clip)
    {
        if (clip.SnapshotCount == 0)
        {
            return;
        }

        var snapshots = clip.Snapshots!;
        if (Array.Exists(snapshots, s => s is null))
        {
            GameException.LogWarning(this, PriorityLevels.Low, "At least one null snapshot has been passed for music to {0}.", GetType().Name);
            return;
        }

        // Without a group (reported at creation) the mix stays as it is.
        AudioChannel?.Mixer.TransitionToSnapshots(snapshots!, clip.Weights ?? [], clip.FadeInTime);
    }
}
