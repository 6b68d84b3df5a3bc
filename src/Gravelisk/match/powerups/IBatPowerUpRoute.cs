namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The playing behaviour's road for a bat's power-up: fired with a button's bookkeeping (its status check, its move
/// charge) but no stock. False when play cannot take it now (not playing, a move or a power-up under way, a chain
/// being drawn); the bat then gives the player the unit instead.
/// </summary>
public interface IBatPowerUpRoute
{
    /// <summary>A power-up waits for its target or runs; a flying bat takes no press meanwhile.</summary>
    bool IsPowerUpUnderWay { get; }

    bool FireBatPowerUp(MatchPowerUpHandler powerUp, BoardCellHandler? targetCell);
}
