using System.Numerics;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The cell's gravity refill and the collection of ingredients that reach the border.</summary>
public sealed partial class BoardCellHandler
{
    /// <summary>Refills the cell from the side the pieces come from: its own column, else the left, else the right; a new item when the line is open.</summary>
    public void DoTask_Repopulating(MatchOrientations orientation, bool doForce)
    {
        if (Hits > 0 && !doForce)
        {
            return;
        }

        Task = (int)Tasks.Move_Repopulating;
        _orientation = orientation;
        if (Board is not { } board || Row is not { } row)
        {
            MarkTaskAsEnded();
            return;
        }

        if (_primaryElement is null && _secondaryElement is not BoardBombHandler && (_secondaryElement is not BoardBlockHandler block || !block.IsBlockingObstacle))
        {
            var step = orientation == MatchOrientations.Downwards ? -1 : 1;
            var source = Search(board, row.Id, Id, step, true, out var blocked)
                ?? (blocked ? Search(board, row.Id, Id - 1, step, false, out _) ?? Search(board, row.Id, Id + 1, step, false, out _) : null);
            if (source is not null)
            {
                TryToReceiveMovable(source);
                source.DoTask_Repopulating(orientation, true);
            }
            else if (!blocked && board.AcquireItem() is { } item)
            {
                _primaryElement = item;
                item.Node.SetParent(Node);
                item.Transform.LocalPosition = new Vector3(0f, orientation == MatchOrientations.Downwards ? 1f : -1f, 0f);
                item.SetActivationState(true, true);
                item.DoTask_Appear();
                item.DoTask_Move(Node);
            }
        }

        if (_primaryElement is BoardIngredientHandler ingredient && IsCellIsInVerticalBorder())
        {
            IsDelayed = true;
            ingredient.OnMovementEnded -= OnMovementOfPrimaryElementEnded;
            ingredient.OnMovementEnded += OnMovementOfPrimaryElementEnded;
            OnContentDelayedEvent?.Invoke(this);
        }
        else
        {
            IsDelayed = false;
            if (_primaryElement is not null)
            {
                Hits = 1;
            }
        }

        if (_secondaryElement is { } obstacle)
        {
            Hits = obstacle is BoardBlockHandler held ? ObstacleHits(held) : Hits;
        }

        MarkTaskAsEnded();
    }

    /// <summary>Takes the other cell's piece, which then falls onto this cell.</summary>
    internal bool TryToReceiveMovable(BoardCellHandler otherCell)
    {
        if (otherCell._primaryElement is not { } piece)
        {
            return false;
        }

        otherCell._primaryElement = null;
        _primaryElement = piece;
        piece.DoTask_Move(Node);
        return true;
    }

    /// <summary>An ingredient has landed on this border cell: it is collected and the cell refills.</summary>
    internal void OnMovementOfPrimaryElementEnded(BoardMovableActorHandlerBase sender)
    {
        sender.OnMovementEnded -= OnMovementOfPrimaryElementEnded;
        if (_primaryElement != sender)
        {
            IsDelayed = false;
            return;
        }

        DoTask_Hitting(Hits + 1);
        DoTask_Repopulating(_orientation, true);
    }

    /// <summary>Treats a piece that has not landed in time as landed, so a move never waits for it for good.</summary>
    internal void ForceArrival()
    {
        if (_primaryElement is BoardIngredientHandler ingredient)
        {
            OnMovementOfPrimaryElementEnded(ingredient);
        }
        else
        {
            IsDelayed = false;
        }
    }

    /// <summary>Whether an ingredient rests on this cell at the edge where gravity would take it out, where no refill will ever move it.</summary>
    internal bool HoldsStrandedIngredient(MatchOrientations orientation)
        => IsReadyToPlay && !IsDelayed && _primaryElement is BoardIngredientHandler { IsMoving: false }
            && !HasReadyCellInColumn(orientation == MatchOrientations.Downwards ? 1 : -1);

    /// <summary>
    /// Collects an ingredient that stands on the exit border without falling there, as if it had just landed; the cell
    /// then refills the way gravity points now, not the way it pointed at the cell's last refill.
    /// </summary>
    internal void CollectStrandedIngredient(MatchOrientations orientation)
    {
        _orientation = orientation;
        IsDelayed = true;
        OnContentDelayedEvent?.Invoke(this);
        OnMovementOfPrimaryElementEnded(_primaryElement!);
    }

    private static int ObstacleHits(BoardBlockHandler block) => block.Hits;

    private static BoardCellHandler? Search(BoardHandler board, int rowId, int columnId, int step, bool ownColumn, out bool blocked)
    {
        blocked = !ownColumn;
        var end = step < 0 ? 1 : BoardHandler.RowCount;
        for (var r = rowId + step; step < 0 ? r >= end : r <= end; r += step)
        {
            var row = board.GetRow(r);
            if (row is null || !BoardHandler.IsRowPlaying(row))
            {
                continue;
            }

            var cell = row.GetCell(columnId);
            if (cell is null)
            {
                return null;
            }

            if (cell._secondaryElement is BoardBombHandler || (cell._secondaryElement is BoardBlockHandler block && (block.SquareType == SlotTypes.Empty || block.IsBlockingObstacle)))
            {
                blocked = true;
                return null;
            }

            if (cell.IsEnabled && cell.IsReadyToPlay && cell._primaryElement is not null)
            {
                return cell;
            }

            if (!ownColumn)
            {
                return null;
            }
        }

        return null;
    }
}
