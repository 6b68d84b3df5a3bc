/*
 * Reads the pointer on each update, unless SelectionMode is Off or the no-moves panel is visible,
 * and turns it into moves for the subscribers of its events. While the pointer is held,
 * TryToConstructMovement extends or cuts _currentMovement and rebuilds _additionalCellsToDestroy
 * from it; on release TryToProcessMovement reports the chain or drops it. Power-up hits skip the
 * pointer: ProcessCellsFromPowerUp fills the same two collections, and a routine raises the same
 * event later with true as its last argument. OnResetExecuting only forgets the cells, so
 * selection and shading are switched off before it.
 */
using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// Turns the pointer into moves: draws chains of touching cells of one colour (diagonals too, cut back by
/// retracing), shades what the chain's line items will take, and reports chains of three or more on release;
/// in single mode it picks the target of a power-up. Power-up actions hand their cells through it as well, so
/// every move reaches the board by one road.
/// </summary>
public sealed class MatchPlayerHandler : EntityHandlerBase, IPowerUpCellsReceiver
{
    /// <summary>
    /// Lower bound for the wait before a power-up's move is reported; a shorter wait passed in is
    /// raised to it.
    /// </summary>
    public const float MinimumWaitToDoPowerUp = 0.025f;

    internal BoardHandler? _board;
    internal Camera? _cameraToUse;
    internal GameManagerFinal.PhysicLayers _cellLayer = GameManagerFinal.PhysicLayers.Item;
    internal MatchNoMovesPanelController? _noMovesPanel;
    internal SoundClipDefinition? _selected;
    internal float _initialPitch = 1f;
    internal float _pitchIncrement = 0.05f;
    internal AudioSource? _audioSource;

    /// <summary>The image that shows the camera's target; the pointer reaches the board through it when set.</summary>
    internal RawImage? _pointerImage;

    /// <summary>
    /// The top is the newest cell. Enumerating a stack starts at the top, which is why Chain
    /// reverses it.
    /// </summary>
    private readonly Stack<BoardCellHandler> _currentMovement = new(16);
    /// <summary>
    /// Shaded cells that the lines take on top of the chain; cells already in the chain are refused
    /// by TryToAddOtherCellToDestroy.
    /// </summary>
    private readonly HashSet<BoardCellHandler> _additionalCellsToDestroy = [];
    /// <summary>
    /// Zero means that no colour is fixed yet; the first accepted cell sets it and it holds until
    /// the reset.
    /// </summary>
    private int _colorBeingSelected;
    private float _currentPitch = 1f;
    private BoardCellHandler? _targetCellForPowerUp;
    private Routine? _powerUpReport;

    public enum SelectionModes
    {
        Off = 0,
        Single = 1,
        Complete = 2,
    }

    public event OnMovementExecutedHandler? OnMovementExecutedEvent;

    public event OnPowerUpTargetSelectedHandler? OnPowerUpTargetSelectedEvent;

    public SelectionModes SelectionMode { get; set; }

    /// <summary>
    /// True from the start of the power-up routine until its end, and false if none was ever
    /// started.
    /// </summary>
    public bool IsHandingOver => _powerUpReport is { IsDone: false };

    public Camera? Camera => _cameraToUse;

    public GameManagerFinal.PhysicLayers CellLayer => _cellLayer;

    public float PitchIncrement
    {
        get => _pitchIncrement;
        // A negative step counts as zero, which keeps the pitch level.
        set => _pitchIncrement = Math.Max(0f, value);
    }

    /// <summary>The pitch of the selection sound's source: it rises with each change of the chain and falls back on release.</summary>
    public float CurrentPitch
    {
        get => _currentPitch;
        private set
        {
            _currentPitch = value;
            if (_audioSource is not null && Exists(_audioSource))
            {
                _audioSource.Pitch = value;
            }
        }
    }

    /// <summary>The chain being drawn, first cell first.</summary>
    public IReadOnlyList<BoardCellHandler> Chain => [.. _currentMovement.Reverse()];

    public IReadOnlyCollection<BoardCellHandler> AdditionalCells => _additionalCellsToDestroy;

    public bool IsDrawingChain => _currentMovement.Count > 0;

    /// <summary>Drops the chain being drawn from the board (selection, connectors, highlights, shading), then resets.</summary>
    public void ResetOnMatchEnd()
    {
        // Runs before DoReset, which empties the stack and would leave no cells to switch off.
        foreach (var cell in _currentMovement)
        {
            cell.DoTask_Selecting(ActivationStates.Off);
            cell.DoTask_Connecting(null);
            if (cell.IsHighlighted)
            {
                cell.DoTask_Highlighting(ActivationStates.Off);
            }
        }

        ClearAdditionalCells();
        DoReset();
    }

    /// <summary>Reports the cells a power-up hit as a move, with the lines of the line items among them, after a short wait.</summary>
    public void ProcessCellsFromPowerUp(IEnumerable<BoardCellHandler>? cellsToDestroy, float waitBeforeDestroying)
    {
        if (!IsEnabled || cellsToDestroy is null)
        {
            return;
        }

        // Copied to a list because the sequence is walked several times below; null entries are
        // dropped.
        var given = cellsToDestroy.Where(c => c is not null).ToList();
        if (given.Count == 0)
        {
            return;
        }

        _currentMovement.Clear();
        ClearAdditionalCells();
        foreach (var cell in given)
        {
            // Pushing the hit cells first makes the line walks treat them as taken, so none is
            // shaded or added a second time.
            _currentMovement.Push(cell);
        }

        foreach (var cell in given)
        {
            if (cell.PrimaryElement is BoardItemHandler { Mode: not BoardItemHandler.Modes.Single } item && !_additionalCellsToDestroy.Contains(cell))
            {
                // Each line item fires in its own direction here; with no drawn chain there is no
                // leading item to pass on.
                FireLine(null, cell, item.Mode);
            }
        }

        // The finished list is built now, so the routine's later clearing of the shaded cells
        // cannot shorten the move.
        var movement = OrderedMove(given, _additionalCellsToDestroy);
        _powerUpReport = StartRoutine(ReportPowerUpMove(movement, Math.Max(waitBeforeDestroying, MinimumWaitToDoPowerUp)));
    }

    protected override void OnAwakeExecuting()
    {
        _audioSource = Node.GetComponent<AudioSource>();
        if (_audioSource is null)
        {
            GameException.LogException(this, true, "reference", "No audio source has been found on '{0}'.", GetType().Name);
        }
        else if (!Exists(_board))
        {
            GameException.LogException(this, true, "reference", "No board has been set for '{0}'.", GetType().Name);
        }
        else if (!Exists(_cameraToUse))
        {
            GameException.LogException(this, true, "reference", "No camera has been set for '{0}'.", GetType().Name);
        }
        else if (!Exists(_noMovesPanel))
        {
            GameException.LogException(this, true, "reference", "No shuffling panel has been set for '{0}'.", GetType().Name);
        }

        // The source's own pitch replaces the field's default and becomes the level to which
        // CurrentPitch returns on release.
        if (_audioSource is not null)
        {
            _initialPitch = _audioSource.Pitch;
        }

        CurrentPitch = _initialPitch;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _currentMovement.Clear();
        _additionalCellsToDestroy.Clear();
        _targetCellForPowerUp = null;
        _colorBeingSelected = 0;
    }

    protected override void OnUpdateExecuting()
    {
        if (SelectionMode == SelectionModes.Off || (Exists(_noMovesPanel) && _noMovesPanel.IsVisible))
        {
            return;
        }

        var input = Host.Input;
        if (!input.PointerHeld && !input.PointerDown)
        {
            // This branch runs on every update while the pointer is up, so both modes must do
            // nothing once their chain or target is gone.
            if (SelectionMode == SelectionModes.Complete)
            {
                TryToProcessMovement();
            }
            else if (SelectionMode == SelectionModes.Single)
            {
                if (_targetCellForPowerUp is { } target && OnPowerUpTargetSelectedEvent is not null)
                {
                    _board?.DoTask_Idle(ActivationStates.Off);
                    OnPowerUpTargetSelectedEvent(this, target);
                }

                // Cleared whether or not anyone listened, so a target is reported once at most.
                _targetCellForPowerUp = null;
            }

            CurrentPitch = _initialPitch;
            return;
        }

        if (CellUnderPointer(input.PointerPosition) is not { } cell)
        {
            // Sliding off the cells keeps the chain as it stands; only a release ends it.
            return;
        }

        if (SelectionMode == SelectionModes.Complete)
        {
            TryToConstructMovement(cell);
        }
        else if (SelectionMode == SelectionModes.Single)
        {
            // The reset also forgets the target, so the new one has to be set after it. The last
            // cell touched before release wins.
            ResetOnMatchEnd();
            _targetCellForPowerUp = cell;
        }
    }

    protected override void OnDestroyExecuting()
    {
        OnMovementExecutedEvent = null;
        OnPowerUpTargetSelectedEvent = null;
        _currentMovement.Clear();
        _additionalCellsToDestroy.Clear();
        _targetCellForPowerUp = null;
    }

    /// <summary>
    /// Gives the id that a chain is matched on. A bomb is looked at only when the primary element
    /// is no item, and 0 marks a cell that cannot join.
    /// </summary>
    private static int PieceColor(BoardCellHandler cell) => cell.PrimaryElement switch
    {
        BoardItemHandler item => item.Id,
        _ => cell.SecondaryElement is BoardBombHandler bomb ? bomb.Id : 0,
    };

    // The chain is captured here, not in the caller, which runs every frame: a lambda's capture is made on entry to its scope.
    private static List<BoardCellHandler> OrderedMove(IReadOnlyList<BoardCellHandler> chain, IEnumerable<BoardCellHandler> additional) =>
        OrderedMove(chain.Concat(additional.Where(c => !chain.Contains(c))));

    /// <summary>
    /// Leaves ingredients out and sorts by row, then by cell id: row 2 cell 1, row 1 cell 3, row 1
    /// cell 2 come out as row 1 cell 2, row 1 cell 3, row 2 cell 1. The drawing order is lost.
    /// </summary>
    private static List<BoardCellHandler> OrderedMove(IEnumerable<BoardCellHandler> cells) =>
        [.. cells.Where(c => c.PrimaryElement is not BoardIngredientHandler).OrderBy(c => c.Row?.Id ?? 0).ThenBy(c => c.Id)];

    private BoardCellHandler? CellUnderPointer(Vector2 pointer)
    {
        if (!Exists(_cameraToUse))
        {
            return null;
        }

        if (_pointerImage is not null)
        {
            // A pointer that cannot be mapped through the image hits no cell; the raw screen
            // position is not used instead.
            if (!Exists(_pointerImage) || MatchPointerMapping.ToCameraTarget(pointer, _pointerImage, _cameraToUse) is not { } mapped)
            {
                return null;
            }

            pointer = mapped;
        }

        var world = _cameraToUse.ScreenToWorldPoint(new Vector3(pointer, 0f));
        var hit = Host.Physics.OverlapPoint(new Vector2(world.X, world.Y), (int)_cellLayer);
        return hit.Collider?.Node.GetComponent<BoardCellHandler>();
    }

    private void TryToConstructMovement(BoardCellHandler? cell)
    {
        if (cell is null || !cell.HasSelectableElement)
        {
            return;
        }

        _board?.DoTask_Idle(ActivationStates.Off);
        var color = PieceColor(cell);
        if (color == 0)
        {
            return;
        }

        if (_colorBeingSelected == 0)
        {
            _colorBeingSelected = color;
        }
        else if (_colorBeingSelected != color)
        {
            return;
        }

        if (_currentMovement.Contains(cell))
        {
            var removed = 0;
            // Retracing: with A, B, C, D drawn, returning to B pops D and C and leaves A, B. The
            // loop ends because the cell is known to be in the stack.
            while (_currentMovement.Peek() != cell)
            {
                var top = _currentMovement.Pop();
                top.DoTask_Selecting(ActivationStates.Off);
                top.DoTask_Connecting(null);
                if (top.IsHighlighted)
                {
                    top.DoTask_Highlighting(ActivationStates.Off);
                }

                removed++;
            }

            // The pointer rests on the newest cell, which happens on many updates; leaving here
            // keeps the sound and the pitch from changing each time.
            if (removed == 0)
            {
                return;
            }

            // The kept cell still points at the one just removed after it. The pitch then drops by
            // one step, however many cells were popped.
            cell.DoTask_Connecting(null);
            UpdateOtherCellsToDestroy(_currentMovement.Count);
            CurrentPitch -= _pitchIncrement;
        }
        else
        {
            if (_currentMovement.TryPeek(out var last))
            {
                // A cell that does not touch the newest one is ignored, so a fast pointer cannot
                // leave gaps in the chain.
                if (!Touches(last, cell))
                {
                    return;
                }

                last.DoTask_Connecting(cell);
            }

            _currentMovement.Push(cell);
            cell.DoTask_Selecting(ActivationStates.On);
            var every = _board?.Zone?.CellsToGainTransmutation ?? 0;
            // With a value of 6 the 6th and 12th cells light up; the test for zero comes first
            // because the remainder would otherwise divide by zero.
            if (every > 0 && _currentMovement.Count % every == 0)
            {
                cell.DoTask_Highlighting(ActivationStates.On);
            }

            UpdateOtherCellsToDestroy(_currentMovement.Count);
            CurrentPitch += _pitchIncrement;
        }

        if (_audioSource is not null && _selected?.Clip is { } clip)
        {
            _audioSource.PlayOneShot(clip, _selected.Volume);
        }
    }

    /// <summary>
    /// Row and cell ids may each differ by one at most: row 3 cell 4 touches row 4 cell 5, but not
    /// row 3 cell 6. A cell without a row touches nothing.
    /// </summary>
    private static bool Touches(BoardCellHandler a, BoardCellHandler b) =>
        a.Row is { } ra && b.Row is { } rb && Math.Abs(ra.Id - rb.Id) <= 1 && Math.Abs(a.Id - b.Id) <= 1;

    private void UpdateOtherCellsToDestroy(int movementCount)
    {
        // Rebuilt from nothing after each change, since one cell more or less can move or turn the
        // lines.
        ClearAdditionalCells();
        if (movementCount < 3)
        {
            return;
        }

        var chain = Chain;
        BoardCellHandler? firstSpecial = null;
        // Searching from the end finds the line item drawn last; despite the variable's name it is
        // not the first in the chain.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (chain[i].PrimaryElement is BoardItemHandler { Mode: not BoardItemHandler.Modes.Single })
            {
                firstSpecial = chain[i];
                break;
            }
        }

        var start = (firstSpecial?.PrimaryElement as BoardItemHandler)?.Mode ?? BoardItemHandler.Modes.Single;
        for (var i = 0; i < chain.Count; i++)
        {
            var cell = chain[i];
            // The leading item's line starts at the chain's last cell, not at the item, while
            // other line items fire across it from their own places. For horizontal A, plain B,
            // vertical C, plain D: C leads, A fires horizontally and D vertically.
            if (i == chain.Count - 1)
            {
                if (start != BoardItemHandler.Modes.Single)
                {
                    FireLine(firstSpecial, cell, start);
                }
            }
            else if (cell != firstSpecial && cell.PrimaryElement is BoardItemHandler { Mode: not BoardItemHandler.Modes.Single } item)
            {
                FireLine(firstSpecial, cell, start == BoardItemHandler.Modes.Single ? item.Mode : Crossing(start));
            }
        }
    }

    private static BoardItemHandler.Modes Crossing(BoardItemHandler.Modes mode) =>
        mode == BoardItemHandler.Modes.Horizontal ? BoardItemHandler.Modes.Vertical : BoardItemHandler.Modes.Horizontal;

    /// <summary>Walks both ways from the cell along the line; bounds are the board's largest size, missing rows are stepped over.</summary>
    private void FireLine(BoardCellHandler? firstSpecial, BoardCellHandler from, BoardItemHandler.Modes mode)
    {
        if (_board is null || from.Row is not { } row)
        {
            return;
        }

        // A vertical line changes the row id and keeps the cell id; a horizontal one does the
        // reverse. Ids run from 1 to the bound inclusive, so from cell 4 the horizontal walk
        // visits 5 upwards, then 3, 2, 1.
        var vertical = mode == BoardItemHandler.Modes.Vertical;
        var origin = vertical ? row.Id : from.Id;
        var bound = vertical ? BoardHandler.RowCount : BoardHandler.ColumnCount;
        foreach (var step in (ReadOnlySpan<int>)[1, -1])
        {
            for (var at = origin + step; at >= 1 && at <= bound; at += step)
            {
                var cell = vertical ? _board.GetCell(at, from.Id) : _board.GetCell(row.Id, at);
                if (!TryToAddOtherCellToDestroy(firstSpecial, cell, mode))
                {
                    // Ends this direction only; the walk the other way still takes place.
                    break;
                }
            }
        }
    }

    /// <summary>False when the walk must stop (an undestroyable block).</summary>
    private bool TryToAddOtherCellToDestroy(BoardCellHandler? firstSpecial, BoardCellHandler? cell, BoardItemHandler.Modes mode)
    {
        // Missing, unready or already taken cells are passed over and the walk goes on behind
        // them. Refusing taken cells also ends the recursion when lines cross each other.
        if (cell is null || !cell.IsEnabled || !cell.IsReadyToPlay || _currentMovement.Contains(cell) || _additionalCellsToDestroy.Contains(cell))
        {
            return true;
        }

        if (cell.SecondaryElement is BoardBlockHandler { SquareType: SlotTypes.UndestroyableBlock })
        {
            return false;
        }

        cell.DoTask_Shading(ActivationStates.On, false);
        // Must come before the nested FireLine, whose own lines could otherwise reach this cell
        // again and recurse without end.
        _additionalCellsToDestroy.Add(cell);
        if (cell != firstSpecial && cell.PrimaryElement is BoardItemHandler { Mode: not BoardItemHandler.Modes.Single })
        {
            // A line item hit by a line fires across that line, whatever its own mode: a
            // horizontal hit sets off a vertical line.
            FireLine(firstSpecial, cell, Crossing(mode));
        }

        return true;
    }

    private void ClearAdditionalCells()
    {
        // Shading goes off before the set is emptied, as the set is the only record of which cells
        // were shaded.
        foreach (var cell in _additionalCellsToDestroy)
        {
            cell.DoTask_Shading(ActivationStates.Off, false);
        }

        _additionalCellsToDestroy.Clear();
    }

    private void TryToProcessMovement()
    {
        if (_currentMovement.Count == 0)
        {
            return;
        }

        var chain = Chain;
        foreach (var cell in chain)
        {
            cell.DoTask_Connecting(null);
            cell.DoTask_Selecting(ActivationStates.Off);
            // Chains of one or two cells lose their highlights here; longer ones keep them when
            // the move is reported.
            if (chain.Count <= 2 && cell.IsHighlighted)
            {
                cell.DoTask_Highlighting(ActivationStates.Off);
            }
        }

        if (chain.Count >= 3)
        {
            // Taken before the shaded cells are cleared, or the move would lose what the lines
            // hit.
            var movement = OrderedMove(chain, _additionalCellsToDestroy);
            ClearAdditionalCells();
            OnMovementExecutedEvent?.Invoke(this, movement, false);
            DoReset();
            return;
        }

        // Too short to be a move: idling, switched off when the chain began, is switched on again
        // and no event is raised.
        _board?.DoTask_Idle(ActivationStates.On);
        ClearAdditionalCells();
        DoReset();
    }

    private IEnumerator ReportPowerUpMove(List<BoardCellHandler> movement, float wait)
    {
        yield return new WaitForSeconds(wait);
        ClearAdditionalCells();
        // The shading is off for one frame before the move is reported; DoReset follows the event,
        // so subscribers run before the chain is forgotten.
        yield return null;
        OnMovementExecutedEvent?.Invoke(this, movement, true);
        DoReset();
    }
}
