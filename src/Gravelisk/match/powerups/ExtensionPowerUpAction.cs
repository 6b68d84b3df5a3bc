/*
 * Extends the level's limit through ILimitExtensionTarget, without a target cell and without
 * touching the board. The kind of limit selects both the message shown and the line spoken. The
 * progress reference doubles as the on-off switch: when it is null, execution changes nothing.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The extension: more moves, or more seconds on a level limited by time.</summary>
public sealed class ExtensionPowerUpAction : PowerUpActionBase
{
    internal LocalizationTextSetup? _messageTime;
    internal LocalizationTextSetup? _messageMoves;
    internal ILimitExtensionTarget? _progress;

    public override bool IsTargetBased => false;

    public override bool IsBoardAffectedWhenFired => false;

    public override MatchMessagePanelController.MessageDefinition GetMessage()
    {
        var message = base.GetMessage();
        // Without a progress target the comparison is false, so the moves text is used.
        message.Text = _progress?.LimitType == MatchLimits.Time ? _messageTime : _messageMoves;
        return message;
    }

    protected override bool IsTargetCellValid(BoardCellHandler target) => true;

    protected override void OnPowerUpAwake()
    {
        if (_messageTime is null || _messageMoves is null)
        {
            GameException.LogException(this, false, "reference", "No messages assigned to '{0}' for extension types.", GetType().Name);
            // Dropping the reference turns a later execution into a wait of one frame, with no
            // sound and no extension.
            _progress = null;
        }
    }

    protected override IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell)
    {
        if (_progress is { } progress)
        {
            PlaySound(_mainSounds, 1);
            progress.ExtendLimit();
            // Clip 2 goes with a limit in moves, clip 3 with any other kind.
            Say(_mainSounds, progress.LimitType == MatchLimits.Moves ? 2 : 3);
        }

        yield return null;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _progress = null;
    }
}
