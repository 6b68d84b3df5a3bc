namespace Engine.Time;

/// <summary>Frame times of the running host: scaled, unscaled, fixed, maximum and smoothed.</summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>The frame's delta after the cap, times the time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The frame's real delta, neither capped nor scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float SmoothDeltaTime { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = Math.Max(0.0001f, value);
    }

    /// <summary>The cap on one frame's scaled time, so a stall does not leap the game forward.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = Math.Max(FixedDeltaTime, value);
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public double FixedTime { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal float FixedAccumulator { get; set; }

    internal void BeginFrame(double realDelta)
    {
        FrameCount++;
        var unscaled = (float)Math.Max(0, realDelta);
        UnscaledDeltaTime = unscaled;
        DeltaTime = Math.Min(unscaled, MaximumDeltaTime) * TimeScale;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : (SmoothDeltaTime * 0.8f) + (DeltaTime * 0.2f);
        Time += DeltaTime;
        UnscaledTime += unscaled;
        FixedAccumulator += DeltaTime;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
