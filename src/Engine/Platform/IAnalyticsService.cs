namespace Engine.Platform;

/// <summary>The standard-events analytics service the game reports to; a call may throw when the service fails.</summary>
public interface IAnalyticsService
{
    /// <summary>A visit of the named screen (a scene, a panel).</summary>
    void ScreenVisit(string screenName);

    /// <summary>An event of the game's own, with its data.</summary>
    void CustomEvent(string name, IReadOnlyDictionary<string, object?>? data = null);

    /// <summary>An ad was offered, started, skipped or completed ("ad_offer", "ad_start", "ad_skip", "ad_complete").</summary>
    void AdEvent(string kind, bool rewarded, string? network, string? placementId, IReadOnlyDictionary<string, object?>? data = null);

    /// <summary>A level started, completed, failed, was quit, skipped or went up ("level_start" ... "level_up").</summary>
    void LevelEvent(string kind, string levelName, IReadOnlyDictionary<string, object?>? data = null);

    /// <summary>An item was acquired: its currency type, context, amount, id, the balance of it held now, and its type.</summary>
    void ItemAcquired(string currencyType, string transactionContext, float amount, string itemId, float balance, string itemType, IReadOnlyDictionary<string, object?>? data = null);

    /// <summary>Something was shared on a social network.</summary>
    void SocialShare(string shareType, string socialNetwork, IReadOnlyDictionary<string, object?>? data = null);
}
