/*
 * Plays out a move in fixed stages, either spread over frames by a routine or all at once through
 * ProcessImmediately. Destroying collects neighbouring blocks in _blocksToDestroy, and cell events
 * raised along the way fill _transmutters, _delayedCells and the tracked amounts; the later stages
 * read these, so they are cleared only when a move begins. Refilling yields the count of
 * selectable cells, stealing may lower it, and verification uses it to decide whether the board
 * can still be played. Task marks the running stage and keeps new moves out.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Core.Audio;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The move pipeline: destroy, wait for collected ingredients, refill, steal, transmute, verify.</summary>
public sealed partial class BoardHandler
{
    /// <summary>
    /// Lists of finished moves, kept for reuse: DoTask_Processing takes one and Processing pushes
    /// it back as its very last step, when nothing reads it any more.
    /// </summary>
    private readonly Stack<List<BoardCellHandler>> _freeMovements = new();
    /// <summary>
    /// Moves accepted but not yet finished. IsProcessingMovement falls only when this is back at 0,
    /// so an ending move does not clear the flag for another one.
    /// </summary>
    private int _runningProcesses;

    /// <summary>
    /// Starts playing out a move on the cells, unless the board is disabled, not initialized, in its Playing phase or
    /// running a stage; tells whether it took the move. A dropped move raises no event.
    /// </summary>
    public bool DoTask_Processing(IEnumerable<BoardCellHandler> movement, bool resetCounter)
    {
        ArgumentNullException.ThrowIfNull(movement);
        if (!IsEnabled || InstanceState != ObjectStates.Initialized || Phase == ActorPhases.Playing || Task != (int)Tasks.None)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "A move was dropped by '{0}': enabled {1}, state {2}, phase {3}, task {4}.", GetType().Name, IsEnabled, InstanceState, Phase, Task);
            return false;
        }

        // Without a reset the count continues from earlier moves or from PrepareForPowerUp, so
        // several moves can add up to one total.
        if (resetCounter)
        {
            DestroyedCellsByMoveCount = 0;
        }

        // Each move plays out its own copy, so a caller that reuses its list, or a second move, never changes a running one.
        // A cell that is not part of the board (a hole) is left out: refilled, it would swallow the piece above it.
        var cells = _freeMovements.Count > 0 ? _freeMovements.Pop() : new List<BoardCellHandler>(BoardHandler.RowCount * BoardHandler.ColumnCount);
        cells.Clear();
        foreach (var cell in movement)
        {
            if (cell is { IsEnabled: true, IsReadyToPlay: true })
            {
                cells.Add(cell);
            }
        }

        // Count and flag are raised before the routine starts, so a caller sees the board as
        // processing as soon as this returns.
        _runningProcesses++;
        IsProcessingMovement = true;
        StartRoutine(Processing(cells));
        return true;
    }

    public void PrepareForPowerUp()
    {
        DestroyedCellsByMoveCount = 0;
        IsProcessingMovement = true;
    }

    /// <summary>Gives up a power-up preparation whose cells never came; the board's own moves keep the flag while they run.</summary>
    public void ReleasePowerUpPreparation()
    {
        if (_runningProcesses == 0)
        {
            IsProcessingMovement = false;
        }
    }

    /// <summary>Every computation of one move in a row, with no waits: destroy, collect, refill, steal, transmute, verify.</summary>
    internal void ProcessImmediately(IReadOnlyList<BoardCellHandler> movement, bool isPlaying)
    {
        // Cleared before the first hit, because the events raised by hits fill these collections
        // for the stages that follow.
        _delayedCells.Clear();
        _transmutters.Clear();
        ResetElementsToTrack();
        DestroyCells(movement);
        var selectable = 0;
        DoTask_Regenerating(ref selectable, movement);
        if (isPlaying)
        {
            DoTask_Stealing(ref selectable);
        }

        DoTask_Transmutting();
        Verify(selectable, isPlaying);
    }

    /// <summary>
    /// False as well when no playing state is set or the scene controller is missing or has no
    /// current state.
    /// </summary>
    internal bool IsPlaying => _playingState is not null && _sceneController?.CurrentState is { } state && state.Equals(_playingState);

    internal void OnCellContentDestroyByHitEvent(BoardCellHandler cell, Type type, int id, int points)
    {
        if (_elementsToTrack is not { } elements)
        {
            return;
        }

        // A matching entry gains one piece and its points; a score entry that does not match gains
        // only the points and keeps a count of 0. Destroying a tracked item worth 10 gives that
        // item's entry +1 and +10, and the score entry +10. The entry is written back so the
        // change reaches the array even if the local is a copy.
        for (var i = 0; i < elements.Length; i++)
        {
            var entry = elements[i];
            if (entry.Type == type && entry.Id == id)
            {
                entry.Count++;
                entry.Points += points;
            }
            else if (entry.IsScore)
            {
                entry.Count = 0;
                entry.Points += points;
            }

            elements[i] = entry;
        }
    }

    /// <summary>
    /// The set holds a cell once however often it gains during a move, so it earns a single
    /// transmutation.
    /// </summary>
    internal void OnTransmuttingGainedByDestroyingCell(BoardCellHandler cell) => _transmutters.Add(cell);

    internal void OnCellContentDelayedEvent(BoardCellHandler cell) => _delayedCells.Add(cell);

    internal void DoTask_Regenerating(ref int selectableCount, IReadOnlyList<BoardCellHandler> movement)
    {
        Task = (int)Tasks.Move_Regenerating;
        // The emptied cells are refilled first, the move's own and then the blocks'. After that,
        // two passes in fall order visit only the cells that still wait for a movable piece, so
        // the second pass picks up what the first left waiting.
        foreach (var cell in movement)
        {
            cell.DoTask_Repopulating(Orientation, false);
        }

        foreach (var cell in _blocksToDestroy)
        {
            cell.DoTask_Repopulating(Orientation, false);
        }

        for (var pass = 0; pass < 2; pass++)
        {
            DoTaskOnSpecificCells(true, true, true, cell => !cell.IsWaitingForMovableElement, cell => cell.DoTask_Repopulating(Orientation, true));
        }

        // An ingredient standing on the exit border never falls there, so no landing would collect it.
        DoTaskOnSpecificCells(true, true, true, cell => !cell.HoldsStrandedIngredient(Orientation), cell => cell.CollectStrandedIngredient(Orientation));
        // Counted after stranded ingredients have been collected, so the number describes the
        // board that stealing and verification will meet.
        selectableCount = DoTaskOnSpecificCells(false, true, true, cell => !cell.HasSelectableElement, null);
        SelectableCount = selectableCount;
        MarkTaskAsEnded();
    }

    internal void DoTask_Stealing(ref int selectableCount)
    {
        Task = (int)Tasks.Move_Stealing;
        _thieves.Clear();
        // Thieves are the cells whose block is of a thriving kind; every other cell is skipped.
        DoTaskOnSpecificCells(false, true, true, cell => cell.SecondaryElement is not BoardBlockHandler block || !BoardBlockHandler.IsThriving(block.SquareType), _thieves.Add);
        BoardCellHandler? victim = null;
        var n = _thieves.Count;
        // Tries thieves in random order until one has a neighbour to take, so at most one cell is
        // stolen per move. A thief without a victim leaves the list and is not asked again.
        while (victim is null && n > 0)
        {
            var index = Host.Random.Next(0, n);
            var thief = _thieves[index];
            _thieves.RemoveAt(index);
            victim = PickCellToSteal(thief);
            n--;
        }

        if (victim is not null)
        {
            // A victim waiting for a piece was not among the selectable cells, so only a filled
            // one lowers the count.
            if (!victim.IsWaitingForMovableElement)
            {
                selectableCount--;
                SelectableCount = selectableCount;
            }

            victim.DoTask_Stealing();
            Factory.GetManager<SoundManager>()?.Play(_stealSound);
        }

        MarkTaskAsEnded();
    }

    /// <summary>
    /// Gathers the eight cells around the thief, diagonals included, and draws one of them.
    /// Overwrites _cellsToSteal, so candidates gathered earlier are lost. Returns null for a thief
    /// without a row or without a usable neighbour.
    /// </summary>
    internal BoardCellHandler? PickCellToSteal(BoardCellHandler thief)
    {
        _cellsToSteal.Clear();
        if (thief.Row is not { } row)
        {
            return null;
        }

        var r = row.Id;
        var c = thief.Id;
        AddCellToSteal(GetRow(r), c - 1);
        AddCellToSteal(GetRow(r), c + 1);
        AddCellToSteal(GetRow(r - 1), c - 1);
        AddCellToSteal(GetRow(r - 1), c);
        AddCellToSteal(GetRow(r - 1), c + 1);
        AddCellToSteal(GetRow(r + 1), c - 1);
        AddCellToSteal(GetRow(r + 1), c);
        AddCellToSteal(GetRow(r + 1), c + 1);
        return _cellsToSteal.Count == 0 ? null : _cellsToSteal[Host.Random.Next(0, _cellsToSteal.Count)];
    }

    internal void AddCellToSteal(BoardRowHandler? row, int columnId)
    {
        // At the edges GetRow answers null for an id that no row has, and such neighbours are
        // simply left out.
        if (row is null || !IsRowPlaying(row) || row.GetCell(columnId) is not { IsEnabled: true, IsReadyToPlay: true } cell)
        {
            return;
        }

        // Pieces that cannot be selected, bombs and blocks other than Empty cannot be stolen. A
        // cell without a primary piece passes this test.
        if (cell.PrimaryElement is { IsSelectable: false } || cell.SecondaryElement is BoardBombHandler
            || (cell.SecondaryElement is BoardBlockHandler block && block.SquareType != SlotTypes.Empty))
        {
            return;
        }

        _cellsToSteal.Add(cell);
    }

    internal void DoTask_Transmutting()
    {
        Task = (int)Tasks.Move_Transmutting;
        var t = _transmutters.Count;
        if (t > 0)
        {
            // Items under a single or double block stay eligible; items under any other block kind
            // are skipped.
            GetCollectionOfCellsWithItems(false, cell => cell.SecondaryElement is BoardBlockHandler block && block.SquareType is not (SlotTypes.SingleBlock or SlotTypes.DoubleBlock));
            while (t > 0 && _cellsToSteal.Count > 0)
            {
                var c = _cellsToSteal.Count;
                var index = Host.Random.Next(0, c);
                var cell = _cellsToSteal[index];
                _cellsToSteal.RemoveAt(index);
                if (!cell.IsEnabled || !cell.IsReadyToPlay || cell.PrimaryElement is not BoardItemHandler { Mode: BoardItemHandler.Modes.Single } item)
                {
                    // The unusable cell is gone from the list, so with as many transmutations as
                    // candidates one has to be given up: 2 wanted and 2 candidates become 1 and 1.
                    if (t >= c)
                    {
                        t--;
                    }

                    continue;
                }

                item.DoTask_Transmute();
                t--;
            }
        }

        MarkTaskAsEnded();
    }

    /// <summary>The destroy stage without its waits: the cells hit by the move's length, then their neighbouring blocks once each.</summary>
    internal void DestroyCells(IReadOnlyList<BoardCellHandler> movement)
    {
        var n = movement.Count;
        _blocksToDestroy.Clear();
        // Every cell of the move is hit before the first block, since these hits are what fills
        // _blocksToDestroy. As a set it holds a block between two hit cells only once.
        foreach (var cell in movement)
        {
            HitMovementCell(cell, n, movement);
        }

        foreach (var cell in _blocksToDestroy)
        {
            HitBlock(cell);
        }
    }

    private void HitMovementCell(BoardCellHandler cell, int n, IReadOnlyList<BoardCellHandler> movement)
    {
        // Read before the hit, which may change what the cell holds. A cell with neither an item
        // nor a bomb is still hit, but it does not count as destroyed and does not damage its
        // neighbours.
        var rejectable = cell.PrimaryElement is not BoardItemHandler && cell.SecondaryElement is not BoardBombHandler;
        if (cell.DoTask_Hitting(n) != 0 || rejectable)
        {
            return;
        }

        DestroyedCellsByMoveCount++;
        if (cell.Row is not { } row)
        {
            return;
        }

        // Only the four direct neighbours are damaged, unlike stealing, which also reaches
        // diagonally.
        AddBlockToDestroy(movement, row, cell.Id - 1);
        AddBlockToDestroy(movement, row, cell.Id + 1);
        AddBlockToDestroy(movement, GetRow(row.Id - 1), cell.Id);
        AddBlockToDestroy(movement, GetRow(row.Id + 1), cell.Id);
    }

    private void HitBlock(BoardCellHandler cell)
    {
        // A block takes a strength of 1 whatever the length of the move, and counts as destroyed
        // when the hit returns 0.
        if (cell.DoTask_Hitting(1) == 0)
        {
            DestroyedCellsByMoveCount++;
        }
    }

    internal void AddBlockToDestroy(IReadOnlyList<BoardCellHandler> movement, BoardRowHandler? row, int cellId)
    {
        // Cells of the move itself are left out, as they have already been hit or will be with the
        // move's full length.
        if (row is null || !IsRowPlaying(row) || row.GetCell(cellId) is not { IsEnabled: true, IsReadyToPlay: true } cell || movement.Contains(cell))
        {
            return;
        }

        if (cell.SecondaryElement is BoardBlockHandler { IsDestroyableBlockingObstacle: true })
        {
            _blocksToDestroy.Add(cell);
        }
    }

    private IEnumerator Processing(List<BoardCellHandler> movement)
    {
        _delayedCells.Clear();
        _transmutters.Clear();
        ResetElementsToTrack();
        DoTask_Idle(ActivationStates.Off);
        OnMovementProcessStartedEvent?.Invoke(this);
        yield return null;

        yield return Destroying(movement);
        yield return null;
        // Refilling waits until pieces on their way out have landed or been taken as landed.
        yield return WaitForDelayedCells();
        yield return _waitToRegenerateCellsObject;

        var selectable = 0;
        DoTask_Regenerating(ref selectable, movement);
        yield return null;

        // Read once, so that stealing and verification agree even if the scene changes state
        // during the waits between them.
        var playing = IsPlaying;
        if (playing)
        {
            yield return _waitToStealCellsObject;
            DoTask_Stealing(ref selectable);
        }

        yield return _waitToTransmuteCellsObject;
        DoTask_Transmutting();
        yield return null;

        // The same threshold as in Verify: the pause is spent only when a verification will
        // follow.
        if (selectable > 2)
        {
            yield return _waitToCheckBoardObject;
        }

        var verified = Verify(selectable, playing);
        yield return null;
        if (verified)
        {
            DoTask_Idle(ActivationStates.On);
            yield return null;
        }

        // Catches cells that became delayed during the refill, so the result event is raised after
        // their pieces are dealt with.
        yield return WaitForDelayedCells();
        // Listeners receive the tracked array itself, or an empty list without one. Its amounts
        // are zeroed when the next move starts, so they should be read during the event.
        OnMovementProcessedEvent?.Invoke(this, (IReadOnlyList<MatchCountHandler.ElementAmount>?)_elementsToTrack ?? []);
        if (Exists(_shakableEpiCenter))
        {
            _shakableEpiCenter.StopEffect();
        }

        yield return null;
        _runningProcesses--;
        if (_runningProcesses == 0)
        {
            IsProcessingMovement = false;
        }

        _freeMovements.Push(movement);
    }

    /// <summary>The verification step; true when it ran (and the idle clock may start again).</summary>
    private bool Verify(int selectable, bool playing)
    {
        if (selectable > 2)
        {
            CurrentStatus = Status.Playable;
            // The attempts shrink with the share of selectable cells, rounded up: 1000 attempts
            // and 28 selectable cells on 8 by 7 give 500, and 3 cells give 54. Without a level the
            // divisor is 1 instead of 0.
            var budget = (int)MathF.Ceiling((float)MaximumAttemptsForChecks * selectable / MathF.Max(1f, (float)((Level?.RowCount ?? 0) * (Level?.ColumnCount ?? 0))));
            var result = DoTask_Verifying(budget);
            if (result != 0)
            {
                OnRecreatingBoardEvent?.Invoke(this, ActivationStates.Off);
            }

            // A negative result overrides the Playable set above; the step still returns true,
            // because it did run.
            if (result < 0)
            {
                DeclareUnplayable(selectable, budget);
            }

            return true;
        }

        // Outside the playing state a board with too few selectable cells keeps its former status.
        if (playing)
        {
            DeclareUnplayable(selectable, 0);
        }

        return false;
    }

    private void DeclareUnplayable(int selectable, int attempts)
    {
        CurrentStatus = Status.Unplayable;
        GameException.LogWarning(this, PriorityLevels.Lowest, "The board got unplayable on {0} when processing movement for level {1} with {2} cells and {3} attempts.", GetType().Name, LevelId, selectable, attempts);
    }

    private IEnumerator Destroying(List<BoardCellHandler> movement)
    {
        Task = (int)Tasks.Move_Destroying;
        _blocksToDestroy.Clear();
        var n = movement.Count;
        yield return null;
        Shake(n);
        foreach (var cell in movement)
        {
            // Null when the wait is 0, in which case all cells are hit within the same frame.
            if (_waitToDestroyCellsObject is { } wait)
            {
                yield return wait;
            }

            HitMovementCell(cell, n, movement);
        }

        // Shakes again once the blocks are known: 3 cells and 4 blocks shake as 7.
        Shake(n + _blocksToDestroy.Count);
        foreach (var cell in _blocksToDestroy)
        {
            if (_waitToDestroyCellsObject is { } wait)
            {
                yield return wait;
            }

            HitBlock(cell);
        }

        MarkTaskAsEnded();
    }

    private void Shake(int cells)
    {
        if (Exists(_shakableEpiCenter))
        {
            // With the default smoothing of 5 and limits of 1 and 5, 3 cells give 0.6 and are
            // raised to 1, 12 give 2.4, and 40 give 8 and are cut to 5.
            var multiplier = Math.Clamp(cells / CellCountForAmplitudeSmoothing, _amplitudeThreshold.X, _amplitudeThreshold.Y);
            _shakableEpiCenter.ExecuteEffect(_shakableEpiCenter.Amplitude, multiplier);
        }
    }

    /// <summary>Waits for ingredients on their way out, at most <see cref="MaximumWaitForDelayedCells"/>; then takes them as landed.</summary>
    private IEnumerator WaitForDelayedCells()
    {
        var waited = 0f;
        while (AnyDelayed())
        {
            // A limit of 0 forces the arrival at once, without waiting a frame.
            if (waited >= _maximumWaitForDelayedCells)
            {
                GameException.LogWarning(this, PriorityLevels.Medium, "Pieces on their way out did not land within {0} s on level {1}; they are taken as landed.", _maximumWaitForDelayedCells, LevelId);
                // Walks a copy, because a forced arrival may raise events that change
                // _delayedCells during the loop.
                foreach (var cell in _delayedCells.ToArray())
                {
                    if (cell.IsDelayed)
                    {
                        cell.ForceArrival();
                    }
                }

                yield break;
            }

            yield return null;
            waited += Host.Time.DeltaTime;
        }
    }

    private bool AnyDelayed()
    {
        // Landed cells stay in the set until the next move, so the cell's own flag decides rather
        // than the size of the set.
        foreach (var cell in _delayedCells)
        {
            if (cell.IsDelayed)
            {
                return true;
            }
        }

        return false;
    }
}
