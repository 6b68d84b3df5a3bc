namespace Engine.Routines;

/// <summary>Yield it from a routine to wait for seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
