/*
 * Fills the score bar from the score counter on each update and shows a message when the score
 * passes a new mark. SetSkullPositions hands in the three marks; the third one stands for the full
 * bar, so both the fill and the marker places are measured against it. LastCount keeps the highest
 * mark already handled, which stops the same skull from being announced on every update.
 */
using System.Numerics;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The score bar: filled by the score against the third skull mark, with the host announcing each skull passed.</summary>
public sealed class MatchProgressBarController : ControllerBase
{
    internal MatchProgressController? _progress;
    internal MatchCountHandler? _scoreCounter;
    internal float _barLenght = 495f;
    internal Image? _bar;
    internal RectTransform? _skulls1;
    internal RectTransform? _skulls2;
    internal RectTransform? _skulls3;
    /// <summary>
    /// The marks start at 1, not 0, so a score of 0 passes none of them before SetSkullPositions
    /// has run.
    /// </summary>
    internal long _star1Points = 1;
    internal long _star2Points = 1;
    internal long _star3Points = 1;
    internal MatchMessagePanelController? _messagePanel;
    internal MatchMessagePanelController.MessageDefinition? _message;

    public float BarLenght
    {
        get => _barLenght;
        set => _barLenght = Math.Max(0f, value);
    }

    public long LastCount { get; set; }

    public void SetSkullPositions(int star1Points, int star2Points, int star3Points)
    {
        // The marks are stored before any marker is placed, because Place divides by the third
        // one.
        _star1Points = star1Points;
        _star2Points = star2Points;
        _star3Points = star3Points;
        Place(_skulls1, star1Points);
        Place(_skulls2, star2Points);
    }

    protected override void OnAwakeExecuting()
    {
        // The checks run in order and stop at the first failure, so one awake reports one missing
        // reference even when several are absent.
        var failure = _progress is null ? "No progress controller assigned to '{0}'."
            : _scoreCounter is null ? "No score counter assigned to '{0}'."
            : _bar is null ? "No bar assigned to '{0}'."
            : _skulls1 is null || _skulls2 is null || _skulls3 is null ? "No skulls assigned to '{0}'."
            : _messagePanel is null ? "No message panel has been assigned to '{0}'."
            : _message?.Clip?.Clip is null ? "No message has been properly assigned to '{0}' for the acquisition of skulls."
            : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, nameof(MatchProgressBarController));
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        // Back at 0, the three marks can be announced again in the next match.
        LastCount = 0;
    }

    protected override void OnUpdateExecuting()
    {
        if (_scoreCounter is null)
        {
            return;
        }

        var score = _scoreCounter.Count;
        if (_bar is not null)
        {
            // A third mark of 0 would give NaN; an empty bar is the honest picture then.
            _bar.FillAmount = _star3Points > 0 ? Math.Clamp((float)score / _star3Points, 0f, 1f) : 0f;
        }

        // The highest mark is tested first, so a score that jumps over several is announced once.
        // With marks 100, 200 and 300, a jump from 0 to 250 gives 2, and mark 1 is then skipped
        // because LastCount is no longer 0.
        var mark = score >= _star3Points && LastCount < 3 ? 3
            : score >= _star2Points && LastCount < 2 ? 2
            : score >= _star1Points && LastCount == 0 ? 1
            : 0;
        if (mark == 0)
        {
            return;
        }

        // Stored before the check for the match's end, so a skull passed at that moment counts as
        // handled and is not announced later.
        LastCount = mark;
        if (_progress is not null && (_progress.HasGoalBeenReached() || _progress.HasLimitBeenReached()))
        {
            return;
        }

        if (_messagePanel is not null && _message is not null)
        {
            _messagePanel.PrepareController(false, [_message]);
            _messagePanel.Show(0.5f);
        }
    }

    protected override void OnDestroyExecuting()
    {
        _message = null;
        _progress = null;
        _scoreCounter = null;
        _messagePanel = null;
        _skulls1 = _skulls2 = _skulls3 = null;
    }

    private void Place(RectTransform? marker, int points)
    {
        if (marker is null)
        {
            return;
        }

        // The float length keeps the division fractional: a mark of 100 against a third mark of
        // 300 on a bar of 495 lands at 165.
        var x = _star3Points != 0 ? points * _barLenght / _star3Points : 0f;
        marker.AnchoredPosition = new Vector2(x, marker.AnchoredPosition.Y);
    }
}
