namespace Engine.Platform.Backend;

/// <summary>The hosted backend's kit: the dependency check, authentication, the realtime database, analytics and messaging.</summary>
public interface IBackendKit
{
    IBackendAuth Auth { get; }

    /// <summary>The default database, or none when the kit has none.</summary>
    IBackendDatabase? Database { get; }

    IBackendAnalytics Analytics { get; }

    IBackendMessaging Messaging { get; }

    /// <summary>Checks that the kit can run here; the answer comes later on another thread.</summary>
    Task<BackendDependencyStatus> CheckDependenciesAsync();

    /// <summary>Sets the realtime database's endpoint of the default app.</summary>
    void SetDatabaseUrl(string? url);
}
