namespace Orvandel.Core.Timers;

public enum TimerTypes
{
    /// <summary>The frame's scaled delta time.</summary>
    DefaultTick = 0,

    /// <summary>The fixed physics-step time; ticked only in the physics step.</summary>
    FixedTick = 1,

    /// <summary>The engine's maximum frame time.</summary>
    MaximumTick = 2,

    /// <summary>The engine's smoothed frame time.</summary>
    SmoothTick = 3,

    /// <summary>The frame's unscaled delta time.</summary>
    UnscaledTick = 4,
}
