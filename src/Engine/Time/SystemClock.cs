namespace Engine.Time;

#pragma warning disable RS0030 // The host's real clock is the one place that reads the machine's time.

/// <summary>The machine's monotonic clock and wall-clock date, for the desktop host.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}
#pragma warning restore RS0030
