/*
 * Runs a rewarded-video offer from its appearance to its payout. The per-frame update raises an
 * offer when a video is ready, and DisplayOffer brings up the button after a wait. A press goes
 * through ShowAfterPress to ShowRewardedVideo, and the ads manager answers through OnVideoAdShown,
 * which pays or records the miss. The flag _isShowingAdButton spans this path and holds back
 * further offers; the result, a fallback timer or a reset clears it. A separate countdown,
 * _messageDueIn, times the spoken line.
 */
using System.Collections;
using Engine.Animation;
using Engine.Platform;
using Engine.Platform.Ads;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Settings;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// A button that offers coins for a rewarded video: it comes up, with a sound, whenever a video is ready
/// and the Internet is reachable; a press hides it and shows the video, and a video watched to the end
/// adds the reward to the player's coins. The first offer of a run may come with a line in the bubble,
/// which never cuts in on another: when its time comes while the bubble speaks, it waits until the bubble is free.
/// </summary>
public sealed class CoinOfferController : ControllerBase
{
    public const int MinimumCoinsToReward = 1;
    public const int MaximumCoinsToReward = 50;

    /// <summary>How long a video may take to answer before the offer is freed anyway.</summary>
    public const float FallbackSeconds = 32.5f;

    internal string? _analyticsDescription = "OnMap";
    internal UIButtonController? _adButton;
    internal SettingsDataInt? _rewardSettings;
    internal SoundClipDefinition? _offerGranted;
    /// <summary>
    /// Awake replaces this 10 with the reward setting's value, passed through the clamp of
    /// CoinsToReward.
    /// </summary>
    internal int _coinsToReward = 10;
    internal bool _isShowingAdButton;
    internal AdsManager? _adsManager;
    internal Animator? _animator;
    internal float _offerSoundWait = 3f;
    internal Routine? _notShowingCoroutine;
    internal bool doShowMessage = true;
    internal MatchMessagePanelController? _messagePanel;
    internal float _messageDelay = 3f;
    internal MatchMessagePanelController.MessageDefinition? _message = new(2.5f);
    internal AnimatorParameter _appear = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _disappear = new("LetDisappear", AnimatorParameterTypes.Trigger, 0f);

    /// <summary>
    /// Set at the end of awake, once its checks have passed; until then the per-frame update does
    /// nothing, so no offer can start half wired.
    /// </summary>
    private bool _isWired;

    // Seconds until the first offer's line is due; below 0 while none waits.
    private float _messageDueIn = -1f;

    /// <summary>The bubble speaks with the first offer of a run of the game, in whichever scene.</summary>
    public static bool HasMessageBeenShown { get; set; }

    public int CoinsToReward
    {
        get => _coinsToReward;
        // Keeps the reward within 1 to 50 whatever the setting says: 80 becomes 50, and 0 or a
        // negative number becomes 1.
        set => _coinsToReward = Math.Clamp(value, MinimumCoinsToReward, MaximumCoinsToReward);
    }

    public float OfferDisplayWait
    {
        get => _offerSoundWait;
        set => _offerSoundWait = Math.Max(0f, value);
    }

    public float MessageDelay
    {
        get => _messageDelay;
        set => _messageDelay = Math.Max(0f, value);
    }

    public bool WasAdSkipNotified { get; set; }

    public bool HasButtonBeenPressed { get; set; }

    /// <summary>Whether the offer is out: shown, or its video under way.</summary>
    public bool IsShowingAdButton => _isShowingAdButton;

    public void Hide()
    {
        if (_animator is null || !Exists(_animator))
        {
            return;
        }

        // A pending appear trigger is cleared first; left set, it could bring the button back
        // after the disappear trigger had played.
        _animator.ResetTrigger(_appear.IdHash);
        _animator.SetParameter(_disappear);
    }

    public void OnAdButtonClickEvent(UIButtonController sender)
    {
        // Blocks a second press during the one-second wait of ShowAfterPress, which lowers the
        // flag when it ends.
        if (HasButtonBeenPressed)
        {
            return;
        }

        HasButtonBeenPressed = true;
        if (_adButton?.UIControl is { } button)
        {
            // Stays off after HasButtonBeenPressed has been lowered again; the next offer in the
            // per-frame update turns it back on.
            button.Interactable = false;
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, "Ad button clicked on '{0}'", nameof(CoinOfferController));
        StartRoutine(ShowAfterPress());
    }

    public void OnRewardValuesUpdatedEvent(SettingsDataBase<int> sender)
    {
        if (sender is not null)
        {
            CoinsToReward = sender.CurrentValue;
        }
    }

    public void OnVideoAdShown(AdShowResult result)
    {
        // The amount is read when the result arrives, not when the video starts, so a setting
        // changed in between counts. The local copy keeps payout, log and event data on the same
        // number.
        var coins = _coinsToReward;
        var text = string.Empty;
        try
        {
            // Coins are paid for Finished alone; a result that is neither Finished nor Skipped
            // counts as a failure.
            text = result switch
            {
                AdShowResult.Finished => OnVideoAdFinished(coins),
                AdShowResult.Skipped => OnVideoAdSkipped(coins),
                _ => OnVideoAdFailed(coins),
            };
            StopFallback();
            GameException.LogWarning(this, PriorityLevels.Lowest, text.Length > 0 ? text : "undefined");
        }
        finally
        {
            // In a finally, so an exception while paying or reporting cannot leave the offer
            // marked as out and block the next one.
            _isShowingAdButton = false;
        }
    }

    public string OnVideoAdFailed(int coins)
    {
        // Failed and skipped videos send the same event and differ in WasAvailable: false here,
        // true when the player skipped.
        GameAnalytics.RewardedAd(GameAnalytics.AdSkip, Data(coins, false, false));
        return "Video failed to show ...";
    }

    public string OnVideoAdSkipped(int coins)
    {
        GameAnalytics.RewardedAd(GameAnalytics.AdSkip, Data(coins, true, false));
        return "Video skipped by player ...";
    }

    public string OnVideoAdFinished(int coins)
    {
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Video completed! (rewarded {0} coins)", coins);
        // The coins are added before the sound and the events, so trouble in those cannot cost the
        // player the reward.
        AddCoinsOnAdFinished(coins);
        if (_offerGranted is not null)
        {
            Factory.GetManager<SoundManager>()?.Play(_offerGranted);
        }

        GameAnalytics.RewardedAd(GameAnalytics.AdComplete, Data(coins, null, false));
        NotifyFirebaseOnAdFinished();
        return text;
    }

    public void AddCoinsOnAdFinished(int coinsToReward)
    {
        if (GameLinks.Player is not { } profiler || !Exists(profiler))
        {
            GameException.LogException(this, false, "reference", "No profiler to add coins to on successful rewarded video for '{0}'.", nameof(CoinOfferController));
            return;
        }

        // Writes straight into the profile's data, where the map's coin counter sees the new
        // balance at its next update.
        profiler.Data.Coins += coinsToReward;
    }

    public void NotifyFirebaseOnAdFinished()
    {
        if (Factory.GetManager<FirebaseManager>() is not { } firebase)
        {
            GameException.LogException(this, false, "reference", "No manager found for Firebase on successful rewarded video for '{0}'.", nameof(CoinOfferController));
            return;
        }

        firebase.LogEvent("ad_completed", "rewarded", "coins_bag");
    }

    protected override void OnAwakeExecuting()
    {
        var name = nameof(CoinOfferController);
        // Not checked here, unlike the references below: without a ready manager the per-frame
        // update returns early and no offer appears.
        _adsManager = Factory.GetManager<AdsManager>();
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            // Set to null so that the later null checks treat a missing animator as absent.
            _animator = null;
            GameException.LogException(this, true, "reference", "No animator found on '{0}'.", name);
            return;
        }

        if (_adButton is null || !Exists(_adButton))
        {
            GameException.LogException(this, true, "reference", "No button found on '{0}'.", name);
            return;
        }

        if (_rewardSettings is null)
        {
            GameException.LogException(this, true, "reference", "No reward settings found on '{0}'.", name);
            return;
        }

        // The panel is required only if the line may be spoken.
        if (doShowMessage && (_messagePanel is null || !Exists(_messagePanel)))
        {
            GameException.LogException(this, true, "reference", "No panel assigned to '{0}' for messages.", name);
            return;
        }

        if (_message?.Clip?.Clip is null)
        {
            GameException.LogException(this, true, "reference", "Message not properly set on '{0}'.", name);
            return;
        }

        _adButton.OnClickEvent -= OnAdButtonClickEvent;
        _adButton.OnClickEvent += OnAdButtonClickEvent;
        _rewardSettings.OnValuesUpdatedEvent -= OnRewardValuesUpdatedEvent;
        _rewardSettings.OnValuesUpdatedEvent += OnRewardValuesUpdatedEvent;
        // The event reports later changes, so the value in force now has to be copied once by
        // hand.
        CoinsToReward = _rewardSettings.CurrentValue;
        _appear.SoundPool?.Initialize();
        _isWired = true;
    }

    protected override void OnDestroyExecuting()
    {
        _rewardSettings.Dismiss(this);
        _adButton.Dismiss(this);
        // With the panel and the message gone, SayLineWhenDue drops a line that was still due.
        _messagePanel = null;
        _message = null;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        // Frees the offer, so the next update may raise a new one. HasMessageBeenShown is left
        // alone: a line already spoken is not repeated, while one merely waiting is scheduled
        // again with the next offer.
        _isShowingAdButton = false;
        HasButtonBeenPressed = false;
        _messageDueIn = -1f;

        // Hidden and with no trigger left over: a hide asked before the offer came up leaves its disappear
        // trigger pending, and it would cancel the next appearance the moment it began.
        if (_animator is not null && Exists(_animator) && Node.ActiveInHierarchy)
        {
            _animator.Rebind();
        }
    }

    protected override void OnUpdateExecuting()
    {
        if (!_isWired || _adsManager is not { IsReady: true } ads)
        {
            return;
        }

        var isAvailable = ads.IsRewardedAdAvailable;
        // A ready video without Internet takes neither branch: there is no offer, and no skip
        // event either.
        if (isAvailable && !_isShowingAdButton && DispatchManager.InternetReachability != NetworkReachability.NotReachable)
        {
            WasAdSkipNotified = false;
            GameAnalytics.Send(a => a.AdEvent(GameAnalytics.AdOffer, true, Host.Online.Ads.NetworkName, null, StrictData(_coinsToReward, null)));
            _isShowingAdButton = true;
            HasButtonBeenPressed = false;
            if (_adButton?.UIControl is { } button)
            {
                button.Interactable = true;
            }

            StartRoutine(DisplayOffer());
            if (!HasMessageBeenShown && doShowMessage && _messagePanel is not null && _message is not null)
            {
                // Counts from the moment the offer is raised, not from when the button is visible.
                // With a delay of 0 the line can be spoken in this same update.
                _messageDueIn = _messageDelay;
            }
        }
        else if (!WasAdSkipNotified && !isAvailable)
        {
            // Keeps what Send returns, so the skip event is tried again each frame until Send
            // gives true, then rests until the next offer lowers the flag.
            WasAdSkipNotified = GameAnalytics.Send(a => a.AdEvent(GameAnalytics.AdSkip, true, Host.Online.Ads.NetworkName, null, StrictData(_coinsToReward, false)));
        }

        SayLineWhenDue();
    }

    /// <summary>
    /// The first offer's line, once its delay has run and the bubble is free: a bubble that speaks (the
    /// level intro's looping lines, a panel's own line) is waited for, never cut short.
    /// </summary>
    private void SayLineWhenDue()
    {
        if (_messageDueIn < 0f)
        {
            return;
        }

        // Stops at 0 because a negative value means that no line waits: 0.01 left and a frame of
        // 0.016 must give 0, which is due, and not -0.006.
        _messageDueIn = Math.Max(0f, _messageDueIn - Host.Time.DeltaTime);
        // The shown flag is static, so another offer may have spoken since this line was
        // scheduled; the line is then dropped.
        if (HasMessageBeenShown || _messagePanel is null || !Exists(_messagePanel) || _message is null)
        {
            _messageDueIn = -1f;
            return;
        }

        // While the bubble is busy the countdown rests at 0, and this test repeats each frame
        // until the bubble is free.
        if (_messageDueIn > 0f || _messagePanel.IsVisible)
        {
            return;
        }

        // Both marks are set before the panel is called, so an exception from it cannot make the
        // line start again in the next frame.
        _messageDueIn = -1f;
        HasMessageBeenShown = true;
        _messagePanel.PrepareController(false, [_message]);
        _messagePanel.Show(0f);
    }

    /// <summary>The event data of a press or a video result: a missing place is named "undefined".</summary>
    private Dictionary<string, object?> Data(int coins, bool? wasAvailable, bool strict)
    {
        var data = new Dictionary<string, object?> { ["CoinOffer"] = coins };
        if (wasAvailable is { } available)
        {
            data["WasAvailable"] = available;
        }

        // The place is the key, not the value: 10 coins at "OnMap" with null availability give
        // CoinOffer = 10 and OnMap = true. A strict call uses the description as it stands, and a
        // null key would throw, which is why StrictData checks it first.
        data[string.IsNullOrEmpty(_analyticsDescription) && !strict ? "undefined" : _analyticsDescription!] = true;
        return data;
    }

    /// <summary>The per-frame events' data: without a place the event fails, as a service would refuse it.</summary>
    private Dictionary<string, object?> StrictData(int coins, bool? wasAvailable)
    {
        if (string.IsNullOrEmpty(_analyticsDescription))
        {
            throw new ArgumentException("No description of the offer's place.");
        }

        return Data(coins, wasAvailable, true);
    }

    private IEnumerator DisplayOffer()
    {
        // Without a clip the button still appears after the wait, only silently.
        var clip = _appear.SoundPool?.Pick(0, false);
        if (clip is not null)
        {
            OfferDisplayWait = _offerSoundWait - clip.Delay;
        }

        yield return new WaitForSeconds(_offerSoundWait);
        if (clip is not null)
        {
            Factory.GetManager<SoundManager>()?.Play(clip);
            // Starts the sound ahead of the button: a clip delay of 0.5 holds the appearance back
            // by 0.65 seconds.
            yield return new WaitForSeconds(clip.Delay + 0.15f);
        }

        _animator.SetParameter(_appear);
    }

    private IEnumerator ShowAfterPress()
    {
        // The finally lowers the press flag even when showing the video throws; otherwise
        // OnAdButtonClickEvent would go on ignoring presses.
        try
        {
            Hide();
            yield return new WaitForSeconds(1f);
            ShowRewardedVideo();
        }
        finally
        {
            HasButtonBeenPressed = false;
        }
    }

    private void ShowRewardedVideo()
    {
        // Availability is asked again because a second has passed since the press and the video
        // may be gone.
        if (_adsManager is { IsRewardedAdAvailable: true } ads)
        {
            GameAnalytics.RewardedAd(GameAnalytics.AdStart, Data(_coinsToReward, null, false));
            if (ads.ShowRewardedVideoAd(OnVideoAdShown))
            {
                // An older timer must be stopped first, or it would run out during this video and
                // free the offer too early.
                StopFallback();
                _notShowingCoroutine = StartRoutine(Fallback(FallbackSeconds));
            }
        }
        else
        {
            GameAnalytics.RewardedAd(GameAnalytics.AdSkip, Data(_coinsToReward, false, false));
        }
    }

    private IEnumerator Fallback(float seconds)
    {
        // Running out frees the offer but does not cancel the video: a result that arrives later
        // still goes through OnVideoAdShown and pays if the video was finished.
        yield return new WaitForSeconds(seconds);
        if (_isShowingAdButton)
        {
            _isShowingAdButton = false;
        }
    }

    private void StopFallback()
    {
        if (_notShowingCoroutine is null)
        {
            return;
        }

        // The handle is kept when the timer runs out by itself, so the routine stopped here may
        // already have ended. An InvalidOperationException is logged, and the handle is dropped
        // either way.
        try
        {
            StopRoutine(_notShowingCoroutine);
        }
        catch (InvalidOperationException exception)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "The fallback routine failed to stop on '{0}': {1}", nameof(CoinOfferController), exception.Message);
        }

        _notShowingCoroutine = null;
    }
}
