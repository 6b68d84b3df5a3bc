using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;

namespace Engine.Platform;

/// <summary>
/// How the local stand-ins behave, read from "local-services.json" in the data folder when it is there,
/// so that a person can take the game's other paths by hand: another store kind, a backend that is not
/// available or refuses sign-ins, slower or sparser ads, videos that never call back, another social user's name. An unreadable file
/// gives one log line and the defaults.
/// </summary>
public sealed class LocalServicesSettings
{
    public const string FileName = "local-services.json";

    public AppStore StoreKind { get; init; } = AppStore.GenericStore;

    public BackendDependencyStatus Dependencies { get; init; } = BackendDependencyStatus.Available;

    public BackendSignInOutcome SignIn { get; init; } = BackendSignInOutcome.Checked;

    public string? SocialUserName { get; init; }

    public double? AdsFirstReadySeconds { get; init; }

    public double? AdsRefillSeconds { get; init; }

    /// <summary>Videos play and close but the service never calls back.</summary>
    public bool AdsNeverCallBack { get; init; }

    public static LocalServicesSettings Read(string? dataFolder, EngineLog? log)
    {
        if (string.IsNullOrEmpty(dataFolder))
        {
            return new LocalServicesSettings();
        }

        var path = Path.Combine(dataFolder, FileName);
        try
        {
            return SaveFiles.ReadAllText(path) is { } text ? Parse(text) : new LocalServicesSettings();
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            log?.Warning($"The settings of the local services in '{path}' cannot be read ({LogText.Outside(exception.Message)}); the defaults apply.");
            return new LocalServicesSettings();
        }
    }

    public static LocalServicesSettings Parse(string text)
    {
        var record = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("The settings are not a JSON object.");
        return new LocalServicesSettings
        {
            StoreKind = Enum<AppStore>(record, "storeKind") ?? AppStore.GenericStore,
            Dependencies = Enum<BackendDependencyStatus>(record, "dependencies") ?? BackendDependencyStatus.Available,
            SignIn = Enum<BackendSignInOutcome>(record, "signIn") ?? BackendSignInOutcome.Checked,
            SocialUserName = record["socialUserName"]?.GetValue<string>(),
            AdsFirstReadySeconds = record["adsFirstReadySeconds"]?.GetValue<double>(),
            AdsRefillSeconds = record["adsRefillSeconds"]?.GetValue<double>(),
            AdsNeverCallBack = record["adsNeverCallBack"]?.GetValue<bool>() ?? false,
        };
    }

    private static T? Enum<T>(JsonObject record, string key)
        where T : struct, System.Enum
        => record[key]?.GetValue<string>() is { } name
            ? System.Enum.TryParse<T>(name, ignoreCase: true, out var value) && System.Enum.IsDefined(value) ? value : throw new JsonException($"\"{key}\" has no value '{name}'.")
            : null;
}
