using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Animation;
using Engine.Audio;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.InApps;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Profiles;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk;

/// <summary>
/// The game's own manager: it holds the setups every other part reads, decides which root scene follows
/// which (by the scene left and its result code, when that scene enters the leaving state), offers the
/// standard video ad after a match, announces a won level, and turns push-message gifts into coins and
/// power-ups while the menu or a map is on screen.
/// </summary>
public sealed class GameManagerFinal : GameManagerBase<GameManagerFinal,
    DeviceProfiler, DeviceProfilerAction, DeviceProfiler.DeviceProfilerData,
    PlayerProfiler, PlayerProfilerAction, PlayerProfiler.PlayerProfilerData,
    MatchProfiler, MatchProfilerAction, MatchProfiler.MatchProfilerData>, ILevelProgressSource, IBoardLevelSource, IGameLinkSource
{
    public const string MessageKey_Gifts = "gk_pm_gifts";
    public const int MinimumCoinAmountGifted = 0;
    public const int MaximumCoinAmountGifted = 100;

    /// <summary>Sections of one message's gifts that are read; the rest of a longer value is left out.</summary>
    public const int MaximumGiftSections = 1000;

    /// <summary>The match's result code for a won level.</summary>
    public const int LevelWonCode = 1;

    /// <summary>The notice's pattern when the localized one cannot be read: gifts are still given and told.</summary>
    public const string FallbackNoticePattern = "The spirits left you|coin/coins|and|power-up/power-ups|.";

    internal const string AdOffer = "ad_offer";
    internal const string AdStart = "ad_start";
    internal const string AdSkip = "ad_skip";
    internal const string AdComplete = "ad_complete";
    internal const string OnGameOverKey = "OnGameOver";
    internal const string WasAdAvailableKey = "WasAdAvailable";

    internal CoreSetup? _coreSetup;
    internal GameSetup? _gameSetup;
    internal ServicesSetup? _servicesSetup;
    internal SceneState? _endingState;
    internal SceneState? _leavingState;
    internal SceneToLoad? _menuScene;
    internal SceneToLoad?[]? _mapScenes;
    internal SceneToLoad? _matchScene;
    internal SceneToLoad? _victoryScene;
    internal SceneToLoad? _fallbackScene;
    internal string _volumeParameterId = "volume";
    internal AudioMixer? _audioMixer;
    internal Animator? _notificationPanel;
    internal Label? _notificationText;
    internal LocalizationTextSetup? _localizedText;
    internal AnimatorParameter _notificationParameter = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);

    private bool _reloadsOnCachedLogin;

    public event OnLevelCompletedHandler? OnLevelCompleted;

    /// <summary>Layer masks of the raycasts of the match's touch input and the map's trail.</summary>
    [Flags]
    public enum PhysicLayers
    {
        Default = 1,
        TransparentFX = 2,
        IgnoreRaycast = 4,
        Water = 16,
        UI = 32,
        Item = 256,
    }

    public CoreSetup? CoreSetup => _coreSetup;

    public GameSetup? GameSetup => _gameSetup;

    public ServicesSetup? ServicesSetup => _servicesSetup;

    public AudioMixer? MasterMixer => _audioMixer;

    public string VolumeParameterId
    {
        get => _volumeParameterId;
        set => _volumeParameterId = value ?? string.Empty;
    }

    /// <summary>The mixer's exposed master volume; 0 without a mixer, or when it does not expose the parameter.</summary>
    public float MasterVolume
    {
        get
        {
            if (_audioMixer is null)
            {
                return 0f;
            }

            if (_audioMixer.TryGetFloat(_volumeParameterId, out var value))
            {
                return value;
            }

            LogMissingVolumeParameter();
            return 0f;
        }

        set
        {
            if (_audioMixer is not null && !_audioMixer.TrySetFloat(_volumeParameterId, value))
            {
                LogMissingVolumeParameter();
            }
        }
    }

    /// <summary>Set when a match ends without being won; cleared by a won match or a shown standard ad.</summary>
    public bool MustShowStandardAd { get; set; }

    public int CurrentLevelId
    {
        get => GetMatchProfiler() is { } match && Exists(match) ? match.Data.CurrentLevelId : 1;
        set
        {
            if (GetMatchProfiler() is { } match && Exists(match))
            {
                match.Data.CurrentLevelId = value;
            }
        }
    }

    public LevelDefinition? GetCurrentLevel()
    {
        var id = CurrentLevelId;
        var count = _gameSetup?.LevelCount ?? 0;
        if (id >= 1 && id <= count)
        {
            var level = _gameSetup!.GetLevel(id - 1);
            if (level is null)
            {
                GameException.LogWarning(this, PriorityLevels.High, "Level {0} is not in the game's data; it stays closed.", id);
            }

            return level;
        }

        GameException.LogWarning(this, PriorityLevels.High, "Last level reached: {0} (count: {1}).", id, count);
        return null;
    }

    public ZoneDefinition? GetCurrentZone()
    {
        var id = CurrentLevelId;
        return id <= 0 ? null : _gameSetup?.GetZoneForLevel(id);
    }

    string? IGameLinkSource.GetGameUrl(string id) => _servicesSetup?.GetUrl(id);

    /// <summary>Whether the player's and the match's first loads of the run have been started.</summary>
    public bool HasStartedProfileLoads { get; private set; }

    /// <summary>
    /// Starts the player's and the match's first loads of the run, once: the initial scene's initializer asks
    /// once the backend's cached-login check has ended, its timer when it fires first. False when they had
    /// been started already.
    /// </summary>
    public bool StartProfileLoads()
    {
        if (HasStartedProfileLoads)
        {
            return false;
        }

        HasStartedProfileLoads = true;

        // Before the backend's check has ended no user is known: these loads read the local files alone, and a
        // cached user found afterwards has them loaded again, merged with the user's cloud copies.
        _reloadsOnCachedLogin = Factory.GetManager<FirebaseManager>() is { DependencyStatus: FirebaseManager.FirebaseDependenciesStatus.Unchecked };
        if (GetPlayerProfiler() is { } player && Exists(player))
        {
            player.LoadProfile();
        }

        if (GetMatchProfiler() is { } match && Exists(match))
        {
            match.LoadProfile();
        }

        return true;
    }

    /// <summary>Loads the match of the profile's current level, as a map does when a level is chosen there.</summary>
    public void LoadMatchScene() => Load(_matchScene);

    /// <summary>Whether the zone (1-based id) is open: flagged so, or reached by the highest level unlocked.</summary>
    public bool IsZoneAvailable(int id)
    {
        if (_gameSetup is null)
        {
            return false;
        }

        if (_gameSetup.IsZoneAvailable(id - 1))
        {
            return true;
        }

        return GetMatchProfiler() is { } match && Exists(match)
            && _gameSetup.GetZone(id - 1) is { } zone
            && match.Data.MaximumLevelId >= zone.FirstLevelId;
    }

    protected override bool TakeCachedLoginReload()
    {
        var reloads = _reloadsOnCachedLogin;
        _reloadsOnCachedLogin = false;
        return reloads;
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        CheckReference(_coreSetup, "core setup", "reference");
        CheckReference(_gameSetup, "game setup", "reference");
        CheckReference(_servicesSetup, "services setup", "reference");
        CheckReference(_menuScene, "menu scene", "reference");
        CheckReference(_mapScenes, "map scene", "reference");
        CheckReference(_matchScene, "match scene", "reference");
        CheckReference(_victoryScene, "end scene", "reference");
        CheckReference(_audioMixer, "audio mixer", "reference");
        CheckReference(_endingState, "ending state", "reference");
        CheckReference(_leavingState, "leaving state", "reference");
        _fallbackScene = _menuScene;

        // Purchases grant coins into the player's profile: each is confirmed once that profile is saved.
        if (Factory.GetManager<InAppsManager>() is { } inApps)
        {
            inApps.GrantProfile = GetPlayerProfiler();
        }

        if (_servicesSetup is { IsInAppServiceSupported: true } services)
        {
            Factory.GetManager<InAppsManager>()?.InitializeService(services.GetInAppProducts());
        }

        if (!Exists(_notificationPanel) || !Exists(_notificationText) || _localizedText is null)
        {
            GameException.LogException(this, true, "reference", "Notification controls not properly set on '{0}'.", GetType().Name);
        }
    }

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        TakePushGifts();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        OnLevelCompleted = null;
        _endingState = null;
        _leavingState = null;
    }

    protected override void OnStateChangedOnRootScene(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode)
    {
        if (sender is null)
        {
            GameException.LogException(this, true, "argument", "State changed event fired for a null scene: {0} => {1}.", StateName(oldState), StateName(newState));
            return;
        }

        var current = CurrentSceneController;
        if (!ReferenceEquals(sender, current))
        {
            GameException.LogException(this, true, "argument", "State changed event fired for a scene that is not the current one: {0} != {1} ({2} => {3}).", current?.SceneName ?? string.Empty, sender.SceneName, StateName(oldState), StateName(newState));
            return;
        }

        // States are shared assets matched by identity: two of them may carry the same value.
        if (newState is not null && ReferenceEquals(newState, _leavingState))
        {
            Route(sender, resultCode);
        }
        else if (newState is not null && ReferenceEquals(newState, _endingState) && IsScene(sender, _matchScene))
        {
            if (resultCode == LevelWonCode)
            {
                MustShowStandardAd = false;
                OnLevelCompleted?.Invoke(this);
            }
            else
            {
                MustShowStandardAd = true;
            }
        }
    }

    private static string StateName(SceneState? state) => state?.Name ?? "none";

    private static bool IsScene(IRootSceneController sender, SceneToLoad? scene) => scene is not null && sender.IsOnSameScene(scene.Name);

    private void Route(IRootSceneController sender, int code)
    {
        if (IsScene(sender, InitialScene))
        {
            Load(HasProgressBeyondFirstLevel() ? GetMapSceneToLoad() : _menuScene);
        }
        else if (IsScene(sender, _menuScene))
        {
            Load(MapSceneOfZone(code));
        }
        else if (IsScene(sender, _matchScene))
        {
            if (code < 0)
            {
                Load(_victoryScene);
            }
            else if (code == 0)
            {
                Load(_menuScene);
                RunAdStep();
            }
            else
            {
                Load(MapSceneOfZone(code));
                if (MustShowStandardAd)
                {
                    RunAdStep();
                }
            }
        }
        else if (IsScene(sender, _victoryScene))
        {
            Load(_menuScene);
        }
        else if (Array.Exists(_mapScenes ?? [], map => IsScene(sender, map)))
        {
            if (code >= 1)
            {
                CurrentLevelId = code;
                Load(_matchScene);
            }
            else
            {
                Load(_menuScene);
            }
        }
    }

    private bool HasProgressBeyondFirstLevel()
        => GetMatchProfiler() is { } match && Exists(match) && match.HasLoadedDataOnce && match._data is { MaximumLevelId: > 1 };

    private void Load(SceneToLoad? scene) => StartRoutine(LoadRootSceneUnattended(scene));

    private SceneToLoad? GetMapSceneToLoad() => MapSceneOfZone(_gameSetup?.GetZoneId(GetCurrentZone()) ?? 0);

    /// <summary>The map of the 1-based zone id; a zone with no map (0, negative, beyond the list, unlisted) falls back to the menu.</summary>
    private SceneToLoad? MapSceneOfZone(int zoneId)
    {
        var maps = _mapScenes ?? [];
        if (zoneId >= 1 && zoneId <= maps.Length && maps[zoneId - 1] is { } map)
        {
            return map;
        }

        GameException.LogWarning(this, PriorityLevels.High, "No map scene for zone {0} (map scenes: {1}); loading '{2}' instead.", zoneId, maps.Length, _fallbackScene?.Name);
        return _fallbackScene;
    }

    private void RunAdStep()
    {
        var ads = Factory.GetManager<AdsManager>();
        if (ads is not null && Exists(ads) && ads.IsStandardAdAvailable)
        {
            MustShowStandardAd = false;
            SendAdEvent(AdOffer, true);
            SendAdEvent(AdStart, null);
            ads.ShowStandardVideoAd(OnStandardAdEnded);
        }
        else
        {
            SendAdEvent(AdSkip, false);
        }
    }

    private void OnStandardAdEnded(AdShowResult result)
    {
        switch (result)
        {
            case AdShowResult.Finished:
                SendAdEvent(AdComplete, null);
                GameException.LogWarning(this, PriorityLevels.Lowest, "Video completed! (standard)");
                break;
            case AdShowResult.Skipped:
                SendAdEvent(AdSkip, true);
                GameException.LogWarning(this, PriorityLevels.Lowest, "Video skipped by player (standard) ...");
                break;
            case AdShowResult.Failed:
                SendAdEvent(AdSkip, false);
                GameException.LogWarning(this, PriorityLevels.Lowest, "Video failed to show (standard) ...");
                break;
            default:
                GameException.LogWarning(this, PriorityLevels.Lowest, string.Empty);
                break;
        }
    }

    /// <summary>One ad event of the after-match flow; a failing analytics service never stops the flow.</summary>
    private void SendAdEvent(string kind, bool? wasAdAvailable)
    {
        var data = new Dictionary<string, object?> { [OnGameOverKey] = true };
        if (wasAdAvailable is { } available)
        {
            data[WasAdAvailableKey] = available;
        }

        try
        {
            Host.Analytics.AdEvent(kind, false, Host.Online.Ads.NetworkName, null, data);
        }
#pragma warning disable CA1031 // Any failure of the service is reported and passed over.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Analytics: {0}.", exception.Message);
        }
    }

    private void LogMissingVolumeParameter()
        => GameException.LogException(this, true, "parameter", "The audio mixer {0} used by the audio manager does not expose a '{1}' parameter.", _audioMixer?.Name ?? string.Empty, _volumeParameterId);

    private void TakePushGifts()
    {
        var flow = Factory.GetManager<SceneFlowManager>();
        if (flow is null || !Exists(flow) || flow.RootScene is not { } root || !Exists(root))
        {
            return;
        }

        if (!IsScene(root, _menuScene) && !IsMapScene(root))
        {
            return;
        }

        var backend = Factory.GetManager<FirebaseManager>();
        if (backend is null || !Exists(backend) || backend.MessageCount <= 0 || GetPlayerProfiler() is not { } player || !Exists(player))
        {
            return;
        }

        StartRoutine(ProcessMessagesCoroutine(player, backend.GetMessages(true)));
    }

    // A loop rather than a predicate: this runs every frame, and a lambda over the root would be made each time.
    private bool IsMapScene(IRootSceneController root)
    {
        foreach (var map in _mapScenes ?? [])
        {
            if (IsScene(root, map))
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator ProcessMessagesCoroutine(PlayerProfiler profiler, PushMessage?[]? messages)
    {
        // Sums in 64 bits, the coins never past what a player can hold, so no number of gifts wraps around.
        var coinCount = 0L;
        var boosterCount = 0L;
        var boosters = new Dictionary<PowerUpTypes, byte>();
        yield return null;
        if (messages is not { Length: > 0 })
        {
            yield break;
        }

        var entry = _localizedText?.CurrentData;
        var pattern = NoticePattern.Read(entry?.RawText);
        if (pattern is null)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "The gift notice's pattern '{0}' cannot be read on '{1}'; a plain one is used.", entry?.RawText ?? string.Empty, GetType().Name);
            pattern = NoticePattern.Read(FallbackNoticePattern)!;
        }

        foreach (var message in messages)
        {
            if (message?.Data is not { } data || !data.TryGetValue(MessageKey_Gifts, out var gifts) || string.IsNullOrEmpty(gifts))
            {
                continue;
            }

            var sections = 0;
            foreach (var raw in gifts.Split(';'))
            {
                if (raw.Length == 0)
                {
                    continue;
                }

                if (++sections > MaximumGiftSections)
                {
                    GameException.LogWarning(this, PriorityLevels.Low, "A gifts value of more than {0} sections on '{1}': the rest is left out.", MaximumGiftSections, GetType().Name);
                    break;
                }

                var section = raw.Trim();
                if (section.StartsWith("c:", StringComparison.Ordinal) && ReadNumber(section, out var coins))
                {
                    coinCount = Math.Min(coinCount + Math.Clamp(coins, MinimumCoinAmountGifted, MaximumCoinAmountGifted), MaximumCoinStockAmount);
                }
                else if (section.StartsWith("b:", StringComparison.Ordinal) && ReadNumber(section, out var type)
                    && Enum.IsDefined((PowerUpTypes)type))
                {
                    var kind = (PowerUpTypes)type;
                    boosters.TryGetValue(kind, out var count);
                    boosters[kind] = (byte)Math.Min(count + 1, MaximumPowerUpStockAmount);
                    boosterCount++;
                }
            }

            yield return null;
        }

        if (coinCount + boosterCount <= 0)
        {
            Acknowledge(messages);
            yield break;
        }

        // Without the profile the gifts are not given; their messages come again at the next start.
        if (!Exists(profiler))
        {
            yield break;
        }

        var playerData = profiler.Data;
        playerData.Coins = (int)Math.Min(playerData.Coins + coinCount, MaximumCoinStockAmount);
        foreach (var (kind, count) in boosters)
        {
            playerData.IncreasePowerUpStock(kind, count);
        }

        var notice = pattern.Compose(coinCount, boosterCount);
        if (Exists(_notificationText))
        {
            _notificationText!.Font = entry?.Font ?? _notificationText.Font;
            _notificationText.Text = notice;
        }

        if (Exists(_notificationPanel))
        {
            StartRoutine(DisplayPanelCoroutine());
        }

        GameException.LogWarning(this, PriorityLevels.Low, "{0}", notice);

        // The messages go only once the player's file holds their gifts: a quit or a crash before that
        // brings them again at the next start, and a save that failed leaves them waiting for the next one.
        profiler.RunWhenSaved(() => Acknowledge(messages));
    }

    private static void Acknowledge(PushMessage?[] messages)
    {
        foreach (var message in messages)
        {
            message?.Acknowledge();
        }
    }

    private static bool ReadNumber(string section, out int value)
        => int.TryParse(section.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private IEnumerator DisplayPanelCoroutine()
    {
        var panel = _notificationPanel!;
        if (!panel.Enabled)
        {
            panel.Enabled = true;
        }

        while (Exists(panel) && !panel.IsInitialized)
        {
            panel.Rebind();
            yield return null;
        }

        if (!Exists(panel))
        {
            yield break;
        }

        panel.SetParameter(_notificationParameter);
        _notificationParameter.PlaySound();
    }

    /// <summary>The five pieces of the gift notice: "opening|coin/coins|joining|power-up/power-ups|closing".</summary>
    internal sealed class NoticePattern
    {
        private readonly string _initial;
        private readonly string[] _coinNouns;
        private readonly string _connecting;
        private readonly string[] _boosterNouns;
        private readonly string _ending;

        private NoticePattern(string[] parts)
        {
            _initial = string.Format(CultureInfo.InvariantCulture, "{0} ", parts[0]);
            _coinNouns = parts[1].Split('/');
            _connecting = string.Format(CultureInfo.InvariantCulture, " {0} ", parts[2]);
            _boosterNouns = parts[3].Split('/');
            _ending = parts[4];
        }

        /// <summary>The pattern, or none when it has fewer than five parts or a noun without its plural.</summary>
        public static NoticePattern? Read(string? text)
        {
            var parts = (text ?? string.Empty).Split('|');
            return parts.Length >= 5 && parts[1].Contains('/', StringComparison.Ordinal) && parts[3].Contains('/', StringComparison.Ordinal)
                ? new NoticePattern(parts)
                : null;
        }

        public string Compose(long coinCount, long boosterCount)
        {
            var text = new StringBuilder(_initial);
            if (coinCount > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"{coinCount} {Noun(_coinNouns, coinCount)}");
            }

            if (boosterCount > 0)
            {
                if (coinCount > 0)
                {
                    text.Append(_connecting);
                }

                text.Append(CultureInfo.InvariantCulture, $"{boosterCount} {Noun(_boosterNouns, boosterCount)}");
            }

            return text.Append(_ending).ToString();
        }

        private static string Noun(string[] forms, long count) => count < 2 ? forms[0] : forms[1];
    }
}
