/*
 * Breaks cells along the target's row and column, walking outwards from the target in four
 * directions. ChooseCells runs one loop per direction, and Offer decides for each cell whether it
 * is added and whether that line goes on. OfferRow does the same for the vertical lines, where
 * each step must first look up another row on the board. The effect and the climax play together
 * on a single flash step.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Particles;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The cross: breaks the target's row and column outwards, each line stopping at a cell that cannot be broken.</summary>
public sealed class CrossPowerUpAction : DestroyablesPowerUpAction
{
    internal ParticlePlayer? _particleSet;

    public float WaveDuration
    {
        get => Duration;
        set => Duration = value;
    }

    protected override void OnPowerUpAwake()
    {
        if (!IsAssigned(_overlay, "No overlay has been assigned to '{0}'.") || !IsAssigned(_particleSet, "No particle set has been assigned to '{0}'."))
        {
            return;
        }

        TakeBoardAndPlayer();
    }

    protected override IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell) => RunOnTarget(targetCell, (2 * VisualLoops) + 4);

    protected override void ChooseCells(BoardCellHandler target, HashSet<BoardCellHandler> cells)
    {
        // The target goes in without passing through Offer's tests.
        cells.Add(target);
        var row = target.Row;
        // Without a row the id is 0, and both horizontal walks run to the edge without adding a
        // cell.
        var rowId = row?.Id ?? 0;
        var column = target.Id;
        // The loop's condition does the work, so the body stays empty. Ids start at 1. With the
        // target in column 4 and an undestroyable block in column 6, column 5 is added, 6 ends
        // this line and 7 is not looked at; the other three directions are unaffected.
        for (var c = column + 1; c <= BoardHandler.ColumnCount && Offer(row?.GetCell(c), target, cells); c++)
        {
        }

        for (var c = column - 1; c >= 1 && Offer(row?.GetCell(c), target, cells); c--)
        {
        }

        for (var r = rowId + 1; r <= BoardHandler.RowCount && OfferRow(r, target, cells); r++)
        {
        }

        for (var r = rowId - 1; r >= 1 && OfferRow(r, target, cells); r--)
        {
        }
    }

    protected override void OnFlashStep(int step, int steps, BoardCellHandler target)
    {
        if (step == Math.Max(steps - 4, 0))
        {
            PlayAt(_particleSet, target);
            PlayClimax();
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _particleSet = null;
    }

    /// <summary>Whether the line goes on past the cell; a cell that can be hit is added on the way, a hole is passed over.</summary>
    private static bool Offer(BoardCellHandler? cell, BoardCellHandler target, HashSet<BoardCellHandler> cells)
    {
        // These cells are skipped but do not shield what lies behind them. This test comes before
        // the block test, so a cell with an unselectable piece lets the line through whatever its
        // secondary element is.
        if (cell is null || !cell.IsEnabled || !cell.IsReadyToPlay || (cell.Row != target.Row && cell.Id != target.Id) || cell.PrimaryElement is { IsSelectable: false })
        {
            return true;
        }

        // Blocks of these three types end the line and are themselves left out.
        if (cell.SecondaryElement is BoardBlockHandler { SquareType: SlotTypes.None or SlotTypes.Empty or SlotTypes.UndestroyableBlock })
        {
            return false;
        }

        cells.Add(cell);
        return true;
    }

    private bool OfferRow(int rowId, BoardCellHandler target, HashSet<BoardCellHandler> cells)
    {
        var row = _board?.GetRow(rowId);
        // A missing or disabled row counts as passed over, so the vertical line goes on to the
        // next row.
        return row is null || !Exists(row) || !row.IsEnabled || Offer(row.GetCell(target.Id), target, cells);
    }
}
