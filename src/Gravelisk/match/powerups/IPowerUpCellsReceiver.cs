namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// Who turns a power-up's chosen cells into a move, as if the player had drawn them: the match's player input.
/// It copies the cells at once, leaves out those holding an ingredient and raises the move after the wait.
/// </summary>
public interface IPowerUpCellsReceiver
{
    /// <summary>Cells were handed over and their move is not raised yet.</summary>
    bool IsHandingOver { get; }

    void ProcessCellsFromPowerUp(IEnumerable<BoardCellHandler> cellsToDestroy, float waitBeforeDestroying);
}
