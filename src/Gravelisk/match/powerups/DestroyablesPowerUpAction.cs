namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The power-ups that break what they hit: a target must hold a selectable piece or a solid block.</summary>
public abstract class DestroyablesPowerUpAction : PowerUpActionBase
{
    public override bool IsTargetBased => true;

    public override bool IsBoardAffectedWhenFired => true;

    protected override bool IsTargetCellValid(BoardCellHandler target)
        => target.PrimaryElement is { IsSelectable: true }
        || target.SecondaryElement is { IsSelectable: true }
        || target.SecondaryElement is BoardBlockHandler { SquareType: SlotTypes.SingleSolidBlock or SlotTypes.DoubleSolidBlock };
}
