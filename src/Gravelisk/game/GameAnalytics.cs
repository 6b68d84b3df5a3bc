using Engine.Loop;
using Engine.Platform;
using Orvandel.Core;

namespace Orvandel.Gravelisk;

/// <summary>The scenes' guarded analytics calls: a failing service is a Lowest warning and the caller goes on.</summary>
internal static class GameAnalytics
{
    public const string AdOffer = "ad_offer";
    public const string AdStart = "ad_start";
    public const string AdSkip = "ad_skip";
    public const string AdComplete = "ad_complete";
    public const string LevelQuit = "level_quit";
    public const string LevelSkip = "level_skip";
    public const string LevelStart = "level_start";
    public const string LevelComplete = "level_complete";
    public const string LevelFail = "level_fail";
    public const string LevelUp = "level_up";

    /// <summary>Runs the call; true when it went through.</summary>
    public static bool Send(Action<IAnalyticsService> call, string warning = "Analytics: {0}.")
    {
        if (EngineHost.Current?.Analytics is not { } analytics)
        {
            return false;
        }

        try
        {
            call(analytics);
            return true;
        }
        catch (Exception exception)
        {
            GameException.LogWarning(PriorityLevels.Lowest, warning, exception.Message);
            return false;
        }
    }

    /// <summary>A rewarded ad event of the video-ads service's network, without a placement.</summary>
    public static bool RewardedAd(string kind, IReadOnlyDictionary<string, object?> data, string warning = "Analytics: {0}.")
        => Send(a => a.AdEvent(kind, true, EngineHost.Current?.Online.Ads.NetworkName, null, data), warning);
}
