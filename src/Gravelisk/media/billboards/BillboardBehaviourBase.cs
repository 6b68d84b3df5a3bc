using System.Collections;

namespace Orvandel.Core.Billboards;

/// <summary>
/// The behaviour that plays a billboard's show and reports its two moments: the key event, at which
/// the next show may start, and the end.
/// </summary>
public abstract class BillboardBehaviourBase : BehaviourBase<BillboardHandler>
{
    public event OnBillboardEventHandler<BillboardBehaviourBase>? OnKeyEventFiredEvent;

    public event OnBillboardEventHandler<BillboardBehaviourBase>? OnSequenceEndsEvent;

    public bool HasKeyEventFired { get; private set; }

    public bool HasEnded { get; private set; }

    /// <summary>Resets the behaviour and starts the show; a disabled behaviour plays nothing.</summary>
    internal void PlayAnimations()
    {
        if (!IsEnabled)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Billboard '{0}' has to be enabled before playing animations", GetType().Name);
            return;
        }

        DoReset();
        StartRoutine(OnPlaybackRequested());
    }

    /// <summary>The routine that plays the show.</summary>
    protected abstract IEnumerator OnPlaybackRequested();

    protected void FireKeyEvent()
    {
        HasKeyEventFired = true;
        OnKeyEventFiredEvent?.Invoke(this);
    }

    protected void EndShow()
    {
        HasEnded = true;
        OnSequenceEndsEvent?.Invoke(this);
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        StopAllRoutines();
        HasKeyEventFired = false;
        HasEnded = false;
    }

    protected override void OnDestroyExecuting()
    {
        OnKeyEventFiredEvent = null;
        OnSequenceEndsEvent = null;
    }
}
