namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The power-ups that take a target's colour: the target must hold a selectable piece.</summary>
public abstract class SelectablesPowerUpHandler : PowerUpActionBase
{
    public override bool IsTargetBased => true;

    public override bool IsBoardAffectedWhenFired => true;

    protected override bool IsTargetCellValid(BoardCellHandler target)
        => target.PrimaryElement is { IsSelectable: true } || target.SecondaryElement is { IsSelectable: true };
}
