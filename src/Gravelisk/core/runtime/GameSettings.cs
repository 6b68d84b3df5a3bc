using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace Orvandel.Core;

/// <summary>
/// The game's own settings, kept as <c>settings.json</c> in the data folder; today the two addresses
/// of the Internet probe. The first start writes the file with empty values, and empty means "not
/// reachable" at once, so a fresh install, the tests and CI never send a request off the machine.
/// </summary>
public sealed partial class GameSettings
{
    public const string FileName = "settings.json";

    private GameSettings(string primary, string secondary)
    {
        PrimaryProbeAddress = primary;
        SecondaryProbeAddress = secondary;
    }

    /// <summary>The page the Internet probe asks first; empty when none is set.</summary>
    public string PrimaryProbeAddress { get; }

    /// <summary>The page it asks when the first fails; empty when none is set.</summary>
    public string SecondaryProbeAddress { get; }

    /// <summary>
    /// Reads the file in <paramref name="dataFolder"/>, writing it with empty values when it is not
    /// there. A file that cannot be read gives one warning and counts as empty; it is left as it is.
    /// </summary>
    public static GameSettings Load(string dataFolder, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var empty = new GameSettings(string.Empty, string.Empty);
        if (string.IsNullOrEmpty(dataFolder))
        {
            return empty;
        }

        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(dataFolder);
                File.WriteAllText(path, JsonSerializer.Serialize(new SettingsFile(), SettingsJson.Default.SettingsFile) + Environment.NewLine);
                return empty;
            }

            var file = JsonSerializer.Deserialize(File.ReadAllText(path), SettingsJson.Default.SettingsFile);
            var probe = file?.InternetProbe;
            return new GameSettings(probe?.PrimaryAddress?.Trim() ?? string.Empty, probe?.SecondaryAddress?.Trim() ?? string.Empty);
        }
        catch (JsonException exception)
        {
            log.Warning($"The settings file '{path}' is not valid ({exception.Message}); its values count as empty.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The settings file '{path}' cannot be used ({exception.Message}); its values count as empty.");
        }

        return empty;
    }

    /// <summary>Hands the addresses to the Internet probe.</summary>
    public void ApplyToInternetProbe()
    {
        HelpersOnExtensions.DefaultPrimaryUrlTarget = PrimaryProbeAddress;
        HelpersOnExtensions.DefaultSecondaryUrlTarget = SecondaryProbeAddress;
    }

    // Written at build time: reading the shape through reflection cost a start some 50 ms.
    [JsonSourceGenerationOptions(
        PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip)]
    [JsonSerializable(typeof(SettingsFile))]
    private sealed partial class SettingsJson : JsonSerializerContext;

    // The file's shape; unknown members are ignored, so an older game reads a newer file.
    private sealed class SettingsFile
    {
        public ProbeSection? InternetProbe { get; set; } = new();
    }

    private sealed class ProbeSection
    {
        public string? PrimaryAddress { get; set; } = string.Empty;

        public string? SecondaryAddress { get; set; } = string.Empty;
    }
}
