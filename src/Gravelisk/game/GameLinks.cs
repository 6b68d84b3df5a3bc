using Engine.Loop;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk;

/// <summary>
/// Where the scenes find the three profiles and the game's setups: the game manager's profiles, or, in a
/// scene without the game manager, the first live one of each kind in the loaded scenes.
/// </summary>
internal static class GameLinks
{
    public static DeviceProfiler? Device => Manager?.GetDeviceProfiler() ?? Find<DeviceProfiler>();

    public static PlayerProfiler? Player => Manager?.GetPlayerProfiler() ?? Find<PlayerProfiler>();

    public static MatchProfiler? Match => Manager?.GetMatchProfiler() ?? Find<MatchProfiler>();

    public static ServicesSetup? Services => EngineHost.Current?.DataAssets.Find<ServicesSetup>(GameModelData.ServicesSetupId);

    public static GameSetup? Setup => EngineHost.Current?.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);

    /// <summary>The name of the current language's setup, "unknown" without one.</summary>
    public static string CurrentLanguageName => Device?.CurrentLocalization?.Name is { Length: > 0 } name ? name : "unknown";

    private static GameManagerFinal? Manager => Orvandel.Core.Factory.GetManager<GameManagerFinal>();

    // A development scene without the game manager holds the profiles itself.
    private static T? Find<T>()
        where T : Engine.Objects.Component
        => EngineHost.Current?.Scenes.FindFirstObjectOfType<T>(true);
}
