/*
 * Tracks which ads can be shown and starts them. Each timer tick, once the service is ready, polls
 * the rewarded, standard and display placements whose flags are down, and a flag that rises raises
 * the availability event. The show methods use up a flag: they lower it, hand the placement to the
 * service and return true, or return false when nothing can be shown. A later poll raises the flag
 * again.
 */
using Engine.Platform.Ads;
using Orvandel.Core.Timers;

namespace Orvandel.Core;

/// <summary>
/// Wraps the video-ads service: once a second asks whether each kind of ad is ready, keeps one flag per
/// kind, and shows an ad of a kind on request, handing the caller's callback to the service. What a
/// finished, skipped or failed video earns is the caller's business.
/// </summary>
public sealed class AdsManager : ManagerBase<AdsManager>
{
    internal string _idForRewardedVideoAds = "rewardedVideo";
    internal string _idForStandardVideoAds = "video";
    internal string _idForDisplayAds = "display";
    internal string _idForBannerAds = "banner";
    internal bool _isRewardedAdAvailable;
    internal bool _isStandardAdAvailable;
    internal bool _isDisplayAdAvailable;
    internal bool _isBannerAdAvailable;
    internal int _checkAttemptsToLog = 30;
    /// <summary>
    /// Counts polling rounds since the last reset; it limits how often unavailable ads are logged.
    /// </summary>
    internal int _checkAttempt;
    internal TimerStandard _adCheckTimer = TimerStandard.Create("AdCheck", 1f, TimerBase.TimerResetTypes.Total, activateOnAwake: true, TimerTypes.DefaultTick);

    public delegate void OnAdAvailableHandler(AdsManager sender, AdTypes type);

    public enum AdTypes
    {
        RewardedVideo = 0,
        StandardVideo = 1,
        Display = 2,
        Banner = 3,
    }

    public event OnAdAvailableHandler? OnAdAvailableEvent;

    /// <summary>
    /// Checked before polling and before showing, so an unsupported or uninitialized service is
    /// never asked for an ad.
    /// </summary>
    public bool IsReady => Service.IsSupported && Service.IsInitialized;

    public bool IsShowingAd => Service.IsShowing;

    public bool IsRewardedAdAvailable
    {
        get => _isRewardedAdAvailable;
        set => SetFlag(ref _isRewardedAdAvailable, value, AdTypes.RewardedVideo);
    }

    public bool IsStandardAdAvailable
    {
        get => _isStandardAdAvailable;
        set => SetFlag(ref _isStandardAdAvailable, value, AdTypes.StandardVideo);
    }

    public bool IsDisplayAdAvailable
    {
        get => _isDisplayAdAvailable;
        set => SetFlag(ref _isDisplayAdAvailable, value, AdTypes.Display);
    }

    public bool IsBannerAdAvailable
    {
        get => _isBannerAdAvailable;
        set => SetFlag(ref _isBannerAdAvailable, value, AdTypes.Banner);
    }

    public int CheckAttemptsBeforeNotifying
    {
        get => _checkAttemptsToLog;
        // Negative values become 0. Both 0 and 1 log an unavailable ad on every round, because the
        // counter is already 1 when it is compared.
        set => _checkAttemptsToLog = Math.Max(0, value);
    }

    private IVideoAdsService Service => Host.Online.Ads;

    public bool ShowRewardedVideoAd(Action<AdShowResult>? callback)
    {
        // A rewarded ad without a callback is refused, as its result would reach nobody; the other
        // kinds accept null.
        if (callback is null)
        {
            GameException.LogException(this, true, "argument", "No callback operation was specified for the rewarded Ad on '{0}'.", GetType().Name);
            return false;
        }

        if (!IsReady || !_isRewardedAdAvailable)
        {
            return false;
        }

        // Lowered before the service is called, so a second request is refused until a poll finds
        // the placement ready again. Writing the field directly raises no event, as falling flags
        // are silent anyway.
        _isRewardedAdAvailable = false;
        Service.Show(_idForRewardedVideoAds, new AdShowOptions { ResultCallback = callback });
        return true;
    }

    public bool ShowStandardVideoAd(Action<AdShowResult>? callback) => Show(ref _isStandardAdAvailable, _idForStandardVideoAds, callback);

    public bool ShowDisplayAd(Action<AdShowResult>? callback) => Show(ref _isDisplayAdAvailable, _idForDisplayAds, callback);

    public bool ShowBannerAd(Action<AdShowResult>? callback) => Show(ref _isBannerAdAvailable, _idForBannerAds, callback);

    protected override void OnAwakeExecuting()
    {
        // Only a warning: the timer still runs, but each update returns early while the service
        // isn't ready.
        if (!Service.IsSupported)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "The video-ads service does not support the platform '{0}' on '{1}'.", Host.Application.Platform.ToString(), GetType().Name);
        }

        AddTimer(_adCheckTimer);
        _adCheckTimer.Play();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        OnAdAvailableEvent = null;
    }

    protected override void OnUpdateExecuting()
    {
        // Ticks that come before the service is ready are not counted as rounds.
        if (!IsReady || !_adCheckTimer.HasTicked)
        {
            return;
        }

        // Counted before the polls so that all of them compare the same number. With the limit at
        // 30, rounds 1 to 29 stay quiet about unavailable ads, round 30 logs them, and the counter
        // returns to 0.
        _checkAttempt++;
        Poll(AdTypes.RewardedVideo, _idForRewardedVideoAds, "Rewarded Ad");
        Poll(AdTypes.StandardVideo, _idForStandardVideoAds, "Standard Ad");
        Poll(AdTypes.Display, _idForDisplayAds, "Display Ad");
        // Reset only after the last poll; resetting earlier would silence the kinds still to be
        // polled in this round.
        if (_checkAttempt >= _checkAttemptsToLog)
        {
            _checkAttempt = 0;
        }
    }

    private void Poll(AdTypes type, string placementId, string label)
    {
        // A raised flag is trusted until it is lowered, so the service isn't asked again and the
        // "available" message appears once per rise.
        if (IsAvailable(type))
        {
            return;
        }

        var name = GetType().Name;
        // The try also covers the availability event, which SetAvailable raises through the
        // property; an exception from a handler is caught here as well and lowers the flag.
        try
        {
            SetAvailable(type, Service.IsReady(placementId));
        }
        catch (Exception exception)
        {
            // A failed query counts as not ready, and the round goes on with the next kind.
            SetAvailable(type, false);
            GameException.LogWarning(this, PriorityLevels.Highest, "Exception caught when fetching {0} on '{1}': '{2}'.", label, name, exception.Message);
        }

        if (IsAvailable(type))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "{0} is available on '{1}'.", label, name);
        }
        else if (_checkAttempt >= _checkAttemptsToLog)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "{0} is not available on '{1}'.", label, name);
        }
    }

    private bool IsAvailable(AdTypes type) => type switch
    {
        AdTypes.RewardedVideo => _isRewardedAdAvailable,
        AdTypes.StandardVideo => _isStandardAdAvailable,
        AdTypes.Display => _isDisplayAdAvailable,
        _ => _isBannerAdAvailable,
    };

    private void SetAvailable(AdTypes type, bool value)
    {
        // Goes through the properties rather than the fields, because their setters raise the
        // event.
        switch (type)
        {
            case AdTypes.RewardedVideo:
                IsRewardedAdAvailable = value;
                break;
            case AdTypes.StandardVideo:
                IsStandardAdAvailable = value;
                break;
            case AdTypes.Display:
                IsDisplayAdAvailable = value;
                break;
            default:
                IsBannerAdAvailable = value;
                break;
        }
    }

    private void SetFlag(ref bool flag, bool value, AdTypes type)
    {
        // Compared before the write, so only a change from false to true raises the event; setting
        // true twice raises it once.
        var rises = !flag && value;
        // Stored before the event, so a handler may show the ad straight away and find the flag
        // up.
        flag = value;
        if (rises)
        {
            OnAdAvailableEvent?.Invoke(this, type);
        }
    }

    private bool Show(ref bool flag, string placementId, Action<AdShowResult>? callback)
    {
        // The flag comes by reference, so lowering it below changes the caller's own field and one
        // helper serves several kinds.
        if (!IsReady || !flag)
        {
            return false;
        }

        flag = false;
        // Without a callback the ad is shown with no options, and its result isn't reported to the
        // caller.
        if (callback is null)
        {
            Service.Show(placementId);
        }
        else
        {
            Service.Show(placementId, new AdShowOptions { ResultCallback = callback });
        }

        return true;
    }
}
