namespace Engine.Platform;

/// <summary>
/// The persistent key-value store of small preferences: text keys to integers or texts, used on the main
/// thread. A missing key, or one that holds the other kind, reads as the default; <see cref="Flush"/>
/// writes the store to storage.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    void Flush();
}
