namespace Engine.Routines;

/// <summary>Yield it from a routine to wait for seconds of unscaled time (also while the time scale is 0).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
