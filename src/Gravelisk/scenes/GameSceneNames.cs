using System.Globalization;

namespace Orvandel.Gravelisk.Scenes;

/// <summary>
/// The names of the scenes the game manager routes between and of the scenes loaded over them, in one
/// place: the builders register under these names and the scene records load by them.
/// </summary>
public static class GameSceneNames
{
    public const string Initial = "Initial";

    /// <summary>The overlay shown while a root scene loads.</summary>
    public const string Loader = "Loader";

    public const string Menu = "Menu";

    /// <summary>The zone picker, loaded over the menu.</summary>
    public const string Zones = "Zones";

    public const string Match = "Match";

    public const string Victory = "Victory";

    /// <summary>The language scene, loaded over the menu and the maps.</summary>
    public const string Localization = "Localization";

    /// <summary>The rate-us question, loaded over a map.</summary>
    public const string RateUs = "RateUs";

    /// <summary>The power-up shop, loaded over a map or the match.</summary>
    public const string PowerUpStore = "PowerUpStore";

    /// <summary>The in-app store of coin bundles, loaded over a map or the match.</summary>
    public const string InAppStore = "InAppStore";

    /// <summary>One map per zone of the game's data.</summary>
    public const int MapCount = 3;

    /// <summary>The map of a 1-based zone id.</summary>
    public static string Map(int zoneId) => string.Create(CultureInfo.InvariantCulture, $"Map{zoneId}");
}
