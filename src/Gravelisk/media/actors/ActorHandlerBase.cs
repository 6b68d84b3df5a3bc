/*
 * Drives an actor's appearing and disappearing by sending parameters to the animator on its node.
 * Each task sets the phase, switches the actor on and starts a routine that waits until the
 * animator is ready, applies the parameter, then starts the matching particles and sound. Awaking
 * must find an animator with a controller before the subclass hooks run. This class itself sets
 * just Off, Appearing and Disappearing, so subclasses move the phase on through the protected
 * setter.
 */
using System.Collections;
using Engine.Animation;
using Orvandel.Core.Audio;
using Orvandel.Core.Particles;

namespace Orvandel.Core.Actors;

/// <summary>
/// An entity driven by the animation controller on its own node: it appears and disappears through
/// animations, can start its particle sets and sounds with an animation, and reports its phase. The
/// phase leaves Appearing or Disappearing only when a subclass sees the animation end.
/// </summary>
public abstract class ActorHandlerBase : EntityHandlerBase, IActor
{
    /// <summary>
    /// When true, the unattended hook runs as a routine after the attended one, not instead of it.
    /// </summary>
    internal bool _awakesUnattendedly;
    /// <summary>
    /// Built without sounds and with particle set id -1, so neither accompanies the animation
    /// unless configured.
    /// </summary>
    internal AnimatorParameter _appear = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _disappear = new("LetDisappear", AnimatorParameterTypes.Trigger, 0f);
    internal ActorPhases _previousPhase;
    internal ActorPhases _currentPhase;
    internal Animator? _animator;
    internal ParticlePlayer?[]? _particles;

    private readonly AnimationWaitWatch _rebindWatch = new();

    public event OnStateChangeHandler<IActor, ActorPhases>? OnPhaseChangedEvent;

    public ActorPhases Phase
    {
        get => _currentPhase;
        protected set
        {
            // Setting the same phase again raises no event, though a repeated task still sends its
            // parameter.
            if (_currentPhase == value)
            {
                return;
            }

            _previousPhase = _currentPhase;
            _currentPhase = value;
            // Raised after both fields change, so a listener reading Phase sees the new value; Off
            // to Appearing passes Appearing, then Off.
            OnPhaseChangedEvent?.Invoke(this, value, _previousPhase);
        }
    }

    public ActorPhases PreviousPhase => _previousPhase;

    protected Animator? Animator => _animator;

    /// <summary>Shows the actor through its appear animation: phase Appearing, node and actor on, the appear parameter.</summary>
    public virtual void DoTask_Appear()
    {
        Phase = ActorPhases.Appearing;
        // Must come before UpdateAnimator, which drops the request, without queuing it, while the
        // actor is not enabled and active.
        SetActivationState(true, true);
        UpdateAnimator(_appear);
    }

    /// <summary>Hides the actor through its disappear animation: phase Disappearing, node and actor on, the disappear parameter.</summary>
    public virtual void DoTask_Disappear()
    {
        Phase = ActorPhases.Disappearing;
        // Switched on even for hiding, since the disappear animation needs an active actor to
        // play.
        SetActivationState(true, true);
        UpdateAnimator(_disappear);
    }

    /// <summary>Applies one parameter through the animation routine, only while the actor is enabled and live.</summary>
    protected void UpdateAnimator(AnimatorParameter? value)
    {
        if (value is null || !IsEnabled || !IsActiveAndEnabled)
        {
            return;
        }

        StartRoutine(Animate(value));
    }

    protected AudioPlayBackStates GetStateOfParticleSystemSet(int index) => ParticleSet(index)?.PlayBackState ?? AudioPlayBackStates.Stopped;

    protected void PlayParticleSystemSet(int index) => ParticleSet(index)?.Play();

    protected void PauseParticleSystemSet(int index) => ParticleSet(index)?.Pause();

    protected void StopParticleSystemSet(int index) => ParticleSet(index)?.Stop();

    protected abstract void OnAwakeExecutingAttendedly();

    protected abstract IEnumerator OnAwakeExecutingUnattendedly();

    protected override void OnAwakeExecuting()
    {
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            _animator = null;
            GameException.LogException(this, true, "reference", "No kinetra animator has been assigned to '{0}'", GetType().Name);
            return;
        }

        if (_animator.Controller is null)
        {
            GameException.LogException(this, true, "reference", "No kinetra controller has been assigned to '{0}'", _animator.GetType().Name);
            return;
        }

        // Written to the fields directly, so awaking raises no phase event.
        _previousPhase = ActorPhases.Off;
        _currentPhase = ActorPhases.Off;
        // Runs with _animator set, its controller present and both phases Off, so subclasses can
        // rely on all three.
        OnAwakeExecutingAttendedly();
        if (_awakesUnattendedly)
        {
            StartRoutine(OnAwakeExecutingUnattendedly());
        }
    }

    protected override void OnDestroyExecuting()
    {
        OnPhaseChangedEvent = null;
        _previousPhase = ActorPhases.Off;
        _currentPhase = ActorPhases.Off;
    }

    /// <summary>
    /// Gives null for a missing array, an empty slot or an index out of range (with two sets, -1 or
    /// 2), which turns the play, pause and stop helpers into no-ops.
    /// </summary>
    private ParticlePlayer? ParticleSet(int index)
        => _particles is { } sets && index >= 0 && index < sets.Length && Exists(sets[index]) ? sets[index] : null;

    private IEnumerator Animate(AnimatorParameter value)
    {
        // Allows one frame for initialization to finish; if it has not, the parameter is dropped
        // with a logged error.
        if (InstanceState is ObjectStates.None or ObjectStates.Created)
        {
            yield return null;
            if (InstanceState is not ObjectStates.Initialized)
            {
                GameException.LogException(this, true, "operation", "The actor '{0}' needs to be initialized before appearing.", GetType().Name);
                yield break;
            }
        }

        var animator = _animator;
        if (!Exists(animator))
        {
            yield break;
        }

        if (!animator.Enabled)
        {
            animator.Enabled = true;
        }

        // Clears the count left by an earlier run, so the first check below starts a new 5 s
        // period and the warning can come again.
        _rebindWatch.Stop();
        // Rebinds once per frame until the animator is ready; the watch only logs, so it does not
        // end this loop.
        while (!animator.IsInitialized)
        {
            _rebindWatch.Check(this, "its animator to be initialized before applying '" + value + "'");
            animator.Rebind();
            yield return null;
        }

        animator.SetParameter(value);
        // Set ids start at 0, and the default of -1 means no particles.
        if (value.ParticleSetId >= 0)
        {
            PlayParticleSystemSet(value.ParticleSetId);
        }

        value.PlaySound();
    }
}
