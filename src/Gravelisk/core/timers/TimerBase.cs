using Engine.Loop;

namespace Orvandel.Core.Timers;

/// <summary>
/// A timer owned by a scene object: it advances only inside its owner's tick, by the frame time of its
/// tick type. Stopping or pausing marks the next advance as a first loop, which adds no time.
/// </summary>
public abstract class TimerBase : ITimer
{
    private float _elapsedSeconds;

    public enum TimerResetTypes
    {
        None = 0,
        Partial = 1,
        Total = 2,
    }

    public event OnIsEnabledHandler<ITimer>? OnIsEnabledChangedEvent;

    public event OnStateChangeHandler<ITimer, TimerStates>? OnStateChangedEvent;

    public virtual string Id { get; internal set; } = string.Empty;

    public virtual bool ActivateOnAwake { get; set; }

    public virtual TimerTypes TickType { get; internal set; } = TimerTypes.DefaultTick;

    public virtual bool IsEnabled
    {
        get => IsEnabledValue;
        set
        {
            if (IsEnabledValue == value)
            {
                return;
            }

            IsEnabledValue = value;
            OnIsEnabledChangedEvent?.Invoke(this, value);
        }
    }

    public virtual TimerStates InstanceState
    {
        get => StateValue;
        internal set
        {
            if (StateValue == value)
            {
                return;
            }

            var old = StateValue;
            StateValue = value;
            OnStateChangedEvent?.Invoke(this, value, old);
        }
    }

    public virtual float ElapsedSeconds
    {
        get => _elapsedSeconds;
        internal set => SetValue(ref _elapsedSeconds, Math.Max(0f, value));
    }

    /// <summary>Set while the elapsed time is being advanced; an advance is skipped while it is set.</summary>
    public bool IsBlocked { get; internal set; }

    /// <summary>When set, the next advance adds no time and clears it.</summary>
    internal bool IsFirstLoop { get; set; }

    private bool IsEnabledValue { get; set; }

    private TimerStates StateValue { get; set; } = TimerStates.Stopped;

    public virtual void Play()
    {
        IsBlocked = false;
        ElapsedSeconds = 0f;
        OnResetExecuting();
        IsEnabled = true;
        InstanceState = TimerStates.Running;
    }

    public virtual void Stop()
    {
        IsBlocked = false;
        ElapsedSeconds = 0f;
        OnResetExecuting();
        IsEnabled = false;
        IsFirstLoop = true;
        InstanceState = TimerStates.Stopped;
    }

    public virtual void Pause()
    {
        IsEnabled = false;
        IsFirstLoop = true;
        InstanceState = TimerStates.Paused;
    }

    public virtual void Resume()
    {
        IsEnabled = true;
        InstanceState = TimerStates.Running;
    }

    public virtual void DoReset()
    {
        IsBlocked = false;
        ElapsedSeconds = 0f;
        OnResetExecuting();
    }

    /// <summary>Called by the owner's <c>AddTimer</c>: plays the timer when it activates on awake.</summary>
    public virtual void OnAwakeExecuted()
    {
        if (ActivateOnAwake)
        {
            Play();
        }
    }

    /// <summary>Called when the owner is destroyed: the timer loses its state subscribers and stops.</summary>
    public virtual void OnDestroyExecuted()
    {
        OnStateChangedEvent = null;
        Stop();
    }

    /// <summary>Advances the elapsed time by the frame time of the tick type.</summary>
    public virtual void DoUpdate()
    {
        if (!IsEnabled || IsBlocked || InstanceState != TimerStates.Running)
        {
            return;
        }

        if (IsFirstLoop)
        {
            IsFirstLoop = false;
            return;
        }

        IsBlocked = true;
        ElapsedSeconds += FrameTime(TickType);
        IsBlocked = false;
    }

    protected abstract void OnResetExecuting();

    protected static void SetValue<T>(ref T source, T value) => source = value;

    internal void ClearStateSubscribers() => OnStateChangedEvent = null;

    private static float FrameTime(TimerTypes type)
    {
        var time = EngineHost.Current?.Time;
        if (time is null)
        {
            return 0f;
        }

        return type switch
        {
            TimerTypes.FixedTick => time.FixedDeltaTime,
            TimerTypes.MaximumTick => time.MaximumDeltaTime,
            TimerTypes.SmoothTick => time.SmoothDeltaTime,
            TimerTypes.UnscaledTick => time.UnscaledDeltaTime,
            _ => time.DeltaTime,
        };
    }
}
