/*
 * Plays a billboard's show through an animator and finds its moments by polling the current state,
 * not by timing. A playback request rebinds the animator and enables it once it is initialized;
 * until then the update hook does nothing. From there each update compares the current state with
 * the one awaited, and the step id moves from 0 to 1 at the key event and to 2 at the end. A reset
 * takes the step back to 0, so the show can be played again.
 */
using System.Collections;
using Engine.Animation;

namespace Orvandel.Core.Billboards;

/// <summary>
/// Lets an animation controller run from its default state and recognises both moments by the
/// controller reaching two named states: the trigger state for the key event, then the ending state.
/// </summary>
public class BillboardAnimatorBehaviour : BillboardBehaviourBase
{
    internal Animator? _animator;
    internal AnimatorController? _controller;
    internal AnimatorStateDefinition? _triggerState;
    internal AnimatorStateDefinition? _endingState;
    internal int _currentProcessStepId;

    /// <summary>
    /// Covers one wait at a time: checked on each pass that still waits, stopped when that wait is
    /// over.
    /// </summary>
    private readonly AnimationWaitWatch _watch = new();

    /// <summary>0 waiting for the trigger state, 1 for the ending state, 2 done.</summary>
    public int CurrentProcessStepId => _currentProcessStepId;

    protected override void OnAwakeExecuting()
    {
        _animator = GetComponent<Animator>() ?? Node.AddComponent<Animator>();
        if (_controller is null)
        {
            GameException.LogException(this, true, "parameter", "No animator controller has been set for '{0}'.", GetType().Name);
            return;
        }

        _animator.Controller = _controller;
        if (_triggerState is null)
        {
            GameException.LogException(this, true, "parameter", "No trigger state has been set for '{0}'.", GetType().Name);
            return;
        }

        if (_endingState is null)
        {
            GameException.LogException(this, true, "parameter", "No ending state has been set for '{0}'.", GetType().Name);
        }
    }

    protected override void OnResetExecuting()
    {
        // The disabled animator also closes the update hook, so no state is polled between a reset
        // and the end of the playback routine.
        if (_animator is { } animator)
        {
            animator.StopPlayback();
            animator.Enabled = false;
        }

        _currentProcessStepId = 0;
        _watch.Stop();
        base.OnResetExecuting();
    }

    protected override IEnumerator OnPlaybackRequested()
    {
        yield return null;
        if (_animator is not { } animator)
        {
            yield break;
        }

        animator.Enabled = false;
        animator.Rebind();
        _watch.Stop();
        while (!animator.IsInitialized)
        {
            _watch.Check(this, "its animator to be initialized");
            yield return null;
        }

        animator.Enabled = true;
        _watch.Stop();
    }

    protected override void OnUpdateExecuting()
    {
        if (_animator is not { Enabled: true } animator)
        {
            return;
        }

        switch (_currentProcessStepId)
        {
            // Without a trigger state no case matches, so the step stays 0 and neither event
            // fires.
            case 0 when _triggerState is { } trigger:
                if (IsReached(animator, trigger))
                {
                    // The step moves before the event is raised, so a subscriber that resets the
                    // behaviour keeps its 0. The ending state is looked for from the next update
                    // at the earliest.
                    _currentProcessStepId = 1;
                    _watch.Stop();
                    FireKeyEvent();
                }
                else
                {
                    _watch.Check(this, $"its animator to reach the state '{trigger.Name}'");
                }

                break;
            case 1 when _endingState is { } ending:
                if (IsReached(animator, ending))
                {
                    _currentProcessStepId = 2;
                    _watch.Stop();
                    EndShow();
                }
                else
                {
                    _watch.Check(this, $"its animator to reach the state '{ending.Name}'");
                }

                break;
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _animator = null;
        _controller = null;
        _triggerState = null;
        _endingState = null;
    }

    /// <summary>
    /// The state is looked up on its own layer, so trigger and ending may lie on different layers.
    /// </summary>
    private static bool IsReached(Animator animator, AnimatorStateDefinition state)
        => animator.GetCurrentAnimatorStateInfo(state.LayerId).ShortNameHash == state.StateHash;
}
