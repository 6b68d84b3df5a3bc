/*
 * Runs the reward sequence of a won level, from the raw score to the coins in the player's data.
 * PrepareController must come first: it stores the figures and clears _hasExecuted, so that
 * OnUpdateExecuting starts CountUp once the panel is being opened. CountUp pays the coins,
 * animates the fields, rates the total and may enable the multiplier button and start
 * ShowShareButton. After that a finished video pays through OnVideoAdShown and a successful share
 * through GrantShare. TotalCoins, HasShared and _isOfferBeingShown carry state between these
 * steps.
 */
using System.Collections;
using System.Globalization;
using Engine.Animation;
using Engine.Objects;
using Engine.Platform.Ads;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Core.Particles;
using Orvandel.Core.Settings;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The panel of a won level: it turns the score and the skulls into coins, counts them up and adds them to
/// the player's coins, cheers with a rated line, then offers a rewarded video that multiplies the coins and,
/// when a recording of the level's end exists, a button that shares it for a few more coins.
/// </summary>
public sealed class MatchCompletedPanelController : OptionPanelControllerBase
{
    public const int MinimumCoinsToAddForSharing = 1;
    public const int MaximumCoinsToAddForSharing = 10;
    public const int MinimumCoinMultiplier = 2;
    public const int MaximumCoinMultiplier = 3;
    public const string DefaultSharingBodyMessage = "This game is really great!!! #Gravelisk #CasualGaming";
    public const string LinkToGameOnGooglePlay = "https://gravelisk.example/store";
    public const string LinkToGameOnAppStore = "https://gravelisk.example/store";

    /// <summary>Remainders of at least this many points earn one more coin, whatever the points per coin.</summary>
    public const int RemainderForExtraCoin = 500;

    internal string _sharingBodyMessage = DefaultSharingBodyMessage;
    internal float _waitToAddCoinsForSharing = 3f;
    internal int _coinsToAddForSharing = 1;
    internal int _coinMultiplier = 2;
    internal CoinOfferController? _coinOfferController;
    internal SettingsDataInt? _multiplierSettings;
    internal SettingsDataInt? _shareSettings;
    internal MatchMessagePanelController? _messagePanel;
    internal LocalizationTextSetup? _humMessage;
    internal LocalizationTextSetup? _goodMessage;
    internal LocalizationTextSetup? _greatMessage;
    internal LocalizationTextSetup? _awesomeMessage;
    internal MatchMessagePanelController.MessageDefinition _resultMessageToShow = new(1.5f);
    internal MatchMessagePanelController.MessageDefinition _offerMessage = new(2.25f);
    internal MatchMessagePanelController.MessageDefinition _socialMessage = new(2.25f);
    /// <summary>
    /// Seconds between two counted coins; the pauses after a count and after the chest fills are
    /// three times this, so 0.1 gives 0.3 s.
    /// </summary>
    internal float _countInterval = 0.1f;
    internal Image? _chest;
    internal Sprite? _fullChest;
    internal Sprite? _emptyChest;
    internal ParticlePlayer? _chestRingLight;
    internal Label? _coinMultiplierField;
    internal Label? _coinsFromScoreField;
    internal Label? _skullCountField;
    internal Label? _totalCoinsField;
    internal UIButtonController? _duplicateButton;
    internal UIButtonController? _socialButton;
    internal Animator? _duplicateAnimator;
    internal SceneNode? _multiplierPanel;
    internal Animator? _skullAnimator;
    internal CameraScreenRecorderController? _recorder;
    internal AnimatorParameter _flaoting = new("LetFloat", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _glow = new("LetGlow", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _reset = new("LetReset", AnimatorParameterTypes.Trigger, 0f);
    internal SoundClipDefinition? _coinCountSound;
    internal SoundClipDefinition? _resultSound;
    internal SoundClipDefinition? _offerSound;
    internal SoundClipDefinition? _grantSound;
    internal SoundClipDefinition? _socialSound;
    internal SoundClipDefinition? _hummmSound;
    internal SoundClipDefinition? _goodSound;
    internal SoundClipDefinition? _greatSound;
    internal SoundClipDefinition? _awesomeSound;
    /// <summary>
    /// Set by CheckSceneState and cleared by OnUpdateExecuting, once the skull's node is active and
    /// can take the trigger.
    /// </summary>
    internal bool _doTriggerSkullAnimation;
    /// <summary>
    /// True once CountUp has been started for the prepared figures; it keeps the per-frame update
    /// from starting it, and paying the coins, again.
    /// </summary>
    internal bool _hasExecuted;
    internal bool _isOfferBeingShown;
    internal byte _skullsCount;
    internal int _score;
    internal int _pointsPerCoin;
    internal int _obtainedCoinsFromScore;

    private bool _isWired;
    /// <summary>
    /// The multiplier fixed at the press: the remote setting may change _coinMultiplier while the
    /// video plays, and the reward must match what the button showed.
    /// </summary>
    private int _multiplierAtClick;
    /// <summary>
    /// Coins the player already holds for this level; CountUp subtracts them from the payment but
    /// not from the shown total.
    /// </summary>
    private int _coinsAlreadyAdded;

    public enum Results
    {
        Back = 0,
        Play = 1,
        Social = 2,
    }

    /// <summary>Coin totals that pick the rated line: below Good hums, below Great is good, and so on.</summary>
    public enum CoinLimits
    {
        Good = 3,
        Great = 8,
        Awesome = 15,
    }

    /// <summary>The offer bubble speaks once per run of the program.</summary>
    public static bool HasOfferAppearedOnce { get; set; }

    /// <summary>The share bubble speaks once per run of the program.</summary>
    public static bool HasSocialAppearedOnce { get; set; }

    /// <summary>
    /// Null, empty and blank texts all end up as an empty string, since TrimEnd strips a text of
    /// spaces down to nothing; the share handler then uses the default message.
    /// </summary>
    public string SharingBodyMessage
    {
        get => _sharingBodyMessage;
        set => _sharingBodyMessage = string.IsNullOrEmpty(value) ? string.Empty : value.TrimEnd();
    }

    public float WaitToAddCoinsForSharing
    {
        get => _waitToAddCoinsForSharing;
        set => _waitToAddCoinsForSharing = Math.Max(0f, value);
    }

    /// <summary>
    /// The clamp also covers remote values: a setting of 0 gives 1 coin and one of 25 gives 10.
    /// </summary>
    public int CoinsToAddForSharing
    {
        get => _coinsToAddForSharing;
        set => _coinsToAddForSharing = Math.Clamp(value, MinimumCoinsToAddForSharing, MaximumCoinsToAddForSharing);
    }

    /// <summary>
    /// A multiplier of 1 would make the video pay nothing, because the reward is the total times
    /// the multiplier less one; a setting of 1 becomes 2 and one of 5 becomes 3.
    /// </summary>
    public int CoinMultiplierOffered
    {
        get => _coinMultiplier;
        set => _coinMultiplier = Math.Clamp(value, MinimumCoinMultiplier, MaximumCoinMultiplier);
    }

    public float CountWait
    {
        get => _countInterval;
        set => _countInterval = Math.Max(0f, value);
    }

    public int TotalCoins { get; private set; }

    public int CoinsFromScore => _obtainedCoinsFromScore;

    public bool HasShared { get; private set; }

    /// <summary>
    /// Whole coins of the score: one per <paramref name="pointsPerCoin"/>, plus one when the remainder
    /// reaches 500 points. A zone without points per coin gives none.
    /// </summary>
    public static int ComputeCoinsFromScore(int score, int pointsPerCoin)
    {
        if (pointsPerCoin <= 0 || score <= 0)
        {
            return 0;
        }

        // 2600 points at 1000 per coin give 2 whole coins and a remainder of 600, so 3 coins; 2400
        // points give 2. With 500 points per coin or fewer the remainder stays below 500 and no
        // extra coin is possible.
        return (score / pointsPerCoin) + (score % pointsPerCoin >= RemainderForExtraCoin ? 1 : 0);
    }

    public void PrepareController(byte skulls, int score, int pointsPerCoin) => PrepareController(skulls, score, pointsPerCoin, 0);

    /// <summary>
    /// As the three-value form, for a level whose result as play left it has already added
    /// <paramref name="coinsAlreadyAdded"/> coins: the count-up adds only the rest, and still shows the whole total.
    /// </summary>
    public void PrepareController(byte skulls, int score, int pointsPerCoin, int coinsAlreadyAdded)
    {
        // The button stays off until CountUp reaches the offer, so a press cannot multiply a total
        // that has not been paid yet.
        SetInteractable(_duplicateButton, false);
        _skullsCount = skulls;
        _score = score;
        _pointsPerCoin = pointsPerCoin;
        _obtainedCoinsFromScore = ComputeCoinsFromScore(score, pointsPerCoin);
        // Skulls multiply the coins: 3 skulls at 3 coins give 9, and no skulls give 0, which
        // CountUp treats as a level without reward.
        TotalCoins = skulls * _obtainedCoinsFromScore;
        _coinsAlreadyAdded = Math.Max(0, coinsAlreadyAdded);
        // Arms the next count-up. Call this method after any reset, because OnResetExecuting sets
        // the figures back to zero.
        _hasExecuted = false;
    }

    public void OnMultiplierValuesUpdatedEvent(SettingsDataBase<int> sender)
    {
        if (sender is not null)
        {
            CoinMultiplierOffered = sender.CurrentValue;
        }
    }

    public void OnShareValuesUpdatedEvent(SettingsDataBase<int> sender)
    {
        if (sender is not null)
        {
            CoinsToAddForSharing = sender.CurrentValue;
        }
    }

    /// <summary>
    /// One press starts one video: the button is switched off before the ad is requested, and the
    /// check at the top turns away a second press.
    /// </summary>
    public void OnDuplicateButtonClickEvent(UIButtonController sender)
    {
        if (_duplicateButton?.UIControl is not { Interactable: true })
        {
            return;
        }

        _multiplierAtClick = _coinMultiplier;
        SetText(_coinMultiplierField, "x" + _multiplierAtClick.ToString(CultureInfo.InvariantCulture));
        _duplicateButton.Dismiss(this);
        SetInteractable(_duplicateButton, false);
        GameAnalytics.RewardedAd(GameAnalytics.AdStart, Data(TotalCoins));
        Factory.GetManager<AdsManager>()?.ShowRewardedVideoAd(OnVideoAdShown);
    }

    /// <summary>
    /// Receives the outcome of the video. The multiplier panel is taken down whatever the result,
    /// but only Finished changes coins; the coin offer is then shown again in each case.
    /// </summary>
    public void OnVideoAdShown(AdShowResult result)
    {
        string message;
        _multiplierPanel?.SetActive(false);
        _duplicateAnimator.SetParameter(_reset);
        switch (result)
        {
            case AdShowResult.Finished:
                GameAnalytics.RewardedAd(GameAnalytics.AdComplete, Data(TotalCoins));
                // CountUp has already paid the total once, so only the rest is added: 9 coins at
                // x3 add 18, for 27 in all. This has to run before TotalCoins is multiplied below.
                AddCoins(TotalCoins * (_multiplierAtClick - 1));
                // The skull count is read back from the label and multiplied there, so that skulls
                // times coins from the score still equals the total: 3 skulls at x2 show 6, and 6
                // times 3 is 18. Text that is no number counts as 0.
                var skulls = int.TryParse(_skullCountField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : 0;
                SetText(_skullCountField, (skulls * _multiplierAtClick).ToString(CultureInfo.InvariantCulture));
                TotalCoins *= _multiplierAtClick;
                ShowTotal();
                GameAudio.PlaySound(_grantSound);
                message = string.Format(CultureInfo.InvariantCulture, "Video completed! (rewarded {0} coins)", TotalCoins);
                Factory.GetManager<FirebaseManager>()?.LogEvent("ad_completed", "rewarded", "coins_chest");
                break;
            case AdShowResult.Skipped:
                // The second argument tells a video the player skipped (true) from one that could
                // not be shown (false, in the default case); both are sent as AdSkip.
                GameAnalytics.RewardedAd(GameAnalytics.AdSkip, Data(TotalCoins, true));
                message = "Video skipped by player ...";
                break;
            default:
                GameAnalytics.RewardedAd(GameAnalytics.AdSkip, Data(TotalCoins, false));
                message = "Video failed to show ...";
                break;
        }

        if (_coinOfferController is not null && Exists(_coinOfferController))
        {
            _coinOfferController.Node.SetActive(true);
            _coinOfferController.DoReset();
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, message);
    }

    public void OnSocialButtonClickEvent(UIButtonController sender)
    {
        if (_socialButton?.UIControl is not { Interactable: true })
        {
            return;
        }

        _socialButton.Dismiss(this);
        SetInteractable(_socialButton, false);
        try
        {
            var body = (_sharingBodyMessage.Length > 0 ? _sharingBodyMessage : DefaultSharingBodyMessage) + " " + LinkToGameOnGooglePlay;
            var path = _recorder is not null && Exists(_recorder) ? _recorder.RecordingPath : string.Empty;

            // The reward is for a share that went through, not for a press.
            if (HelpersOnPlugins.SocialShare(body, string.Format(CultureInfo.InvariantCulture, "image/{0}", "gif"), [path]))
            {
                StartRoutine(GrantShare());
            }
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // File, state and access errors end here as a log entry and grant no coins; other
            // exceptions pass on to the caller.
            GameException.LogWarning(this, PriorityLevels.Low, "An exception occurred on '{0}' when attempting to share: '{1}'.", nameof(MatchCompletedPanelController), exception.Message);
        }
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        var name = nameof(MatchCompletedPanelController);
        // Has to come before the checks, which test the result; a missing button gives null here
        // and is reported by its own check first.
        _duplicateAnimator = _duplicateButton is not null && Exists(_duplicateButton) ? _duplicateButton.Node.GetComponent<Animator>() : null;
        string? failure = null;
        if (!Present(_coinOfferController))
        {
            failure = "No controller has been assigned to '{0}' for the coin offer.";
        }
        else if (!Present(_messagePanel))
        {
            failure = "No panel has been assigned to '{0}' for messages.";
        }
        else if (_humMessage is null || _goodMessage is null || _greatMessage is null || _awesomeMessage is null)
        {
            failure = "At least one message is not assigned on '{0}' for the exclamations.";
        }
        else if (!Present(_skullAnimator))
        {
            failure = "No animator has been assigned to '{0}' for the skull.";
        }
        else if (_multiplierSettings is null || _shareSettings is null)
        {
            failure = "Remote settings not properly set on '{0}'.";
        }
        else if (!Present(_duplicateButton) || !Present(_socialButton))
        {
            failure = "No button has been assigned to '{0}' for either the duplicate and or social process.";
        }
        else if (!Present(_duplicateAnimator))
        {
            failure = "No animator has been assigned to '{0}' for the x2 button.";
        }
        else if (!Present(_coinMultiplierField))
        {
            failure = "No text field has been assigned to '{0}' for the coin multiplier on the chest.";
        }
        else if (!Present(_skullCountField) || !Present(_coinsFromScoreField) || !Present(_totalCoinsField))
        {
            failure = "No text field has been assigned to '{0}' for either count of skulls and or partial/total coins.";
        }
        else if (_multiplierPanel is null || !Exists(_multiplierPanel))
        {
            failure = "No root object has been assigned to '{0}' for the x2 panel.";
        }
        else if (_fullChest is null || _emptyChest is null)
        {
            failure = "No sprite has been assigned to '{0}' for the chest either with or without coins.";
        }
        else if (!Present(_chest))
        {
            failure = "No image component has been assigned to '{0}' for the chest.";
        }
        else if (new[] { _coinCountSound, _resultSound, _offerSound, _grantSound, _socialSound, _hummmSound, _goodSound, _greatSound, _awesomeSound }.Any(s => s?.Clip is null))
        {
            failure = "At least one sound clip is not assigned on '{0}'.";
        }
        else if (!Present(_recorder))
        {
            failure = "No camera recorder assigned to '{0}'.";
        }

        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            // Leaving here skips the subscriptions and _isWired, which keeps OnUpdateExecuting
            // from starting the count-up with parts missing.
            return;
        }

        // Removing a handler that is not there does nothing, so removing first keeps a repeated
        // awake from subscribing twice.
        _multiplierSettings!.OnValuesUpdatedEvent -= OnMultiplierValuesUpdatedEvent;
        _multiplierSettings.OnValuesUpdatedEvent += OnMultiplierValuesUpdatedEvent;
        _shareSettings!.OnValuesUpdatedEvent -= OnShareValuesUpdatedEvent;
        _shareSettings.OnValuesUpdatedEvent += OnShareValuesUpdatedEvent;
        CoinMultiplierOffered = _multiplierSettings.CurrentValue;
        CoinsToAddForSharing = _shareSettings.CurrentValue;
        _isWired = true;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _duplicateButton.Dismiss(this);
        _socialButton.Dismiss(this);
        _multiplierSettings.Dismiss(this);
        _shareSettings.Dismiss(this);
        // The methods that use these three fields test them for null, so after this they find them
        // absent instead of using a destroyed object.
        _coinOfferController = null;
        _messagePanel = null;
        _recorder = null;
    }

    /// <summary>
    /// Returns the panel to an empty state. It leaves _hasExecuted alone, so a new count-up needs a
    /// call to PrepareController afterwards.
    /// </summary>
    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        TotalCoins = 0;
        _coinsAlreadyAdded = 0;
        _skullsCount = 0;
        _score = 0;
        _pointsPerCoin = 0;
        _obtainedCoinsFromScore = 0;
        if (_chest is not null && Exists(_chest))
        {
            _chest.Sprite = _emptyChest;
        }

        SetText(_skullCountField, "0");
        SetText(_coinsFromScoreField, "0");
        SetText(_totalCoinsField, "+0");
        _duplicateButton.Dismiss(this);
        _socialButton.Dismiss(this);
        HasShared = false;
        SetInteractable(_duplicateButton, false);
        SetInteractable(_socialButton, false);
        _multiplierPanel?.SetActive(false);
    }

    protected override void OnUpdateExecuting()
    {
        // The flag goes up before the routine starts, so the frames that follow, while CountUp is
        // still waiting, do not start a second one.
        if (IsBeingOpened && !_hasExecuted && _isWired)
        {
            _hasExecuted = true;
            StartRoutine(CountUp());
        }

        base.OnUpdateExecuting();
        // The trigger waits for an active skull; until then the request stays pending and is tried
        // again on the next update.
        if (_doTriggerSkullAnimation && _skullAnimator is not null && Exists(_skullAnimator) && _skullAnimator.Node.ActiveInHierarchy)
        {
            _skullAnimator.SetParameter(_flaoting);
            _doTriggerSkullAnimation = false;
        }
    }

    protected override bool CheckSceneState(SceneState? currentState)
    {
        _doTriggerSkullAnimation = true;
        return true;
    }

    protected override bool OnOptionSelectedEvent(UIButtonController sender, out int result)
    {
        var results = DoesButtonMatchId(sender, "Play", StringComparison.OrdinalIgnoreCase) ? Results.Play
            : DoesButtonMatchId(sender, "Social", StringComparison.OrdinalIgnoreCase) ? Results.Social
            : Results.Back;
        result = (int)results;
        if (results == Results.Social)
        {
            // Sharing is handled by OnSocialButtonClickEvent, so this choice returns false and
            // leaves the coin offer as it is, unlike Play and Back.
            return false;
        }

        if (_coinOfferController is not null && Exists(_coinOfferController))
        {
            _coinOfferController.Hide();
            _coinOfferController.DoReset();
            _coinOfferController.Node.SetActive(false);
        }

        return true;
    }

    protected override bool OnBackButtonPressed() => true;

    private static bool Present(EngineObject? value) => value is not null && Exists(value);

    private static void SetText(Label? label, string text)
    {
        if (label is not null && Exists(label))
        {
            label.Text = text;
        }
    }

    private static void SetInteractable(UIButtonController? button, bool value)
    {
        if (button is not null && Exists(button) && button.UIControl is { } control)
        {
            control.Interactable = value;
        }
    }

    /// <summary>
    /// The WasAvailable entry is left out for null, so the offer, start and completion events carry
    /// none.
    /// </summary>
    private static Dictionary<string, object?> Data(int coins, bool? wasAvailable = null)
    {
        var data = new Dictionary<string, object?> { ["CoinOffer"] = coins };
        if (wasAvailable is { } available)
        {
            data["WasAvailable"] = available;
        }

        data["OnMap"] = false;
        return data;
    }

    /// <summary>
    /// Writes to the player's data directly; without a live player the amount is dropped and no
    /// error is raised.
    /// </summary>
    private void AddCoins(int coins)
    {
        if (GameLinks.Player is { } player && Exists(player))
        {
            player.Data.Coins += coins;
        }
    }

    /// <summary>
    /// Share coins are added for display only and stay outside TotalCoins, so a later video does
    /// not multiply them: 9 coins with 1 for sharing show +10, and after x2 they show +19.
    /// </summary>
    private void ShowTotal() => SetText(_totalCoinsField, "+" + (TotalCoins + (HasShared ? _coinsToAddForSharing : 0)).ToString(CultureInfo.InvariantCulture));

    private void Speak(MatchMessagePanelController.MessageDefinition message)
    {
        if (_messagePanel is not null && Exists(_messagePanel))
        {
            _messagePanel.PrepareController(false, [message]);
            _messagePanel.Show(0f);
        }
    }

    private IEnumerator Count(Label? field, int upTo)
    {
        // For 0 the loop is skipped and the label stays as it was. Counting to 3 at 0.1 s takes
        // about 0.6 s with the closing pause.
        for (var n = 1; n <= upTo; n++)
        {
            GameAudio.PlaySound(_coinCountSound);
            SetText(field, n.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(_countInterval);
        }

        yield return new WaitForSeconds(_countInterval * 3f);
    }

    private IEnumerator CountUp()
    {
        // A flag left from an earlier level would delay the share button of this one, so it is
        // cleared first.
        _isOfferBeingShown = false;
        // No coins means a hum and an early end: the rated line, the video offer and the share
        // button are all skipped.
        if (TotalCoins <= 0)
        {
            GameAudio.PlaySound(_hummmSound);
            SetText(_skullCountField, "0");
            SetText(_coinsFromScoreField, "0");
            SetText(_totalCoinsField, "+0");
            yield break;
        }

        yield return null;
        // Paid before the counting starts, so the coins are in the player's data even if the panel
        // is left halfway. With a total of 9 and 4 added before, 5 are paid; the floor of 0 keeps
        // a larger earlier amount from being taken back.
        AddCoins(Math.Max(0, TotalCoins - _coinsAlreadyAdded));
        yield return new WaitForSeconds(DeactivationWait);
        yield return Count(_coinsFromScoreField, _obtainedCoinsFromScore);
        yield return Count(_skullCountField, _skullsCount);

        GameAudio.PlaySound(_resultSound);
        ShowTotal();
        if (_chest is not null && Exists(_chest))
        {
            _chest.Sprite = _fullChest;
        }

        _chestRingLight?.Play();
        yield return new WaitForSeconds(_countInterval * 3f);

        // Limits are tested from the lowest up: 1 or 2 coins hum, 3 to 7 are good, 8 to 14 great,
        // 15 or more awesome.
        var (text, voice) = TotalCoins < (int)CoinLimits.Good ? (_humMessage, _hummmSound)
            : TotalCoins < (int)CoinLimits.Great ? (_goodMessage, _goodSound)
            : TotalCoins < (int)CoinLimits.Awesome ? (_greatMessage, _greatSound)
            : (_awesomeMessage, _awesomeSound);
        _resultMessageToShow.Text = text;
        if (voice is not null)
        {
            Factory.GetManager<VoiceManager>()?.Play(voice);
        }

        Speak(_resultMessageToShow);
        yield return new WaitForSeconds(DeactivationWait);

        if (Factory.GetManager<AdsManager>() is { IsRewardedAdAvailable: true })
        {
            GameAnalytics.RewardedAd(GameAnalytics.AdOffer, Data(TotalCoins));
            yield return new WaitForSeconds(DeactivationWait);
            // The label is written before the panel is shown, so that no frame carries an old
            // multiplier.
            SetText(_coinMultiplierField, "x" + _coinMultiplier.ToString(CultureInfo.InvariantCulture));
            _multiplierPanel?.SetActive(true);
            yield return null;
            // The glow trigger further down needs an initialized animator, so the routine gives it
            // frames until then; a null animator ends the loop at once.
            while (_duplicateAnimator is { IsInitialized: false })
            {
                yield return null;
            }

            GameAudio.PlaySound(_offerSound);
            if (!HasOfferAppearedOnce)
            {
                HasOfferAppearedOnce = true;
                Speak(_offerMessage);
            }

            SetInteractable(_duplicateButton, true);
            _duplicateAnimator.SetParameter(_glow);
            if (_duplicateButton is not null)
            {
                _duplicateButton.Dismiss(this);
                _duplicateButton.OnClickEvent += OnDuplicateButtonClickEvent;
            }

            _isOfferBeingShown = true;
        }
        else
        {
            GameAnalytics.RewardedAd(GameAnalytics.AdSkip, Data(TotalCoins, false));
        }

        // The desktop's share is local: the button waits only for the recording, not for the Internet.
        if (GameLinks.Services is { IsSocialMediaSharingSupported: true })
        {
            HasShared = false;
            StartRoutine(ShowShareButton());
        }
    }

    private IEnumerator ShowShareButton()
    {
        yield return null;
        // Polls once per frame for as long as there is no recorder or no recording, and the share
        // button stays off meanwhile.
        while (_recorder is null || !Exists(_recorder) || !_recorder.DoesRecordingExist)
        {
            yield return null;
        }

        if (_isOfferBeingShown)
        {
            // Four waits keep the share sound and bubble from landing on top of those of the video
            // offer.
            yield return new WaitForSeconds(DeactivationWait * 4f);
        }

        GameAudio.PlaySound(_socialSound);
        if (_socialButton is not null)
        {
            _socialButton.Dismiss(this);
            _socialButton.OnClickEvent += OnSocialButtonClickEvent;
        }

        SetInteractable(_socialButton, true);
        if (!HasSocialAppearedOnce && _coinsToAddForSharing > 0)
        {
            HasSocialAppearedOnce = true;
            Speak(_socialMessage);
        }
    }

    private IEnumerator GrantShare()
    {
        yield return new WaitForSeconds(_waitToAddCoinsForSharing);
        AddCoins(_coinsToAddForSharing);
        GameAudio.PlaySound(_grantSound);
        // Has to be set before ShowTotal, which adds the share coins to the shown total only when
        // this is true.
        HasShared = true;
        ShowTotal();
        GameAnalytics.Send(a => a.SocialShare("image", "none", new Dictionary<string, object?> { ["CoinOffer"] = 3, ["OnMap"] = false }));
    }
}
