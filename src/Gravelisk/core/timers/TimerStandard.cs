namespace Orvandel.Core.Timers;

/// <summary>
/// The limit timer: raises <see cref="OnTimeTickEvent"/> each time its elapsed time reaches the limit.
/// Partial keeps the overshoot (stays in step with the clock), Total restarts from 0, None never ticks.
/// </summary>
public class TimerStandard : TimerBase
{
    private float _timeLimitInSeconds;
    private bool _hasReachedLimit;

    public event OnTimeTickHandler? OnTimeTickEvent;

    public TimerResetTypes ResetMode { get; internal set; } = TimerResetTypes.Partial;

    public float TickTime
    {
        get => _timeLimitInSeconds;
        internal set => _timeLimitInSeconds = Math.Max(0f, value);
    }

    public bool HasTicked
    {
        get => _hasReachedLimit;
        private set => SetValue(ref _hasReachedLimit, value);
    }

    /// <summary>A timer as an owner makes it in code: id, reset mode, tick type, awake activation and limit.</summary>
    public static TimerStandard Create(string id, float tickTime, TimerResetTypes resetMode = TimerResetTypes.Partial, bool activateOnAwake = false, TimerTypes tickType = TimerTypes.DefaultTick)
        => new() { Id = id, ResetMode = resetMode, TickType = tickType, ActivateOnAwake = activateOnAwake, TickTime = tickTime };

    public override void OnDestroyExecuted()
    {
        OnTimeTickEvent = null;
        ClearStateSubscribers();
        Stop();
    }

    public override void DoUpdate()
    {
        if (!IsEnabled || InstanceState != TimerStates.Running)
        {
            return;
        }

        base.DoUpdate();
        if (ResetMode == TimerResetTypes.None || ElapsedSeconds < TickTime)
        {
            HasTicked = false;
            return;
        }

        ElapsedSeconds = ResetMode == TimerResetTypes.Partial ? ElapsedSeconds - TickTime : 0f;
        HasTicked = true;
        OnTimeTickEvent?.Invoke(this);
    }

    protected override void OnResetExecuting() => HasTicked = false;
}
