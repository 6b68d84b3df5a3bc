namespace Engine.Platform.Backend;

/// <summary>The backend's analytics: events with one parameter or a list; a call may throw when the kit fails.</summary>
public interface IBackendAnalytics
{
    void LogEvent(string? name, string? parameter, string? value);

    void LogEvent(string? name, string? parameter, double value);

    void LogEvent(string? name, string? parameter, long value);

    void LogEvent(string? name, string? parameter, int value);

    void LogEvent(string? name, IReadOnlyList<BackendParameter>? parameters);
}
