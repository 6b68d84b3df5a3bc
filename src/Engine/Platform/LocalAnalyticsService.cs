namespace Engine.Platform;

/// <summary>The stand-in analytics service: it keeps what was reported, and fails on demand.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    private readonly List<string> _screenVisits = [];

    public IReadOnlyList<string> ScreenVisits => _screenVisits;

    /// <summary>When set, every report throws it, as a failing service would.</summary>
    public Exception? Failure { get; set; }

    public void ScreenVisit(string screenName)
    {
        if (Failure is { } failure)
        {
            throw failure;
        }

        _screenVisits.Add(screenName);
    }
}
