using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Platform;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Timers;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.RateUsScene;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// The root of a zone's map: it wires the trail, the marker and the camera, starts the music and the
/// ambience, decides on entry whether the map shows a freshly unlocked level or lets the player choose,
/// pauses while the in-app store or the language scene lies over it (not under the power-up shop or the rate-us
/// question, which it asks at start when it is due), leaves to the menu on the back button or the back key,
/// and plays bird calls (and, in the creepy theme, thunder) now and then.
/// </summary>
public sealed class MapSceneController : RootSceneControllerBase
{
    public const float MinimumPickTimeValue = AmbientSounds.MinimumPickTimeValue;
    public const float MaximumPickTimeValue = AmbientSounds.MaximumPickTimeValue;

    /// <summary>The wait before the level-up flag is read and cleared, after a frame's wait; the bosses read it first.</summary>
    public const float FlagReadWait = 0.25f;

    internal MapCameraHandler? _camera;
    internal MapPlayerHandler? _player;
    internal MapTrailHandler? _trail;
    internal SceneState? _pauseState;
    internal UIButtonController? _buyCoinsButton;
    internal UIButtonController? _localizationButton;
    internal UIButtonController? _backButton;
    internal CoinOfferController? _coinOfferController;
    internal bool? _doShowCoinOffer = false;
    internal MatchStoreSelectorPanelController? _storePanel;
    internal SceneToLoad? _storeScene;
    internal SceneToLoad? _inappScene;
    internal SceneToLoad? _localizationScene;
    internal SceneToLoad? _rateUsScene;
    internal MusicClipDefinition? _mapTrack;
    internal Vector2 _thunderPickTime = new(5f, 15f);
    internal Vector2 _soundPickTime = new(5f, 15f);
    internal SoundPool? _birdSoundPool;
    internal AudioSource? _ambience;
    internal AudioClip? _normalAmbience;
    internal AudioClip? _creepyAmbience;
    internal SoundClipDefinition? _thunder;
    internal TimerStandard _birdPickTimer = TimerStandard.Create("BirdPick", 2f, TimerBase.TimerResetTypes.Total);
    internal TimerStandard _thunderPickTimer = TimerStandard.Create("ThunderPick", 2f, TimerBase.TimerResetTypes.Total);

    private static readonly WaitForSeconds FlagWait = new(FlagReadWait);

    /// <summary>The values of the map's state assets.</summary>
    public enum States
    {
        Off = 0,
        On = 1,
        Leaving = 8,
    }

    /// <summary>The codes the On state is entered with.</summary>
    public enum Results
    {
        On_SelectLevel = 0,
        On_UnlockLevel = 1,
    }

    public MapCameraHandler? Camera => _camera;

    public MapPlayerHandler? Player => _player;

    public MapTrailHandler? Trail => _trail;

    public SceneState? PauseState => _pauseState;

    public CoinOfferController? CoinOffer => _coinOfferController;

    public MatchStoreSelectorPanelController? StorePanel => _storePanel;

    /// <summary>Whether the creation check found every reference and hooked the buttons.</summary>
    public bool IsWired { get; private set; }

    /// <summary>Whether the coin offer is to come back (true), stays away for now (false), or is left alone (none).</summary>
    public bool? DoShowCoinOffer => _doShowCoinOffer;

    public Vector2 BirdSoundTickTime
    {
        get => _soundPickTime;
        set => _soundPickTime = AmbientSounds.BoundPickTime(value, _soundPickTime);
    }

    public Vector2 ThunderSoundTickTime
    {
        get => _thunderPickTime;
        set => _thunderPickTime = AmbientSounds.BoundPickTime(value, _thunderPickTime);
    }

    /// <summary>Whether the back key is the map's: no known scene lies over it and the store selector waits for nothing.</summary>
    public bool CanProcessEscapeRequests
        => !IsLoaded(_storeScene) && !IsLoaded(_inappScene) && !IsLoaded(_localizationScene) && !IsLoaded(_rateUsScene)
            && (_storePanel is null || !Exists(_storePanel) || !_storePanel.IsWaitingInput);

    /// <summary>Called by the scenes that lie over the map when they close, and by the store selector's Back: the map plays on.</summary>
    public void Unpause(SceneControllerBase? requester)
    {
        if (_pauseState is not null && Equals(CurrentState, _pauseState))
        {
            MoveToState(1, (int)Results.On_SelectLevel);
            return;
        }

        GameException.LogWarning(this, PriorityLevels.Low, "Scene controller '{0}' has requested to unpause the map when it is not paused.", requester is null ? "n/a" : requester.GetType().Name);
    }

    public void OnStoreClickEvent(UIButtonController sender)
    {
        MoveToState(_pauseState, 0);
        ShowStore();
    }

    /// <summary>The language scene lies over the map while it is open; without one in the game the map plays on.</summary>
    public void OnLocalizationClickEvent(UIButtonController sender)
    {
        if (_localizationScene is { Name.Length: > 0 } scene && Host.Scenes.IsRegistered(scene.Name))
        {
            MoveToState(_pauseState, 0);
        }
    }

    public void OnBackButtonClickEvent(UIButtonController sender)
    {
        if (Factory.GetManager<AdsManager>() is { IsDisplayAdAvailable: true } ads)
        {
            ads.ShowDisplayAd(null);
        }

        LeaveToMenu();
    }

    public void OnStoreSelectionDoneEvent(OptionPanelControllerBase sender, int result)
    {
        if (result == (int)MatchStoreSelectorPanelController.Results.Back)
        {
            Unpause(null);
        }
    }

    public void OnBirdTimeTickEvent(TimerStandard sender) => AmbientSounds.PlayNext(sender, _soundPickTime, _birdSoundPool, Host.Random);

    public void OnThunderTimeTickEvent(TimerStandard sender)
    {
        sender.TickTime = Engine.Maths.RandomExtensions.Range(Host.Random, _thunderPickTime.X, _thunderPickTime.Y);
        GameAudio.PlaySound(_thunder);
    }

    protected override void DoAwakeAttended()
    {
        IsWired = false;
        var name = nameof(MapSceneController);
        var failure = _pauseState is null ? "No 'Pause' scene state attached to {0}."
            : !Exists(_buyCoinsButton) ? "No button attached to {0} to buy coins."
            : !Exists(_localizationButton) ? "No button attached to {0} for localization."
            : !Exists(_backButton) ? "No back button attached to {0}."
            : !Exists(_camera) ? "No camera attached to {0}"
            : !Exists(_player) ? "No player marker attached to {0}"
            : !Exists(_trail) ? "No trail attached to {0}"
            : !Exists(_coinOfferController) ? "No controller has been assigned to '{0}' for the coin offer."
            : !Exists(_storePanel) ? "No controller has been assigned on '{0}' for the store selector." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        _camera!.Goal = CameraGoals.None;
        _player!.IsEnabled = false;
        _camera.IsEnabled = false;
        _trail!.IsSelectionEnabled = false;
        _trail.IsEnabled = false;
        _buyCoinsButton!.OnClickEvent -= OnStoreClickEvent;
        _buyCoinsButton.OnClickEvent += OnStoreClickEvent;
        _localizationButton!.OnClickEvent -= OnLocalizationClickEvent;
        _localizationButton.OnClickEvent += OnLocalizationClickEvent;
        _backButton!.OnClickEvent -= OnBackButtonClickEvent;
        _backButton.OnClickEvent += OnBackButtonClickEvent;
        AddTimer(_birdPickTimer);
        _birdPickTimer.OnTimeTickEvent -= OnBirdTimeTickEvent;
        _birdPickTimer.OnTimeTickEvent += OnBirdTimeTickEvent;
        AddTimer(_thunderPickTimer);
        _thunderPickTimer.OnTimeTickEvent -= OnThunderTimeTickEvent;
        _thunderPickTimer.OnTimeTickEvent += OnThunderTimeTickEvent;
        _storePanel!.OnSelectionDoneEvent -= OnStoreSelectionDoneEvent;
        _storePanel.OnSelectionDoneEvent += OnStoreSelectionDoneEvent;

        // A press that begins while something lies over the map is not the map's.
        _trail.PointerGate.IsCovered = IsCovered;
        foreach (var definition in _camera._goalBehaviours ?? [])
        {
            if (definition?.Behaviour is MapCameraBehaviour drag)
            {
                drag.PointerGate.IsCovered = IsCovered;
            }
        }

        IsWired = true;
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        var start = base.DoAwakeUnattended();
        while (start.MoveNext())
        {
            yield return start.Current;
        }

        if (Factory.GetManager<MusicManager>() is { } music && (music.PlaybackState != AudioPlayBackStates.Playing || music.Clip != _mapTrack))
        {
            music.Play(_mapTrack);
        }

        yield return FlagWait;
        var result = Results.On_SelectLevel;
        if (GameManagerFinal.Instance?.GetMatchProfiler() is { HasJustMovedOneLevelUp: true } profiler)
        {
            result = Results.On_UnlockLevel;
            profiler.HasJustMovedOneLevelUp = false;
        }

        _birdSoundPool?.Initialize();
        _birdPickTimer.TickTime = 0.5f;
        _birdPickTimer.Play();
        var isCreepy = GameLinks.Device is { } device && Exists(device) && device.Data.IsUsingCreepyTheme;
        if (isCreepy)
        {
            _thunderPickTimer.TickTime = 1f;
            _thunderPickTimer.Play();
        }

        if (Exists(_ambience))
        {
            _ambience.Clip = isCreepy ? _creepyAmbience : _normalAmbience;
            _ambience.Play();
        }

        MoveToState(1, (int)result);
        if (_rateUsScene is { Name.Length: > 0 } && DispatchManager.InternetReachability != NetworkReachability.NotReachable
            && RateUsSceneController.CheckIfRateUsQuestionMustBeAsked())
        {
            StartRoutine(LoadAdditiveSceneUnattended(_rateUsScene));
        }
    }

    protected override void OnResetExecuting()
    {
        if (IsDestroyed || HasDestroyBeenCalled)
        {
            return;
        }

        if (Exists(_trail) && Exists(_player))
        {
            _player.JumpToPosition(_trail.GetStep(true));
            if (Exists(_camera))
            {
                var at = _player.WorldPosition with { Z = _camera.Transform.Position.Z };
                _camera.GetValidPosition(ref at);
                _camera.Transform.Position = at;
            }
        }

        base.OnResetExecuting();
    }

    protected override void OnUpdateExecuting()
    {
        var canProcessEscape = CanProcessEscapeRequests;
        if (_doShowCoinOffer == true && Exists(_coinOfferController) && !_coinOfferController.Node.ActiveSelf && canProcessEscape)
        {
            _coinOfferController.Node.SetActive(true);
            _coinOfferController.DoReset();
            _doShowCoinOffer = null;
        }
        else if (_doShowCoinOffer == false && !canProcessEscape)
        {
            _doShowCoinOffer = true;
        }

        if (canProcessEscape && Host.Ui.BackKey.IsReleased)
        {
            Host.Ui.BackKey.Consume();
            LeaveToMenu();
        }
    }

    protected override void OnDestroyExecuting()
    {
        _buyCoinsButton.Dismiss(this);
        _localizationButton.Dismiss(this);
        _backButton.Dismiss(this);
        _storePanel.Dismiss(this);
        _birdPickTimer.OnTimeTickEvent -= OnBirdTimeTickEvent;
        _thunderPickTimer.OnTimeTickEvent -= OnThunderTimeTickEvent;
        _coinOfferController = null;
        base.OnDestroyExecuting();
    }

    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult)
    {
        sceneResult = new SceneResult(false, behaviourResultCode);
        MapNote.State(this, requestedState.Name, behaviourResultCode);
        if (_pauseState is not null && Equals(requestedState, _pauseState))
        {
            DisableMap();
        }

        return true;
    }

    private static bool IsLoaded(SceneToLoad? scene)
        => scene is { Name.Length: > 0 } && Engine.Loop.EngineHost.Current?.Scenes.GetSceneByName(scene.Name) is { IsLoaded: true };

    private bool IsCovered() => !CanProcessEscapeRequests;

    /// <summary>The pause's part: trail, marker and camera stand still under what lies over the map.</summary>
    private void DisableMap()
    {
        if (Exists(_trail))
        {
            _trail.IsEnabled = false;
        }

        if (Exists(_player))
        {
            _player.IsEnabled = false;
        }

        if (Exists(_camera))
        {
            _camera.IsEnabled = false;
        }
    }

    private void ShowStore()
    {
        if (Exists(_coinOfferController))
        {
            _coinOfferController.Hide();
            _coinOfferController.DoReset();
            _coinOfferController.Node.SetActive(false);
        }

        _doShowCoinOffer = false;
        if (StoreKind.ShowsStoreSelector(Host))
        {
            _storePanel?.Show(null);
            return;
        }

        if (_storeScene is { Name.Length: > 0 })
        {
            StartRoutine(LoadAdditiveSceneUnattended(_storeScene));
        }
    }

    private void LeaveToMenu()
    {
        _backButton?.Handler?.SetInteractionOfUIElements(ActivationStates.Off);
        MoveToState(3, 0);
    }
}
