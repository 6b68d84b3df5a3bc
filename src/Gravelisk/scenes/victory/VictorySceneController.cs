/*
 * Runs the closing celebration on two tracks. The attended awake checks the references and starts
 * the timer, while the unattended awake is a routine that plays particles, music and applause a
 * frame step apart. When the timer ticks, its handler silences the music and requests the target
 * state, which the state hook accepts. Destruction stops whatever still runs and detaches the
 * handler.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Particles;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>
/// The celebration after the last level: particles, then the victory music, then applause; 5 s after the
/// scene began the music stops and the scene leaves, and the game manager loads the menu.
/// </summary>
public sealed class VictorySceneController : RootSceneControllerBase
{
    public const float SecondsBeforeLeaving = 5f;

    internal SceneState? _targetStateOnEnd;
    internal MusicClipDefinition? _victoryClip;
    internal SoundClipDefinition? _clapsClip;
    internal ParticlePlayer?[]? _particles;
    internal TimerStandard? _timer = TimerStandard.Create(nameof(VictorySceneController), SecondsBeforeLeaving);

    public void OnTimeTickEvent(TimerStandard sender)
    {
        _timer?.Stop();
        Factory.GetManager<MusicManager>()?.Stop();
        MoveToState(_targetStateOnEnd, 0);
    }

    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult)
    {
        // Accepts any requested state with the default result, so neither the routine's nor the
        // timer's move is refused here.
        sceneResult = SceneResult.Default;
        return true;
    }

    protected override void DoAwakeAttended()
    {
        var name = GetType().Name;
        // Without a target there is nowhere to go, so the timer is never started and the scene
        // stays up.
        if (_targetStateOnEnd is null)
        {
            GameException.LogException(this, true, "reference", "No target state has been set on '{0}'", name);
            return;
        }

        // A missing effect is told, but it never keeps the player here: the timer still leads to the menu.
        if (_particles is null || Array.Exists(_particles, p => p is null || !Exists(p)))
        {
            GameException.LogException(this, true, "reference", "Particles are not properly set on '{0}'", name);
        }

        if (_timer is { } timer)
        {
            AddTimer(timer);
            // Removing the handler before adding it keeps a single subscription, so one tick asks
            // for the move once.
            timer.OnTimeTickEvent -= OnTimeTickEvent;
            timer.OnTimeTickEvent += OnTimeTickEvent;
            timer.Play();
        }
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        var start = base.DoAwakeUnattended();
        // The base routine is drained first, passing on each of its waits, so the effects begin
        // only after its steps have ended.
        while (start.MoveNext())
        {
            yield return start.Current;
        }

        // A missing array counts as empty, and null or destroyed entries are skipped.
        foreach (var particles in _particles ?? [])
        {
            if (particles is not null && Exists(particles))
            {
                particles.Play();
            }
        }

        yield return null;
        Factory.GetManager<MusicManager>()?.Play(_victoryClip);
        yield return null;
        GameAudio.PlaySound(_clapsClip);
        MoveToState(1, 0);
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        foreach (var particles in _particles ?? [])
        {
            if (particles is not null && Exists(particles))
            {
                particles.Stop();
            }
        }

        _particles = null;
        if (_timer is { } timer)
        {
            timer.Stop();
            // Detached before the field is cleared, so the timer keeps no reference to this
            // controller.
            timer.OnTimeTickEvent -= OnTimeTickEvent;
            _timer = null;
        }
    }
}
