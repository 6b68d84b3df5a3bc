/*
 * Deals the current level onto the board and makes it appear. Populating reads level and zone from
 * the level source, collects the rows and switches them on or off, subscribes to the cells, then
 * deals until CheckIfMovementExists finds a move. When the attempts run out, the last deal is
 * reshuffled by the verification step instead. It has to run before any stage that visits cells,
 * since it sets the Level and _rows that those visits depend on.
 */
using System.Numerics;
using Engine.Rendering;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>Filling the board from the current level's layout, and its appearance.</summary>
public sealed partial class BoardHandler
{
    /// <summary>Builds the board for the current level: rows placed, cells filled from the layout until a move exists.</summary>
    public void DoTask_Populating()
    {
        Task = (int)Tasks.Initialization_Populating;
        var source = LevelSource;
        Level = source?.GetCurrentLevel();
        Zone = source?.GetCurrentZone();
        // Sorted by Id because DoTaskOnSpecificCells takes the array order as row order. Inactive
        // rows are included, as an earlier, smaller level may have switched some of them off.
        _rows = [.. Node.GetComponentsInChildren<BoardRowHandler>(includeInactive: true).OrderBy(r => r.Id)];
        var renderer = GetComponent<SpriteRenderer>();
        if (Level is { } level && Zone is not null)
        {
            LevelId = source!.CurrentLevelId;
            if (renderer is not null)
            {
                renderer.Size = new Vector2(level.ColumnCount, level.RowCount);
            }

            foreach (var row in _rows)
            {
                row.DoReset();
                // A level of 6 rows keeps rows 1 to 6 and switches off 7 and 8, which IsRowPlaying
                // then keeps out of the dealing.
                row.SetActivationState(row.Id <= level.RowCount, true);
            }

            SubscribeToCells();
            var attempts = 0;
            var found = false;
            while (!found && attempts < MaximumAttemptsForChecks)
            {
                attempts++;
                GameException.LogMessage(this, "populating", "Creating level {0}: attempt {1} ...", LevelId, attempts);
                foreach (var row in _rows)
                {
                    if (IsRowPlaying(row))
                    {
                        row.Populate();
                    }
                }

                found = CheckIfMovementExists();
            }

            var orientation = level.Orientation;
            MustChangeOrientationRandomly = orientation == MatchOrientations.AtRandom;
            // AtRandom is no direction to fall in, so it survives only as the flag above and the
            // board starts downwards.
            Orientation = orientation == MatchOrientations.AtRandom ? MatchOrientations.Downwards : orientation;
            if (!found)
            {
                // A layout that never deals a move by chance: reshuffle it as after a move, and say so honestly when that fails too.
                GameException.LogWarning(this, PriorityLevels.Medium, "No move after {0} attempts to create level {1}; the board is reshuffled.", attempts, LevelId);
                var result = DoTask_Verifying(MaximumAttemptsForChecks);
                // Verifying is a separate task, and populating has not ended yet, so its task is
                // put back.
                Task = (int)Tasks.Initialization_Populating;
                if (result != 0)
                {
                    OnRecreatingBoardEvent?.Invoke(this, ActivationStates.Off);
                }

                if (result < 0)
                {
                    // The 0 only goes into the log; no selectable cells have been counted at this
                    // point.
                    DeclareUnplayable(0, MaximumAttemptsForChecks);
                }
            }

            GameException.LogMessage(this, "populating", "Level {0} created on attempt {1}.", LevelId, attempts);
        }
        else
        {
            // A level may have been read while its zone is missing. Clearing it makes the cell
            // visitor return 0 without touching a cell.
            Level = null;
            LevelId = 0;
            if (renderer is not null)
            {
                renderer.Size = new Vector2(ColumnCount, RowCount);
            }

            foreach (var row in _rows)
            {
                row.DoReset();
                row.SetActivationState(false, true);
            }

            GameException.LogWarning(this, PriorityLevels.Lowest, "No level to populate.");
        }

        ResetElementsToTrack();
        MarkTaskAsEnded();
    }

    /// <summary>The board's appear animation, and every ready cell's with its pieces.</summary>
    public override void DoTask_Appear()
    {
        base.DoTask_Appear();
        if (_rows is { } rows)
        {
            foreach (var row in rows)
            {
                row.SetVisibilityState(ActivationStates.On);
            }
        }
    }

    private void SubscribeToCells()
    {
        foreach (var row in _rows!)
        {
            // Covers the full ColumnCount rather than the level's columns, so a later, wider level
            // finds its cells subscribed.
            for (var column = 1; column <= ColumnCount; column++)
            {
                if (row.GetCell(column) is not { } cell)
                {
                    continue;
                }

                // Each handler is removed before it is added, so populating again does not make
                // one event arrive twice.
                cell.OnTransmuttingGained -= OnTransmuttingGainedByDestroyingCell;
                cell.OnTransmuttingGained += OnTransmuttingGainedByDestroyingCell;
                cell.OnDestroyByHitEvent -= OnCellContentDestroyByHitEvent;
                cell.OnDestroyByHitEvent += OnCellContentDestroyByHitEvent;
                cell.OnContentDelayedEvent -= OnCellContentDelayedEvent;
                cell.OnContentDelayedEvent += OnCellContentDelayedEvent;
            }
        }
    }
}
