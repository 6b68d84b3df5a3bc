/*
 * Lays a level's bombs or ingredients over items already dealt, ticks the bombs on request and
 * flips gravity. The start-up routine fills the shared list _cellsToSteal with candidate cells,
 * GetCellToExchange draws from that list and removes what it draws, and the drawn cell swaps its
 * piece. Since a swap can break the moves found before, the board is verified again before the
 * ready event goes out. The draw spares the head of _availableMovement, so it protects only a hint
 * that was found beforehand.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Audio;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The initial exchange of the level's goal pieces, the bombs' ticks and the direction of gravity.</summary>
public sealed partial class BoardHandler
{
    /// <summary>
    /// Upper bound for the hits of a bomb goal: PlaceBombs replaces a larger value by this one, and
    /// a value of 0 or less by 1.
    /// </summary>
    public const int MaximumBombHits = 20;

    /// <summary>Prepares the level's goal once the board has appeared; the ready event follows. Nothing without a goal.</summary>
    public void DoTask_Exchanging()
    {
        if (Level?.Goal is null)
        {
            return;
        }

        StartRoutine(Exchanging());
    }

    /// <summary>One tick of every bomb on a bomb level; an exploded bomb leaves the board unplayable.</summary>
    public void DoTask_UpdateBombs()
    {
        if (Level?.GoalType != MatchGoals.Bombs)
        {
            return;
        }

        Task = (int)Tasks.Move_UpdatingBombs;
        // The fourth argument names the cells to skip, so only cells holding a bomb reach the
        // action and its cast holds. One bomb at 0 ticks is enough for Unplayable, but the walk
        // goes on and the remaining bombs tick as well.
        DoTaskOnSpecificCells(false, true, true, cell => cell.SecondaryElement is not BoardBombHandler, cell =>
        {
            var bomb = (BoardBombHandler)cell.SecondaryElement!;
            bomb.DoTask_UpdateTicks();
            if (bomb.CurrentTicks <= 0)
            {
                CurrentStatus = Status.Unplayable;
                GameException.LogWarning(this, PriorityLevels.Lowest, "The board got unplayable on {0} since bomb exploded on level {1}.", GetType().Name, LevelId);
            }
        });
        MarkTaskAsEnded();
    }

    /// <summary>Flips gravity unless a board task runs; nothing moves until the next refill.</summary>
    public void SwitchOrientation()
    {
        // Refilling reads Orientation again for each cell, so the direction must not change while
        // a stage is running.
        if (Task != (int)Tasks.None)
        {
            return;
        }

        Orientation = Orientation == MatchOrientations.Downwards ? MatchOrientations.Upwards : MatchOrientations.Downwards;
        OnOrientationChangedEvent?.Invoke(this, Orientation);
    }

    /// <summary>Draws a candidate to exchange, sparing the first three cells of the hint and, while others remain, the borders asked for.</summary>
    internal BoardCellHandler? GetCellToExchange(bool keepInsideHorizontally, bool keepInsideVertically)
    {
        var candidates = _cellsToSteal;
        while (true)
        {
            var c = candidates.Count;
            // Testing this first guarantees that an unprotected cell is left; without one the do
            // loop below would never end.
            if (c == 0 || AllProtected(candidates))
            {
                GameException.LogException(this, true, "operation", "No cell to exchange on {0} for level {1}.", GetType().Name, LevelId);
                return null;
            }

            BoardCellHandler cell;
            int index;
            do
            {
                index = Host.Random.Next(0, c);
                cell = candidates[index];
            }
            while (IsProtected(cell));

            // A drawn cell leaves the list whether it is used or not, so it cannot come up twice.
            // If the draw empties the list, the cell is accepted even on a border.
            candidates.RemoveAt(index);
            if (candidates.Count == 0)
            {
                return cell;
            }

            if ((keepInsideHorizontally && cell.IsCellIsInHorizontalBorder()) || (keepInsideVertically && cell.IsCellIsInVerticalBorder()))
            {
                continue;
            }

            return cell;
        }
    }

    /// <summary>
    /// Compares by identity with the first three entries of the hint only: i is 0, 1 and 2 for
    /// them, and a fourth entry ends the loop. An empty hint protects nothing.
    /// </summary>
    private bool IsProtected(BoardCellHandler cell)
    {
        var i = 0;
        foreach (var tip in _availableMovement)
        {
            if (i++ >= 3)
            {
                break;
            }

            if (tip == cell)
            {
                return true;
            }
        }

        return false;
    }

    private bool AllProtected(List<BoardCellHandler> candidates)
    {
        foreach (var cell in candidates)
        {
            if (!IsProtected(cell))
            {
                return false;
            }
        }

        return true;
    }

    private IEnumerator Exchanging()
    {
        // Set before the wait, so that moves and gravity flips are already refused while it lasts.
        Task = (int)Tasks.Initialization_Exchanging;
        yield return _waitToGetReadyObject;
        var level = Level!;
        var verify = false;
        switch (level.Goal)
        {
            case BombGoalDefinition bombs:
                verify = true;
                PlaceBombs(level, bombs);
                break;
            case IngredientsGoalDefinition ingredients:
                verify = true;
                PlaceIngredients(ingredients);
                break;
            case CageGoalDefinition:
                // The cages already lie in the layout, so no piece is exchanged and no new
                // verification is asked for; each cage takes the hit count kept by its cell.
                DoTaskOnSpecificCells(false, true, true, cell => cell.SecondaryElement is not BoardBlockHandler { SquareType: SlotTypes.CageBlock }, cell => ((BoardBlockHandler)cell.SecondaryElement!).DoTask_UpdateHits(cell.Hits));
                break;
        }

        if (verify)
        {
            yield return _waitToCheckBoardObject;
            Factory.GetManager<SoundManager>()?.Play(_exchangeSound);
            var result = DoTask_Verifying(MaximumAttemptsForChecks);
            // Verifying is a task of its own, so the exchange is marked as running again until it
            // really ends below.
            Task = (int)Tasks.Initialization_Exchanging;
            if (result != 0)
            {
                OnRecreatingBoardEvent?.Invoke(this, ActivationStates.Off);
            }

            if (result < 0)
            {
                // Honest from the first move on: the match ends such a level as having no moves at once.
                DeclareUnplayable(SelectableCount, MaximumAttemptsForChecks);
            }
        }

        // Raised without a flip too, so listeners learn the direction the level starts with. The
        // task is ended before the ready event because a move requested while a task is set gets
        // dropped.
        OnOrientationChangedEvent?.Invoke(this, Orientation);
        MarkTaskAsEnded();
        OnBoardGetsReadyEvent?.Invoke(this);
    }

    private void PlaceBombs(LevelDefinition level, BombGoalDefinition goal)
    {
        // Cells with a second element are left out, so no bomb is laid over a block or another
        // bomb.
        GetCollectionOfCellsWithItems(true);
        var hits = goal.HitsToDeactivate;
        if (hits is <= 0 or > MaximumBombHits)
        {
            var corrected = hits <= 0 ? 1 : MaximumBombHits;
            GameException.LogWarning(this, PriorityLevels.High, "Invalid amount of moves set for level {0}: {1} -> {2}.", LevelId, hits, corrected);
            hits = corrected;
        }

        for (var i = 0; i < goal.BombsToDestroy; i++)
        {
            if (GetCellToExchange(true, true) is not { } cell)
            {
                continue;
            }

            // The first bomb gets the full move limit, or the hit count on a timed level; later
            // ones draw one of the three values below the limit. A limit of 20 gives 20, then 17
            // to 19. A limit of 2 draws from -1 to 1, and the check below lifts -1 and 0 to 1.
            var life = i == 0
                ? (level.LimitType == MatchLimits.Time ? hits : level.LimitValue)
                : Host.Random.Next(level.LimitValue - 3, level.LimitValue);
            if (life < 1)
            {
                GameException.LogWarning(this, PriorityLevels.Medium, "A bomb of level {0} drew {1} moves; it gets 1.", LevelId, life);
                life = 1;
            }

            // The spread around a goal of few hits reaches 0 and below; a bomb always takes at least one hit to break.
            cell.DoTask_ExchangeForBomb(life, Math.Max(1, Host.Random.Next(hits - BombGoalDefinition.HitCountOffset, hits + BombGoalDefinition.HitCountOffset)));
        }
    }

    private void PlaceIngredients(IngredientsGoalDefinition goal)
    {
        GetCollectionOfCellsWithItems(true);
        for (var position = 1; position <= goal.Count; position++)
        {
            // Positions count from 1; a missing entry, or one not included in the level, is passed
            // over.
            if (goal.GetIngredientToCollect(position) is not { IsIncludedInLevel: true } entry)
            {
                continue;
            }

            for (var n = 0; n < entry.Count; n++)
            {
                // Only the vertical border is avoided here, whereas bombs avoid both. A failed
                // draw is reported and the remaining pieces are still tried.
                if (GetCellToExchange(false, true) is { } cell)
                {
                    cell.DoTask_ExchangeForIngredient(entry.Id);
                }
                else
                {
                    GameException.LogWarning(this, PriorityLevels.High, "No cell was found for ingredient {0} on level {1}.", entry.Id, LevelId);
                }
            }
        }
    }
}
