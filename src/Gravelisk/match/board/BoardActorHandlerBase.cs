using System.Collections;
using Engine.Animation;
using Orvandel.Core;
using Orvandel.Core.Actors;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// Base of every animated object of the match board (the board, its cells, pieces, obstacles and connectors):
/// a task number, appear and disappear tasks, and the end of an animation seen as the controller's return
/// to its resting state.
/// </summary>
public abstract class BoardActorHandlerBase : ActorHandlerBase, IBoardActor
{
    internal AnimatorStateDefinition _idleState = new(0, "Idle");
    internal bool _isSelectable;

    /// <summary>The board whose pool handed this actor out; it takes the actor back, so no scene lookup is needed.</summary>
    internal BoardHandler? _owner;

    public enum Tasks
    {
        None = 0,
        Transition_Activating = 1,
        Transition_Deactivating = -1,
    }

    public event OnTaskEndedHandler? OnTaskEndedEvent;

    public int Task { get; set; }

    public bool IsSelectable => _isSelectable;

    public int LastAnimationHash { get; set; }

    public override void DoTask_Appear()
    {
        Task = (int)Tasks.Transition_Activating;
        base.DoTask_Appear();
    }

    public override void DoTask_Disappear()
    {
        Task = (int)Tasks.Transition_Deactivating;
        base.DoTask_Disappear();
        if (!Exists(Animator) || Animator.Controller is null)
        {
            // No controller will ever report the end of the disappearance: give the piece back now.
            ReturnToOwner();
        }
    }

    /// <summary>Ends the current task and tells the listeners which one it was; nothing while no task runs.</summary>
    public void MarkTaskAsEnded()
    {
        if (Task == (int)Tasks.None)
        {
            return;
        }

        var task = Task;
        Task = (int)Tasks.None;
        OnTaskEndedEvent?.Invoke(this, task);
    }

    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => true;

    protected override void OnAwakeExecutingAttendedly()
    {
    }

    protected override IEnumerator OnAwakeExecutingUnattendedly()
    {
        yield return null;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        LastAnimationHash = 0;
    }

    protected override void OnDestroyExecuting()
    {
        OnTaskEndedEvent = null;
        base.OnDestroyExecuting();
    }

    protected override void OnUpdateExecuting() => WatchAnimation();

    protected abstract void OnAnimationEnded(int task);

    /// <summary>The end of an item's or bomb's animation: back to its size after an unselection (task 1), and no task left to tell of.</summary>
    protected void SettleAfterSelection()
    {
        if (Task == 1)
        {
            Transform.LocalScale = System.Numerics.Vector3.One;
        }

        Task = (int)Tasks.None;
    }

    /// <summary>Sees an animation end when the controller leaves the state being watched.</summary>
    protected void WatchAnimation()
    {
        var animator = Animator;
        if (!Exists(animator) || !animator.Enabled)
        {
            return;
        }

        var hash = animator.GetCurrentAnimatorStateInfo(_idleState.LayerId).ShortNameHash;
        var idle = _idleState.StateHash;
        // After a reset nothing is watched (0): a controller found mid-animation then is watched to its end, as
        // the board's disappearance when the next level's reset lands while it still sinks.
        if ((LastAnimationHash == idle || LastAnimationHash == 0) && hash != idle)
        {
            LastAnimationHash = hash;
            return;
        }

        if (hash == LastAnimationHash)
        {
            return;
        }

        LastAnimationHash = idle;
        Phase = Phase == ActorPhases.Appearing ? ActorPhases.Playing : ActorPhases.Off;
        if (Task == (int)Tasks.Transition_Deactivating)
        {
            ReturnToOwner();
        }

        OnAnimationEnded(Task);
        MarkTaskAsEnded();
    }

    private void ReturnToOwner()
    {
        _owner?.ReturnActor(this);
        DoReset();
        SetActivationState(false, true);
    }
}
