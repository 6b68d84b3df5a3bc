/*
 * Runs the menu from awake to exit. One awake method checks the references and attaches the
 * handlers, while a routine starts the music, loads the zone scene, finds its picker and then
 * steps through the base awake routine. After that, events drive it: clicks go through one
 * dispatcher, the picker reports a zone id, the two panels report a yes/no result and a timer
 * ticks the birds. A zone choice becomes a routine that either re-enables the Play button's group
 * or moves to the target state with the id as result code. The click and zone handlers share one
 * flag, which blocks further input meanwhile.
 */
using System.Collections;
using System.Numerics;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Timers;
using Orvandel.Gravelisk.Scenes.MenuScene.Zones;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// The menu, the game's main root scene: its music and birds, the zone picker loaded over it, and four
/// buttons: Play (the zone picker), the theme (the normal or the creepy look), rate-us (the store page) and
/// the social network's sign-in (or the question to sign out). The back key asks whether to quit. Choosing an
/// open zone leaves with its 1-based id, and the game manager loads that zone's map. On the desktop the
/// platform is never the one whose store hides the sign-in, so the sign-in button always shows.
/// </summary>
public sealed class MenuSceneController : RootSceneControllerBase
{
    public const float MinimumPickTimeValue = AmbientSounds.MinimumPickTimeValue;
    public const float MaximumPickTimeValue = AmbientSounds.MaximumPickTimeValue;

    /// <summary>
    /// Entered by CarryOutChoice with the chosen zone id as its result code. DoAwakeAttended
    /// refuses to wire the menu while this is null.
    /// </summary>
    internal SceneState? _targetStateOnEnd;
    internal MenuCameraHandler? _mainCamera;
    internal UIButtonController? _playButton;
    internal UIButtonController? _themeButton;
    internal UIButtonController? _rateUsButton;
    internal UIButtonController? _facebookButton;
    internal QuitPanelController? _logOutPanel;
    internal QuitPanelController? _quitPanel;
    internal MusicClipDefinition? _menuTrack;
    internal Vector2 _soundPicktime = new(5f, 15f);
    internal SoundPool? _birdSoundPool;
    internal SceneToLoad? _zoneScene;
    internal ZoneSelectorController? _zoneSelector;
    internal SceneToLoad? _localizationScene;
    /// <summary>
    /// Seconds between the picker's event and its hiding. A cancel waits just as long as a chosen
    /// zone.
    /// </summary>
    internal float _waitBeforeMovingToMap = 1f;
    /// <summary>
    /// The tick time of 2 given here does not last: DoAwakeUnattended sets 0.5 before it first
    /// plays the timer.
    /// </summary>
    internal TimerStandard? _birdPickTimer = TimerStandard.Create("BirdSounds", 2f, TimerBase.TimerResetTypes.Total);

    // A zone chosen (or the picker cancelled) is carried out before anything else is taken.
    private bool _isCarryingOutChoice;

    public float WaitBeforeLoadingMap
    {
        get => _waitBeforeMovingToMap;
        // A negative wait becomes 0, so -1 is stored as 0.
        set => _waitBeforeMovingToMap = Math.Max(0f, value);
    }

    public Vector2 BirdSoundTickTime
    {
        get => _soundPicktime;
        set => _soundPicktime = AmbientSounds.BoundPickTime(value, _soundPicktime);
    }

    public ZoneSelectorController? ZoneSelector => _zoneSelector;

    /// <summary>
    /// Goes back to false only when the picker was cancelled; after an open zone is chosen it stays
    /// true while the menu is being left.
    /// </summary>
    public bool IsCarryingOutChoice => _isCarryingOutChoice;

    public void OnButtonClick(UIButtonController sender)
    {
        // Drops clicks on the theme, rate-us and sign-in buttons too, not just on Play.
        if (_isCarryingOutChoice)
        {
            return;
        }

        // The null tests matter because a button field may be null, as the optional sign-in button
        // can be: a null sender would otherwise equal it and start its action.
        if (sender is not null && sender == _playButton)
        {
            OnPlayButtonClicked();
        }
        else if (sender is not null && sender == _themeButton)
        {
            OnThemeButtonClicked(sender);
        }
        else if (sender is not null && sender == _rateUsButton)
        {
            ServiceLinks.OpenStorePage();
        }
        else if (sender is not null && sender == _facebookButton)
        {
            OnFacebookButtonClicked();
        }
        else
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Button '{0}' not recognized on Click event for '{1}'.", sender is null ? "null" : sender.Text, GetType().Name);
        }
    }

    public void OnZoneSelectedEvent(ZoneSelectorController sender, int zoneId)
    {
        if (_isCarryingOutChoice)
        {
            return;
        }

        // A zone that cannot be entered closes the picker as a cancel would, rather than leaving it empty.
        var isOpen = zoneId >= 1 && Factory.GetManager<GameManagerFinal>()?.IsZoneAvailable(zoneId) == true;
        // Raised before the routine starts, so a second event during the wait is dropped. An id
        // below 1, a missing game manager and a zone that is not available all take the cancelled
        // route.
        _isCarryingOutChoice = true;
        StartRoutine(CarryOutChoice(isOpen ? zoneId : ZoneSelectorController.CancelledZoneId));
    }

    public void OnLogOutSelectionDoneEvent(OptionPanelControllerBase sender, int result)
    {
        if (result == (int)QuitPanelController.Results.Yes)
        {
            Factory.GetManager<FirebaseManager>()?.LogOut();
        }
    }

    /// <summary>Yes ends the game as the window's close does, so that what is unsaved is written first.</summary>
    public void OnQuitSelectionDoneEvent(OptionPanelControllerBase sender, int result)
    {
        // The cast only serves the log, where a result outside the enum would print as its number.
        GameException.LogMessage(this, "Note", "The quit question is answered {0}.", ((QuitPanelController.Results)result).ToString());
        if (result == (int)QuitPanelController.Results.Yes)
        {
            Host.Application.Quit();
        }
    }

    public void OnBirdTimeTickEvent(TimerStandard sender) => AmbientSounds.PlayNext(sender, _soundPicktime, _birdSoundPool, Host.Random);

    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult)
    {
        // Accepts every requested state and carries the code through unchanged, so a request made
        // with 3 yields a result with 3.
        sceneResult = new SceneResult(false, behaviourResultCode);
        return true;
    }

    protected override void DoAwakeAttended()
    {
        var name = GetType().Name;
        // The chain stops at the first missing reference, so one message is logged even when
        // several are absent. Any failure leaves the method before a handler is attached.
        string? failure = _targetStateOnEnd is null ? "No target state has been set on '{0}'."
            : _mainCamera is null || !Exists(_mainCamera) ? "No camera found on '{0}'."
            : _playButton is null || !Exists(_playButton) ? "Game button not assigned to '{0}'."
            : _themeButton is null || !Exists(_themeButton) ? "Theme button not assigned to '{0}'."
            : _rateUsButton is null || !Exists(_rateUsButton) ? "Rate button not assigned to '{0}'."
            : _logOutPanel is null || !Exists(_logOutPanel) ? "LogOut panel not assigned to '{0}'."
            : _quitPanel is null || !Exists(_quitPanel) ? "Quit panel not assigned to '{0}'." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        // The sign-in button is optional: a menu without it simply offers no sign-in.
        foreach (var button in new[] { _playButton, _themeButton, _rateUsButton, _facebookButton })
        {
            if (button is not null && Exists(button))
            {
                // Removing before adding keeps one subscription per button if this runs again;
                // with two, a single click would switch the theme on and straight back off.
                button.OnClickEvent -= OnButtonClick;
                button.OnClickEvent += OnButtonClick;
            }
        }

        _logOutPanel!.OnSelectionDoneEvent -= OnLogOutSelectionDoneEvent;
        _logOutPanel.OnSelectionDoneEvent += OnLogOutSelectionDoneEvent;
        _quitPanel!.OnSelectionDoneEvent -= OnQuitSelectionDoneEvent;
        _quitPanel.OnSelectionDoneEvent += OnQuitSelectionDoneEvent;
        if (_birdPickTimer is { } timer)
        {
            // Only registers the timer and its handler here; DoAwakeUnattended plays it once the
            // zone scene has been found.
            AddTimer(timer);
            timer.OnTimeTickEvent -= OnBirdTimeTickEvent;
            timer.OnTimeTickEvent += OnBirdTimeTickEvent;
        }
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
        // Starts the track only when nothing is playing or another clip is, so music that already
        // plays this track runs on without a restart.
        if (Factory.GetManager<MusicManager>() is { } music && (music.PlaybackState != AudioPlayBackStates.Playing || !ReferenceEquals(music.Clip, _menuTrack)))
        {
            music.Play(_menuTrack);
        }

        // Without a zone scene the routine ends here, so the base awake routine, the birds and the
        // first state change do not run.
        if (_zoneScene is null)
        {
            GameException.LogException(this, true, "reference", "No scene has been set on '{0}' for zones.", GetType().Name);
            yield break;
        }

        // The load runs as a routine of its own and is not awaited. The loop below looks for the
        // zone controller once a frame instead, and everything after it relies on that controller
        // being there.
        StartRoutine(LoadAdditiveSceneUnattended(_zoneScene));
        var zones = Host.Scenes.FindFirstObjectOfType<ZoneSceneController>(true);
        yield return null;
        while (zones is null || !Exists(zones))
        {
            zones = Host.Scenes.FindFirstObjectOfType<ZoneSceneController>(true);
            yield return null;
        }

        _zoneSelector = zones.ZoneController;
        // The picker is subscribed to and then switched off, so it stays hidden until
        // OnPlayButtonClicked activates its node.
        if (_zoneSelector is { } selector && Exists(selector))
        {
            selector.OnZoneSelectedEvent -= OnZoneSelectedEvent;
            selector.OnZoneSelectedEvent += OnZoneSelectedEvent;
            selector.Node.SetActive(false);
        }

        // Steps the base routine by hand and passes on whatever it yields, so its waits still
        // hold. The lines after the loop run only when it has finished.
        var start = base.DoAwakeUnattended();
        while (start.MoveNext())
        {
            yield return start.Current;
        }

        _birdSoundPool?.Initialize();
        if (_birdPickTimer is { } timer)
        {
            // Makes the first bird tick come after 0.5. The timer starts ahead of the two-second
            // wait below, so birds can be heard before the menu changes state.
            timer.TickTime = 0.5f;
            timer.Play();
        }

        yield return new WaitForSeconds(2f);
        MoveToState(1, 0);

        // For the scripts that play the menu through the window.
        GameException.LogMessage(this, "Note", "The menu waits for the player.");
    }

    protected override void OnUpdateExecuting()
    {
        // The release is consumed before the panel opens, because the panel also answers to the
        // back key and the same press should not count as its answer.
        if (Host.Ui.BackKey.IsReleased && CanAskToQuit())
        {
            Host.Ui.BackKey.Consume();
            _quitPanel!.Show(null);
            GameException.LogMessage(this, "Note", "The menu asks whether to quit.");
        }

        // Before the device profile is in, the theme would save the defaults over every other preference. A load
        // that failed is over too: the defaults are then the preferences, and the menu must not stay locked.
        if (GameLinks.Device is { HasEndedLoadAttempt: true })
        {
            foreach (var button in new[] { _playButton, _themeButton })
            {
                // Checked on every update, so once the load attempt has ended, any other code that
                // makes these two buttons non-interactable is overruled on the next update.
                if (button is not null && Exists(button) && !button.IsInteractable)
                {
                    button.IsInteractable = true;
                }
            }
        }
    }

    protected override void OnDestroyExecuting()
    {
        foreach (var button in new[] { _playButton, _themeButton, _rateUsButton, _facebookButton })
        {
            button.Dismiss(this);
        }

        _zoneSelector.Dismiss(this);
        _logOutPanel.Dismiss(this);
        _quitPanel.Dismiss(this);
        if (_birdPickTimer is { } timer)
        {
            // Stopped and detached so that no tick reaches this controller once it is destroyed.
            timer.Stop();
            timer.OnTimeTickEvent -= OnBirdTimeTickEvent;
        }

        base.OnDestroyExecuting();
    }

    /// <summary>
    /// A null scene, an empty name or an absent engine host all give false, and the first two do so
    /// without looking up a scene.
    /// </summary>
    private static bool IsLoaded(SceneToLoad? scene)
        => scene is { Name.Length: > 0 } && Engine.Loop.EngineHost.Current?.Scenes.GetSceneByName(scene.Name) is { IsLoaded: true };

    /// <summary>
    /// A missing quit panel prevents the question, which is why the caller can use the field
    /// without a null test. A missing picker or sign-out panel does not prevent it; those two block
    /// only while they are open, as the language scene does while loaded.
    /// </summary>
    private bool CanAskToQuit()
        => _quitPanel is not null && Exists(_quitPanel) && !_quitPanel.IsWaitingInput
            && !IsLoaded(_localizationScene)
            && (_zoneSelector is null || !Exists(_zoneSelector) || !_zoneSelector.IsEnabled)
            && (_logOutPanel is null || !Exists(_logOutPanel) || !_logOutPanel.IsWaitingInput);

    private void OnPlayButtonClicked()
    {
        // The picker is known only after DoAwakeUnattended has found it. Testing it before the
        // group is disabled matters: a press that comes too early would otherwise lock the buttons
        // with no picker to cancel.
        if (_zoneSelector is not { } selector || !Exists(selector))
        {
            return;
        }

        if (_playButton?.Handler is { } group)
        {
            // Stays disabled while the picker is open. CarryOutChoice enables it again on a
            // cancel, but not on the way to a map.
            group.IsEnabled = false;
        }

        // The node was deactivated during awake, so it is activated before the picker is asked to
        // show itself.
        selector.Node.SetActive(true);
        selector.Show();
    }

    private void OnThemeButtonClicked(UIButtonController sender)
    {
        // Without a device profile neither the preference nor the camera changes, so the two
        // cannot drift apart.
        if (GameLinks.Device is not { } device || !Exists(device))
        {
            return;
        }

        // The new value is the opposite of the stored preference, not of what the camera shows.
        var creepy = !device.Data.IsUsingCreepyTheme;
        device.Data.IsUsingCreepyTheme = creepy;
        GameException.LogMessage(this, "Note", "The menu's theme is {0}.", creepy ? "creepy" : "normal");
        _mainCamera?.SetCreepyModeState(creepy ? ActivationStates.On : ActivationStates.Off);
        // The extra sound goes only with the switch to creepy; switching back to normal does not
        // play it.
        if (creepy && sender is not null)
        {
            sender.PlaySound(1);
        }
    }

    private void OnFacebookButtonClicked()
    {
        // The logged-in state is read from one manager, while signing in and out go through the
        // other. A missing FacebookManager counts as not logged in and leads to LogIn; the panel's
        // answer arrives in OnLogOutSelectionDoneEvent.
        if (Factory.GetManager<FacebookManager>() is { IsUserLogged: true })
        {
            _logOutPanel?.Show(null);
            GameException.LogMessage(this, "Note", "The menu asks whether to sign out.");
        }
        else
        {
            Factory.GetManager<FirebaseManager>()?.LogIn();
        }
    }

    /// <summary>
    /// With the default wait, an open zone 3 is held for 1 second, the picker hides, a frame passes
    /// and the menu moves to the target state with code 3. An id of 0 or less takes the same wait
    /// and hide, then unlocks the menu and stays.
    /// </summary>
    private IEnumerator CarryOutChoice(int zoneId)
    {
        yield return new WaitForSeconds(_waitBeforeMovingToMap);
        _zoneSelector?.Hide();
        yield return null;
        if (zoneId <= 0)
        {
            if (_playButton?.Handler is { } group)
            {
                group.IsEnabled = true;
            }

            // Cleared on this path alone. When a zone is entered the flag stays up, so late clicks
            // are ignored while the scene is being left.
            _isCarryingOutChoice = false;
            yield break;
        }

        MoveToState(_targetStateOnEnd, zoneId);
    }
}
