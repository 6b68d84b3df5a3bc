namespace Orvandel.Core.Billboards;

/// <summary>
/// A short animated show played once on request by its behaviour; it passes on the behaviour's key
/// event and, once, its end, after which it disables itself and by default hides its node.
/// </summary>
public class BillboardHandler : EntityHandlerBase
{
    internal bool _hideWhenEnded = true;
    internal BillboardBehaviourBase? _behaviour;

    public event OnBillboardEventHandler<BillboardHandler>? OnKeyEventFiredEvent;

    public event OnBillboardEventHandler<BillboardHandler>? OnSequenceEndedEvent;

    /// <summary>The end has been handled since the last reset; only the handler's own reset clears it.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>Plays the show once, enabling the behaviour first.</summary>
    internal void Play()
    {
        if (_behaviour is not { } behaviour)
        {
            return;
        }

        if (!behaviour.IsEnabled)
        {
            behaviour.IsEnabled = true;
        }

        behaviour.PlayAnimations();
    }

    protected override void OnAwakeExecuting()
    {
        if (_behaviour is null)
        {
            GameException.LogException(this, true, "reference", "No behaviour set for the billboard");
            return;
        }

        _behaviour.OnKeyEventFiredEvent -= OnBehaviourKeyEvent;
        _behaviour.OnKeyEventFiredEvent += OnBehaviourKeyEvent;
        _behaviour.OnSequenceEndsEvent -= OnBehaviourEnds;
        _behaviour.OnSequenceEndsEvent += OnBehaviourEnds;
        HasEnded = false;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _behaviour?.DoReset();
        HasEnded = false;
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        if (_behaviour is { } behaviour)
        {
            behaviour.OnKeyEventFiredEvent -= OnBehaviourKeyEvent;
            behaviour.OnSequenceEndsEvent -= OnBehaviourEnds;
            _behaviour = null;
        }

        OnKeyEventFiredEvent = null;
        OnSequenceEndedEvent = null;
    }

    private void OnBehaviourKeyEvent(BillboardBehaviourBase sender) => OnKeyEventFiredEvent?.Invoke(this);

    private void OnBehaviourEnds(BillboardBehaviourBase sender)
    {
        if (HasEnded)
        {
            return;
        }

        HasEnded = true;
        OnSequenceEndedEvent?.Invoke(this);
        SetActivationState(false, _hideWhenEnded);
    }
}
