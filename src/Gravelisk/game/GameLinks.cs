using Engine.Loop;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk;

/// <summary>
/// Where the scenes find the three profiles and the game's setups: the game manager keeps the profiles
/// as its children, so the first live one of each kind in the loaded scenes is the one.
/// </summary>
internal static class GameLinks
{
    public static DeviceProfiler? Device => Find<DeviceProfiler>();

    public static PlayerProfiler? Player => Find<PlayerProfiler>();

    public static MatchProfiler? Match => Find<MatchProfiler>();

    public static ServicesSetup? Services => EngineHost.Current?.DataAssets.Find<ServicesSetup>(GameModelData.ServicesSetupId);

    public static GameSetup? Setup => EngineHost.Current?.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);

    /// <summary>The name of the current language's setup, "unknown" without one.</summary>
    public static string CurrentLanguageName => Device?.CurrentLocalization?.Name is { Length: > 0 } name ? name : "unknown";

    private static T? Find<T>()
        where T : Engine.Objects.Component
        => EngineHost.Current?.Scenes.FindFirstObjectOfType<T>(true);
}
