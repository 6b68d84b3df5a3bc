/*
 * Plays a set of particle systems as one effect, driven by a playback state and one clock. Play
 * only arms the clock; the update counts the delay, starts the systems, then polls them until all
 * have stopped and hides the node. Pause and Resume act from one state each, so calls out of turn
 * do nothing. Entries that no longer exist are skipped throughout.
 */
using Engine.Particles;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers;

namespace Orvandel.Core.Particles;

/// <summary>
/// Several particle systems under one node played as one effect after an optional delay, counted in
/// game time; once every system has finished, the player stops and hides its node.
/// </summary>
public class ParticlePlayer : ControllerBase
{
    internal string _id = string.Empty;
    internal ParticleSystem?[]? _particles;
    internal float _delay;
    /// <summary>
    /// Seconds counted toward the delay since Play; -1 once the systems have been started, which
    /// switches the update from counting to polling.
    /// </summary>
    internal float _elapsedTime;

    public string Id
    {
        // Null becomes empty and trailing white space is dropped; leading space stays.
        get => _id;
        set => _id = value is null ? string.Empty : value.TrimEnd();
    }

    public int Count => _particles?.Length ?? 0;

    public float Delay
    {
        get => _delay;
        set => _delay = Math.Max(0f, value);
    }

    public AudioPlayBackStates PlayBackState { get; private set; }

    public void Play()
    {
        // Runs even when the call goes no further: playing a paused effect shows the node but
        // leaves it paused, and only Resume continues it.
        Node.SetActive(true);
        if (PlayBackState != AudioPlayBackStates.Stopped)
        {
            return;
        }

        if (!IsEnabled)
        {
            IsEnabled = true;
        }

        _elapsedTime = 0f;
        PlayBackState = AudioPlayBackStates.Playing;
    }

    public void Pause()
    {
        if (PlayBackState != AudioPlayBackStates.Playing)
        {
            return;
        }

        // The update returns early while paused, so a delay still running freezes too and goes on
        // from the same value after Resume.
        PlayBackState = AudioPlayBackStates.Paused;
        ForEachSystem(static s =>
        {
            if (s.IsPlaying)
            {
                s.Pause();
            }
        });
    }

    public void Resume()
    {
        if (PlayBackState != AudioPlayBackStates.Paused)
        {
            return;
        }

        PlayBackState = AudioPlayBackStates.Playing;
        ForEachSystem(static s =>
        {
            if (s.IsPaused)
            {
                s.Play();
            }
        });
    }

    public void Stop()
    {
        PlayBackState = AudioPlayBackStates.Stopped;
        StopSystems();
        IsEnabled = false;
        Node.SetActive(false);
    }

    protected override void OnAwakeExecuting()
    {
        PlayBackState = AudioPlayBackStates.Stopped;
        if (_particles is null || Array.Exists(_particles, s => !Exists(s)))
        {
            GameException.LogException(this, true, "reference", "Either no particle systems were assigned to '{0}' or at least one of them is null.", GetType().Name);
        }
    }

    protected override void OnResetExecuting()
    {
        // State and clock are kept: a delay still counting runs on and starts the systems later.
        base.OnResetExecuting();
        StopSystems();
    }

    protected override void OnUpdateExecuting()
    {
        if (PlayBackState != AudioPlayBackStates.Playing)
        {
            return;
        }

        if (_elapsedTime < 0f)
        {
            if (AllStopped())
            {
                PlayBackState = AudioPlayBackStates.Stopped;
                Node.SetActive(false);
            }

            return;
        }

        _elapsedTime += Host.Time.DeltaTime;
        // With a delay of 0.5 and frames of 0.2 seconds the clock reads 0.2, 0.4, 0.6, so the
        // systems start on the third update; a delay of 0 starts them on the first.
        if (_elapsedTime >= _delay)
        {
            _elapsedTime = -1f;
            ForEachSystem(static s =>
            {
                if (!s.IsPlaying)
                {
                    s.Play();
                }
            });
        }
    }

    protected override void OnDestroyExecuting() => _particles = null;

    private void StopSystems() => ForEachSystem(static s =>
    {
        // Cleared as well: the node is hidden next, and a later play starts the effect afresh.
        if (!s.IsStopped)
        {
            s.Stop(clear: true);
        }
    });

    /// <summary>
    /// True as well when the list is null or empty, so a player without systems finishes on the
    /// update after its start.
    /// </summary>
    private bool AllStopped()
    {
        foreach (var system in _particles ?? [])
        {
            if (Exists(system) && !system.IsStopped)
            {
                return false;
            }
        }

        return true;
    }

    private void ForEachSystem(Action<ParticleSystem> action)
    {
        foreach (var system in _particles ?? [])
        {
            if (Exists(system))
            {
                action(system);
            }
        }
    }
}
