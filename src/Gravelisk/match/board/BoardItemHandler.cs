/*
 * Handles a selectable piece that can be plain or a horizontal or vertical line item, keeping its
 * arrows, eye blinking and animator triggers in step. Selecting and unselecting swap which of two
 * blink behaviours runs, and the mode decides whether arrows return after unselecting. Transmuting
 * sets the mode and turns the one arrow object to match. A reset leads back through the unselect
 * path, so its order relative to the mode change matters.
 */
using System.Numerics;
using Engine.Animation;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A coloured piece, the one the player chains: a plain piece or a line item with arrows, with blinking eyes.</summary>
public class BoardItemHandler : BoardMovableActorHandlerBase
{
    internal SpriteBlinkBehaviour? _onUnselectedBlink;
    internal SpriteBlinkBehaviour? _onSelectedBlink;
    internal Animator? _animatorArrows;
    internal AnimatorParameter _select = new("LetSelect", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _unselect = new("LetUnselect", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _transmutte = new("LetTransmute", AnimatorParameterTypes.Trigger, 0f);

    /// <summary>
    /// Some names share a number: 0 is both None and Transition_Selecting, 1 both
    /// Transition_Activating and Transition_Unselecting. The value of Task alone can't tell those
    /// apart.
    /// </summary>
    public new enum Tasks
    {
        None = 0,
        Transition_Activating = 1,
        Transition_Deactivating = -1,
        Transition_Selecting = 0,
        Transition_Unselecting = 1,
        Initialization_Transmutting = 2,
    }

    public enum Modes
    {
        Single = 0,
        Horizontal = 1,
        Vertical = 2,
    }

    public Modes Mode { get; private set; }

    public bool IsSelected { get; private set; }

    /// <summary>
    /// A missing blink behaviour counts as off.
    /// </summary>
    public bool IsBlinkOn() => (_onUnselectedBlink?.IsEnabled ?? false) || (_onSelectedBlink?.IsEnabled ?? false);

    public void DoTask_Select(ActivationStates state)
    {
        if (state == ActivationStates.On)
        {
            IsSelected = true;
            Task = (int)Tasks.Transition_Selecting;
            // Arrows are hidden while selected whatever the mode; Mode itself is untouched, so
            // unselecting can bring them back.
            SetArrowsActive(false);
            SwitchBlinks(_onSelectedBlink, _onUnselectedBlink);
            UpdateAnimator(_select);
            return;
        }

        IsSelected = false;
        Task = (int)Tasks.Transition_Unselecting;
        // A plain piece skips this, leaving its arrows as they were rather than hiding them.
        if (Mode != Modes.Single)
        {
            SetArrowsActive(true);
        }

        SwitchBlinks(_onUnselectedBlink, _onSelectedBlink);
        UpdateAnimator(_unselect);
    }

    /// <summary>Turns the item into a line item: in the given direction without animation, or in a random one with it.</summary>
    public void DoTask_Transmute(bool? isHorizontalMode = null)
    {
        Task = (int)Tasks.Initialization_Transmutting;
        if (isHorizontalMode is { } horizontal)
        {
            Mode = horizontal ? Modes.Horizontal : Modes.Vertical;
        }
        else
        {
            // NextDouble lies in [0, 1), so the odds are even: 0.3 gives Horizontal, 0.5 gives
            // Vertical.
            Mode = Host.Random.NextDouble() < 0.5 ? Modes.Horizontal : Modes.Vertical;
            UpdateAnimator(_transmutte);
        }

        if (Exists(_animatorArrows))
        {
            _animatorArrows.Node.SetActive(true);
            // One arrow object serves both directions: unrotated for horizontal, turned 90 degrees
            // for vertical.
            _animatorArrows.Transform.LocalAngleZ = Mode == Modes.Horizontal ? 0f : 90f;
        }

        // The task ends here in both cases, without waiting for the animation triggered by the
        // random case.
        MarkTaskAsEnded();
    }

    public void DoTask_ActivateBlinking()
    {
        // If either blink already runs, nothing changes, so a selected piece keeps its selected
        // blink.
        if (IsBlinkOn())
        {
            return;
        }

        SetBlinkEnabled(_onUnselectedBlink, true);
        SetBlinkEnabled(_onSelectedBlink, false);
    }

    public override void DoTask_Disappear()
    {
        base.DoTask_Disappear();
        SetArrowsActive(false);
    }

    protected override void OnAwakeExecutingAttendedly()
    {
        if (!Exists(_animatorArrows))
        {
            _animatorArrows = null;
            GameException.LogException(this, true, "reference", "Not animator has been assigned to '{0}' for the arrows.", GetType().Name);
            return;
        }

        if (!Exists(_onUnselectedBlink) || !Exists(_onSelectedBlink))
        {
            GameException.LogException(this, true, "reference", "Not all blink behaviours have been assigned to '{0}'.", GetType().Name);
            return;
        }

        // Both blinks start disabled; selecting, unselecting or DoTask_ActivateBlinking turns one
        // on.
        SetBlinkEnabled(_onUnselectedBlink, false);
        SetBlinkEnabled(_onSelectedBlink, false);
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        // Mode must become Single before the unselect call, which would otherwise show the arrows
        // of a former line item and leave hiding them to the last step.
        Mode = Modes.Single;
        DoTask_Select(ActivationStates.Off);
        // Still needed, because unselecting in Single mode doesn't touch arrows left active from
        // an earlier transmutation.
        SetArrowsActive(false);
    }

    protected override void OnAnimationEnded(int task) => SettleAfterSelection();

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _animatorArrows = null;
    }

    private static void SetBlinkEnabled(SpriteBlinkBehaviour? blink, bool enabled)
    {
        if (Exists(blink))
        {
            blink.IsEnabled = enabled;
        }
    }

    private static void SwitchBlinks(SpriteBlinkBehaviour? on, SpriteBlinkBehaviour? off)
    {
        SetBlinkEnabled(on, true);
        SetBlinkEnabled(off, false);
        if (Exists(on))
        {
            // The reset comes after enabling and applies just to the blink being switched on.
            on.DoReset();
        }
    }

    private void SetArrowsActive(bool active)
    {
        if (Exists(_animatorArrows))
        {
            _animatorArrows.Node.SetActive(active);
        }
    }
}
