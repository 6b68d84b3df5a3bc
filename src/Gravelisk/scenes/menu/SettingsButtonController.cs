/*
 * Keeps a pop-out of settings buttons in step with one visible flag, an animator and a closing
 * timer. A press on the settings button opens it and starts the timer; a second press, a timer
 * tick or a root state change goes through DoReset, whose hook plays the closing animation and
 * clears the flag. Audio presses set the managers and the device data, then restart the countdown.
 * The first update starts a routine that waits for the root controller, and later updates wait for
 * the device profile to make one check of the language.
 */
using System.Collections;
using Engine.Animation;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// A settings button that pops out the language, music, sound and voice buttons; the audio buttons mute
/// and unmute their channels and keep the choice in the device profile. The pop-out closes after a few
/// seconds without input, on a second press or when the root scene changes state. When no language has
/// been chosen yet, it opens the language scene by itself once the device profile has loaded.
/// </summary>
public sealed class SettingsButtonController : ControllerBase
{
    internal UIButtonController? _settingsButton;
    internal UIButtonController? _languageButton;
    internal UIButtonController? _musicButton;
    internal UIButtonController? _soundButton;
    internal UIButtonController? _voiceButton;
    internal SceneToLoad? _localizationScene;
    internal AnimatorParameter _appear = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _disappear = new("LetDisappear", AnimatorParameterTypes.Trigger, 0f);
    internal float _waitToClosePanel = 5f;
    internal TimerStandard? _timer = TimerStandard.Create(nameof(SettingsButtonController), 5f, TimerBase.TimerResetTypes.Total);
    internal RootSceneControllerBase? _rootController;
    /// <summary>
    /// Set when the search for the root controller starts, not when it succeeds; _rootController
    /// stays null until then.
    /// </summary>
    internal bool _hasFetchedRootController;
    internal bool _hasCheckedLocalization;
    internal Animator? _animator;

    /// <summary>
    /// Kept so that another press can tell whether the load it started is still running.
    /// </summary>
    private Engine.Routines.Routine? _localizationLoad;

    /// <summary>
    /// Turned on only by the settings button and off only by a reset. The reset reads it to decide
    /// whether there is anything to close.
    /// </summary>
    public bool AreSettingsVisible { get; private set; }

    public float WaitBeforeClosingPanel
    {
        get => _waitToClosePanel;
        set
        {
            // A negative wait becomes 0, and the timer gets the bounded value at once so that the
            // two stay equal.
            _waitToClosePanel = Math.Max(0f, value);
            if (_timer is not null)
            {
                _timer.TickTime = _waitToClosePanel;
            }
        }
    }

    public void OnSettingsButtonClickEvent(UIButtonController sender)
    {
        if (AreSettingsVisible)
        {
            DoReset();
            return;
        }

        // The colours are refreshed at each opening from the managers' real state, since
        // OnAudioButtonClickEvent later reads the colour as the mute state. A missing manager
        // counts as not muted and gives the primary colour.
        _musicButton?.SetColorToUse(Factory.GetManager<MusicManager>()?.IsMuted != true);
        _soundButton?.SetColorToUse(Factory.GetManager<SoundManager>()?.IsMuted != true);
        _voiceButton?.SetColorToUse(Factory.GetManager<VoiceManager>()?.IsMuted != true);
        AreSettingsVisible = true;
        _animator.SetParameter(_appear);
        _timer?.Play();
        GameException.LogMessage(this, "Note", "The settings pop out.");
    }

    /// <summary>Loads the language scene over the root, unless it is there already or on its way (two would stack).</summary>
    public void OnLocalizationButtonClickEvent(UIButtonController sender)
    {
        // A finished load no longer blocks, so the language scene can be opened again after it has
        // been unloaded.
        if (SceneFlowManager.Instance is not { } flow || _localizationScene is not { } scene
            || _localizationLoad is { IsDone: false } || Host.Scenes.GetSceneByName(scene.Name) is { IsLoaded: true })
        {
            return;
        }

        _localizationLoad = StartRoutine(flow.LoadAdditiveScene(scene));
    }

    /// <summary>The pressed button has switched its colour already: muted is exactly "no longer the primary colour".</summary>
    public void OnAudioButtonClickEvent(UIButtonController sender)
    {
        var muted = sender is not null && !sender.IsUsingPrimaryColor;
        // Without a device profile the channel is still muted or unmuted, but the choice is not
        // stored.
        var data = GameLinks.Device is { } device && Exists(device) ? device.Data : null;
        if (sender == _musicButton)
        {
            GameAudio.SetMuted(Factory.GetManager<MusicManager>(), muted);
            if (data is not null)
            {
                data.IsMusicAudioMuted = muted;
            }
        }
        else if (sender == _soundButton)
        {
            GameAudio.SetMuted(Factory.GetManager<SoundManager>(), muted);
            // The sound button governs two managers with a single stored flag, so both must be set
            // together.
            GameAudio.SetMuted(Factory.GetManager<AudioSequenceManager>(), muted);
            if (data is not null)
            {
                data.IsSoundAudioMuted = muted;
            }
        }
        else if (sender == _voiceButton)
        {
            GameAudio.SetMuted(Factory.GetManager<VoiceManager>(), muted);
            if (data is not null)
            {
                data.IsVoiceAudioMuted = muted;
            }
        }

        // Starts the countdown afresh: with a wait of 5, a press at 4 seconds moves the closing to
        // about 9.
        _timer?.DoReset();
    }

    public void OnTimerTickEvent(TimerStandard timer) => DoReset();

    public void OnRootSceneStateChangedEvent(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode)
    {
        if (AreSettingsVisible)
        {
            DoReset();
        }
    }

    protected override void OnAwakeExecuting()
    {
        var name = nameof(SettingsButtonController);
        _animator = GetComponent<Animator>();
        // Reports only the first missing reference, and any failure leaves all the buttons without
        // handlers.
        string? failure = !Exists(_animator) ? "No animator found on '{0}'."
            : _settingsButton is null || !Exists(_settingsButton) ? "No button for settings found on '{0}'."
            : _localizationScene is null || _languageButton is null || !Exists(_languageButton) ? "No scene and or button was assigned for localization on '{0}'."
            : _musicButton is null || _soundButton is null || _voiceButton is null ? "Not all buttons for audio were assigned on '{0}'." : null;
        if (failure is not null)
        {
            // Turned into a real null when it does not exist, because OnResetExecuting tests the
            // field for null alone.
            _animator = Exists(_animator) ? _animator : null;
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        _settingsButton!.OnClickEvent -= OnSettingsButtonClickEvent;
        _settingsButton.OnClickEvent += OnSettingsButtonClickEvent;
        _languageButton!.OnClickEvent -= OnLocalizationButtonClickEvent;
        _languageButton.OnClickEvent += OnLocalizationButtonClickEvent;
        foreach (var button in new[] { _musicButton!, _soundButton!, _voiceButton! })
        {
            // Removing first keeps a single subscription if awake runs again; the three buttons
            // share one handler, which tells them apart by sender.
            button.OnClickEvent -= OnAudioButtonClickEvent;
            button.OnClickEvent += OnAudioButtonClickEvent;
        }

        if (_timer is not null)
        {
            AddTimer(_timer);
            // Not a self-assignment without effect: the setter bounds the value and copies it to
            // the timer, replacing the tick time the timer was created with.
            WaitBeforeClosingPanel = _waitToClosePanel;
            _timer.OnTimeTickEvent -= OnTimerTickEvent;
            _timer.OnTimeTickEvent += OnTimerTickEvent;
        }
    }

    protected override void OnDestroyExecuting()
    {
        _rootController.Dismiss(this);
        foreach (var button in new[] { _settingsButton, _languageButton, _musicButton, _soundButton, _voiceButton })
        {
            button.Dismiss(this);
        }

        if (_timer is not null)
        {
            // Detached before the field is cleared, since afterwards the timer can no longer be
            // reached from here.
            _timer.OnTimeTickEvent -= OnTimerTickEvent;
            _timer = null;
        }
    }

    protected override void OnResetExecuting()
    {
        // The trigger is sent only when the buttons are out, so a reset of a closed pop-out does
        // not play the closing animation. This has to be read before the flag is cleared below.
        if (AreSettingsVisible && _animator is not null)
        {
            _animator.SetParameter(_disappear);
        }

        if (AreSettingsVisible)
        {
            GameException.LogMessage(this, "Note", "The settings close.");
        }

        base.OnResetExecuting();
        AreSettingsVisible = false;
        // Stops the countdown so that a pop-out closed by hand gets no later tick.
        _timer?.Stop();
    }

    protected override void OnUpdateExecuting()
    {
        if (!_hasFetchedRootController)
        {
            // Raised before the routine starts, or each update during the search would start
            // another one.
            _hasFetchedRootController = true;
            StartRoutine(FetchRootController());
        }

        // Until the profile has loaded, an unknown language would only mean that nothing has been
        // read yet, so the check is put off to a later update.
        if (_hasCheckedLocalization || GameLinks.Device is not { HasLoadedDataOnce: true } device)
        {
            return;
        }

        // Raised before the result is known, so the language scene opens by itself at most once,
        // even if the player leaves it without choosing.
        _hasCheckedLocalization = true;
        if (device.IsLocalizationUnknown)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Opening localization scene on '{0}' since language is unknown.", nameof(SettingsButtonController));
            OnLocalizationButtonClickEvent(_languageButton!);
        }
    }

    private IEnumerator FetchRootController()
    {
        RootSceneControllerBase? root;
        // Looks once a frame, because the flow manager or its root scene may not exist yet when
        // this object first updates.
        while ((root = SceneFlowManager.Instance?.RootScene) is null)
        {
            yield return null;
        }

        // Stored so that OnDestroyExecuting can dismiss it.
        _rootController = root;
        root.OnRootSceneStateChangedEvent -= OnRootSceneStateChangedEvent;
        root.OnRootSceneStateChangedEvent += OnRootSceneStateChangedEvent;
    }
}
