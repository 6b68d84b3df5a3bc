/*
 * Turns presses on the pause panel into result codes and settles the quit question. On waking it
 * checks its references and subscribes to the quit panel; CheckSceneState then paints the three
 * audio buttons from the managers' mute state and arms the skull animation, which a later update
 * fires. A press on the quit button only opens the quit panel, so the Back result leaves through
 * OnQuitSelectionDone, not through OnOptionSelectedEvent. The audio switches take effect at once,
 * on the manager and on the device data.
 */
using Engine.Animation;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The panel that holds a paused match: resume, quit after a yes/no question, visit the store, or switch
/// music, sound effects and voices on or off (kept in the device profile).
/// </summary>
public sealed class MatchPausePanelController : MatchStorePanelControllerBase
{
    internal QuitPanelController? _quitPanel;
    internal Animator? _skullAnimator;
    /// <summary>
    /// Set by CheckSceneState and cleared by the update that fires the trigger, so each accepted
    /// scene state plays the animation once.
    /// </summary>
    internal bool _doTriggerSkullAnimation;
    internal AnimatorParameter _flaoting = new("LetFloat", AnimatorParameterTypes.Trigger, 0f);

    /// <summary>
    /// The member names double as button ids: OnOptionSelectedEvent compares them with the buttons,
    /// ignoring case, so renaming one here cuts its button off.
    /// </summary>
    public enum Results
    {
        None = -1,
        Back = 0,
        Play = 1,
        Store = 2,
        Music = 3,
        Sounds = 4,
        Voices = 5,
    }

    /// <summary>The quit panel's answer: Yes reports the quit level and closes with Back; anything else keeps the pause.</summary>
    public void OnQuitSelectionDone(OptionPanelControllerBase sender, int result)
    {
        if (!IsEnabled || !IsWaitingInput)
        {
            return;
        }

        if (result == (int)QuitPanelController.Results.Yes)
        {
            // Without a running match the quit is still reported, as level 0.
            var level = GameLinks.Match?.Data.CurrentLevelId ?? 0;
            GameAnalytics.Send(a => a.LevelEvent(GameAnalytics.LevelQuit, level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            NotifySelectionEvent((int)Results.Back, true);
            return;
        }

        NotifySelectionEvent((int)Results.None, false);
        // Brings back the coin offer that was hidden when the quit button was pressed.
        _doShowCoinOffer = true;
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        // Only the first missing reference is reported; null means that all are present, and only
        // then is the quit panel subscribed to.
        var failure = CheckStoreReferences(true)
            ?? (_quitPanel is null || !Exists(_quitPanel) ? "No panel has been assigned to '{0}' to confirm quitting the match."
            : _coinOfferController is null || !Exists(_coinOfferController) ? "No controller has been assigned to '{0}' for the coin offer."
            : _skullAnimator is null || !Exists(_skullAnimator) ? "No animator has been assigned to '{0}' for the skull." : null);
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, nameof(MatchPausePanelController));
            return;
        }

        // Removing the handler first keeps a single subscription if this runs again; removing one
        // that is absent does nothing.
        _quitPanel!.OnSelectionDoneEvent -= OnQuitSelectionDone;
        _quitPanel.OnSelectionDoneEvent += OnQuitSelectionDone;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _quitPanel.Dismiss(this);
        _quitPanel = null;
        _skullAnimator = null;
    }

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        // The trigger waits, still armed, until the skull's node is active in the hierarchy; the
        // coin offer is asked for in the same update.
        if (_doTriggerSkullAnimation && _skullAnimator is not null && Exists(_skullAnimator) && _skullAnimator.Node.ActiveInHierarchy)
        {
            _skullAnimator.SetParameter(_flaoting);
            _doTriggerSkullAnimation = false;
            _doShowCoinOffer = true;
        }
    }

    protected override bool CheckSceneState(SceneState? currentState)
    {
        if (currentState is null)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Null state passed to the 'Paused' panel.");
            return false;
        }

        Colour("Music", Factory.GetManager<MusicManager>()?.IsMuted == true);
        Colour("Sounds", Factory.GetManager<SoundManager>()?.IsMuted == true);
        Colour("Voices", Factory.GetManager<VoiceManager>()?.IsMuted == true);
        _doTriggerSkullAnimation = true;
        return true;
    }

    protected override bool OnOptionSelectedEvent(UIButtonController sender, out int result)
    {
        // Play is the fallback and is missing from the list below, so a button whose id matches
        // none of the five resumes the match.
        var choice = Results.Play;
        foreach (var candidate in new[] { Results.Back, Results.Store, Results.Music, Results.Sounds, Results.Voices })
        {
            if (DoesButtonMatchId(sender, candidate.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                choice = candidate;
                break;
            }
        }

        if (choice is Results.Music or Results.Sounds or Results.Voices)
        {
            // The button's colour at this moment decides: primary means audible, so muted is
            // false; otherwise it is true. Colour paints by the same rule, and the two must stay
            // in step.
            Switch(choice, !sender.IsUsingPrimaryColor);
            _doShowCoinOffer = null;
            result = (int)choice;
            return false;
        }

        HideCoinOffer(choice is Results.Back or Results.Store);
        if (choice == Results.Back)
        {
            _quitPanel?.Show(StateWhenCalled);
            // None with false leaves the choice open until the quit panel answers.
            result = (int)Results.None;
            return false;
        }

        result = (int)choice;
        // Of the two choices that get here, Play returns true and Store false.
        return choice != Results.Store;
    }

    private static void Switch(Results channel, bool muted)
    {
        // With no device the data is null: the manager is still switched, but the choice is not
        // stored.
        var data = GameLinks.Device is { } device && Exists(device) ? device.Data : null;
        switch (channel)
        {
            case Results.Music:
                SetMuted(Factory.GetManager<MusicManager>(), muted);
                if (data is not null)
                {
                    data.IsMusicAudioMuted = muted;
                }

                break;
            case Results.Sounds:
                SetMuted(Factory.GetManager<SoundManager>(), muted);
                if (data is not null)
                {
                    data.IsSoundAudioMuted = muted;
                }

                break;
            // Voices lands here, since the caller passes only the three audio choices.
            default:
                SetMuted(Factory.GetManager<VoiceManager>(), muted);
                if (data is not null)
                {
                    data.IsVoiceAudioMuted = muted;
                }

                break;
        }
    }

    private static void SetMuted<T>(AudioManagerBase<T>? manager, bool muted)
        where T : AudioManagerBase<T>
    {
        if (manager is not null)
        {
            manager.IsMuted = muted;
        }
    }

    private void Colour(string id, bool isMuted)
    {
        // A panel without this button is accepted and nothing is painted.
        if (GetButton(id, StringComparison.OrdinalIgnoreCase) is { } button)
        {
            button.SetColorToUse(!isMuted);
        }
    }
}
