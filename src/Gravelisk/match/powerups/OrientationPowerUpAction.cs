/*
 * Flips the board's orientation without choosing or handing over cells. The base's execution shows
 * the message and waits before it runs the routine here, so GetMessage still sees the old
 * orientation while the closing voice clip sees the new one.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The gravity flip: pieces fall the other way from the next refill on.</summary>
public sealed class OrientationPowerUpAction : PowerUpActionBase
{
    internal LocalizationTextSetup? _messageUp;
    internal LocalizationTextSetup? _messageDown;

    public override bool IsTargetBased => false;

    /// <summary>
    /// With false the base ends the action with HandedOverCode, although no cell is handed over.
    /// </summary>
    public override bool IsBoardAffectedWhenFired => false;

    /// <summary>Taken before the flip, so it names the gravity the flip leaves.</summary>
    public override MatchMessagePanelController.MessageDefinition GetMessage()
    {
        // The base refills one reusable copy from _message on each call, so replacing the text
        // here leaves _message itself unchanged.
        var message = base.GetMessage();
        message.Text = _board?.Orientation == MatchOrientations.Upwards ? _messageUp : _messageDown;
        return message;
    }

    protected override bool IsTargetCellValid(BoardCellHandler target) => true;

    protected override void OnPowerUpAwake()
    {
        if (_messageUp is null || _messageDown is null)
        {
            GameException.LogException(this, false, "reference", "No messages assigned to '{0}' for orientations.", GetType().Name);
            // Without a board the routine below skips both the flip and its sounds.
            _board = null;
        }
    }

    protected override IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell)
    {
        if (_board is { } board && Exists(board))
        {
            PlaySound(_mainSounds, 1);
            board.SwitchOrientation();
            // Read after the switch: clip 2 when the board now falls downwards, clip 3 otherwise.
            Say(_mainSounds, board.Orientation == MatchOrientations.Downwards ? 2 : 3);
        }

        yield return null;
    }
}
