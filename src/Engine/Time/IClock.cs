namespace Engine.Time;

/// <summary>The host's source of time: seconds since the clock started, and the wall-clock date.</summary>
public interface IClock
{
    double Seconds { get; }

    DateTime UtcNow { get; }
}
