namespace Engine.Platform;

/// <summary>The analytics service the game reports to; a call may throw when the service fails.</summary>
public interface IAnalyticsService
{
    /// <summary>A visit of the named screen (a scene, a panel).</summary>
    void ScreenVisit(string screenName);
}
