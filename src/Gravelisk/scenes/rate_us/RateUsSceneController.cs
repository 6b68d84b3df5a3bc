using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.RateUsScene;

/// <summary>
/// Asks the player to rate the game in the store, at most once per hundred levels. The question test belongs
/// to the map's start-up; the scene stores the mark of the current block of levels a frame after it starts,
/// and "never ask again" only once the store page has really opened. It closes once, by either button or the
/// back key.
/// </summary>
public sealed class RateUsSceneController : OverlaySceneControllerBase
{
    /// <summary>The mark of a player who chose to rate: never asked again.</summary>
    public const int NeverAskAgainMark = -1;

    internal UIButtonController? _rateUsButton;
    internal UIButtonController? _closeButton;

    /// <summary>Whether the question is due, without storing anything: the map's test.</summary>
    public static bool CheckIfRateUsQuestionMustBeAsked() => CheckIfRateUsQuestionMustBeAsked(false);

    /// <summary>Whether the question is due for the highest unlocked level's block; when asked, stores that block's mark.</summary>
    public static bool CheckIfRateUsQuestionMustBeAsked(bool setNewMarkIfNeeded)
    {
        if (GameLinks.Device is not { } device || !Engine.Objects.EngineObject.Exists(device))
        {
            return false;
        }

        var mark = device.Data.RateUsMark;
        if (mark < 0 || GameLinks.Match is not { } match || !Engine.Objects.EngineObject.Exists(match))
        {
            return false;
        }

        var beaten = Math.Max(0, match.Data.MaximumLevelId - 1);
        var threshold = ((int)MathF.Floor(beaten * 0.01f) * 100) + 50;
        var mustAsk = mark < threshold && beaten > threshold;
        if (mustAsk && setNewMarkIfNeeded)
        {
            device.Data.RateUsMark = threshold;
        }

        return mustAsk;
    }

    public void OnRateUsButtonClickEvent(UIButtonController sender)
    {
        if (IsClosing)
        {
            return;
        }

        // A page that did not open is no rating: the player is asked again at the next block.
        if (ServiceLinks.OpenStorePage() && GameLinks.Device is { } device && Exists(device))
        {
            device.Data.RateUsMark = NeverAskAgainMark;
        }

        Close();
    }

    public void OnCloseButtonClickEvent(UIButtonController sender) => Close();

    protected override void DoAwakeAttended()
    {
        base.DoAwakeAttended();
        var name = nameof(RateUsSceneController);
        if (_rateUsButton is null || !Exists(_rateUsButton))
        {
            GameException.LogException(this, true, "reference", "No button assigned on '{0}' to rate us", name);
            return;
        }

        if (_closeButton is null || !Exists(_closeButton))
        {
            GameException.LogException(this, true, "reference", "No button assigned on '{0}' to close the scene", name);
            return;
        }

        _rateUsButton.OnClickEvent -= OnRateUsButtonClickEvent;
        _rateUsButton.OnClickEvent += OnRateUsButtonClickEvent;
        _closeButton.OnClickEvent -= OnCloseButtonClickEvent;
        _closeButton.OnClickEvent += OnCloseButtonClickEvent;
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
        if (!IsClosing)
        {
            SetInteractable(true);
        }

        CheckIfRateUsQuestionMustBeAsked(true);
        GameException.LogMessage(this, "Note", "The rate-us question waits for the player (mark {0}).", GameLinks.Device?.Data.RateUsMark ?? 0);
    }

    protected override void OnBackKeyReleasedExecuting() => Close();

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _rateUsButton.Dismiss(this);
        _closeButton.Dismiss(this);
    }

    private void Close()
    {
        if (CloseScene())
        {
            SetInteractable(false);
            GameException.LogMessage(this, "Note", "The rate-us question closes (mark {0}).", GameLinks.Device?.Data.RateUsMark ?? 0);
        }
    }

    private void SetInteractable(bool isInteractable)
    {
        foreach (var button in new[] { _rateUsButton, _closeButton })
        {
            if (button is not null && Exists(button))
            {
                button.IsInteractable = isInteractable;
            }
        }
    }
}
