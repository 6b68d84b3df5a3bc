namespace Engine.Time;

/// <summary>A clock that moves only when told to: the headless host steps it by a fixed frame delta.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? startUtc = null)
    {
        UtcStart = startUtc ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public DateTime UtcStart { get; set; }

    public double Seconds { get; private set; }

    public DateTime UtcNow => UtcStart.AddSeconds(Seconds);

    public void Advance(double seconds) => Seconds += Math.Max(0, seconds);
}
