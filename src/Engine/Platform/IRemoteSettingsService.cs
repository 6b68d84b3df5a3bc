namespace Engine.Platform;

/// <summary>
/// A remote-settings service: keyed text, boolean, real and integer values fetched on request. The
/// getters read the values of the last update and give the fallback for a missing key or a value of
/// another type; <see cref="Updated"/> is raised on the main thread when new values have arrived.
/// </summary>
public interface IRemoteSettingsService
{
    event Action? Updated;

    /// <summary>Asks for fresh values; the answer comes as <see cref="Updated"/>.</summary>
    void ForceUpdate();

    bool HasKey(string key);

    string GetString(string key, string fallback);

    bool GetBool(string key, bool fallback);

    float GetFloat(string key, float fallback);

    int GetInt(string key, int fallback);
}
