/*
 * Plays the entrance of the lost-level panel and turns its buttons into results. CheckSceneState
 * only raises _doTriggerSkullAnimation; the next OnUpdateExecuting that finds the skull active
 * lowers it again, plays the laugh, shows the message and starts OfferAfterLaugh, which asks for
 * the coin offer a second later. A pressed button goes through OnOptionSelectedEvent.
 */
using System.Collections;
using Engine.Animation;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The panel of a lost level: play again, back to the map, or visit the store; a skull laughs as it opens.</summary>
public sealed class MatchGameOverPanelController : MatchStorePanelControllerBase
{
    internal MatchMessagePanelController? _messagePanel;
    internal MatchMessagePanelController.MessageDefinition _messageToShow = new(1f);
    internal Animator? _animatorSkull;
    internal bool _doTriggerSkullAnimation;
    internal AnimatorParameter _laughing = new("LetLaugh2", AnimatorParameterTypes.Trigger, 0f);

    public enum Results
    {
        Back = 0,
        Play = 1,
        Store = 2,
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        // The store references are checked first, then three more; the chain stops at the first
        // failure, so at most one message is logged here per awake.
        var failure = CheckStoreReferences(true)
            ?? (_coinOfferController is null || !Exists(_coinOfferController) ? "No controller has been assigned to '{0}' for the coin offer."
            : _messagePanel is null || !Exists(_messagePanel) ? "No panel has been assigned to '{0}' for messages."
            : _animatorSkull is null || !Exists(_animatorSkull) ? "No animator assigned on '{0}' for the skull." : null);
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, nameof(MatchGameOverPanelController));
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _messagePanel = null;
        _animatorSkull = null;
    }

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        // Until the skull is active the request stays pending and is tried again on the next
        // update.
        if (!_doTriggerSkullAnimation || _animatorSkull is null || !Exists(_animatorSkull) || !_animatorSkull.Node.ActiveInHierarchy)
        {
            return;
        }

        if (_laughing.SoundPool?.Pick(1, false) is { } laugh)
        {
            Factory.GetManager<VoiceManager>()?.Play(laugh);
        }

        _animatorSkull.SetParameter(_laughing);
        if (_messagePanel is not null && Exists(_messagePanel))
        {
            _messagePanel.PrepareController(false, [_messageToShow]);
            _messagePanel.Show(1.25f);
        }

        // Lowered in the same update that starts the laugh, or the sound, message and routine
        // would start again on each frame.
        _doTriggerSkullAnimation = false;
        StartRoutine(OfferAfterLaugh());
    }

    protected override bool CheckSceneState(SceneState? currentState)
    {
        _doTriggerSkullAnimation = true;
        return true;
    }

    protected override bool OnOptionSelectedEvent(UIButtonController sender, out int result)
    {
        // An id that is neither Back nor Store counts as Play. Store is the one choice for which
        // the method returns false.
        var choice = DoesButtonMatchId(sender, "Back", StringComparison.OrdinalIgnoreCase) ? Results.Back
            : DoesButtonMatchId(sender, "Store", StringComparison.OrdinalIgnoreCase) ? Results.Store
            : Results.Play;
        result = (int)choice;
        HideCoinOffer(choice == Results.Store);
        return choice != Results.Store;
    }

    private IEnumerator OfferAfterLaugh()
    {
        yield return new WaitForSeconds(1f);
        _doShowCoinOffer = true;
    }
}
