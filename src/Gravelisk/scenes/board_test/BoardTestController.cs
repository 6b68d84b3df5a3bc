/*
 * Runs a board scene frame by frame: counted frames fill the board and make it appear, and the
 * exchange follows once its phase is Playing. The board's ready event then opens pointer input,
 * which OnUpdateExecuting polls from there on. Cells under the pointer collect in _chain, and a
 * release hands that chain to the board or puts it back to idle. When the board reports a
 * processed movement, bombs are updated and gravity may flip. The status text is refreshed last in
 * each update.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Text;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.BoardTest;

/// <summary>
/// Drives the board test: populates the board, lets it appear and prepare its goal, shows the hint, and plays the
/// chains the pointer draws (hold a piece, drag through touching pieces of its colour, release).
/// </summary>
public sealed class BoardTestController : EntityHandlerBase
{
    internal BoardHandler? _board;
    internal Camera? _camera;
    internal ScreenText? _status;
    internal SpriteRenderer? _frame;
    /// <summary>
    /// When false, the timed steps and the exchange are skipped, while the ready event still opens
    /// pointer input.
    /// </summary>
    internal bool _autoStart = true;

    /// <summary>
    /// Room for one entry per board cell; Grow never adds a cell twice, so the list need not
    /// reallocate.
    /// </summary>
    private readonly List<BoardCellHandler> _chain = new(BoardHandler.RowCount * BoardHandler.ColumnCount);
    private int _frames;
    private bool _ready;
    private int _moves;
    private bool _exchangeStarted;
    /// <summary>
    /// The values last written to the status text, compared item by item; null at first, so the
    /// first write always goes through.
    /// </summary>
    private (int Level, MatchGoals? Goal, MatchOrientations Gravity, BoardHandler.Status Status, int Moves, int Chain)? _shown;

    public bool IsReady => _ready;

    /// <summary>
    /// A live view of the list, not a copy: it empties on release.
    /// </summary>
    public IReadOnlyList<BoardCellHandler> Chain => _chain;

    public BoardHandler? Board => _board;

    public Camera? Camera => _camera;

    protected override void OnAwakeExecuting()
    {
        if (Exists(_board))
        {
            _board.OnBoardGetsReadyEvent += OnBoardReady;
            _board.OnMovementProcessedEvent += OnMovementProcessed;
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
    }

    protected override void OnUpdateExecuting()
    {
        if (!Exists(_board))
        {
            return;
        }

        _frames++;
        // _frames is at least 1 here, so 0 matches no case and turns the timed steps off.
        switch (_autoStart ? _frames : 0)
        {
            // The rows make their cells a frame after they are made; the board fills them after that.
            case 3:
                _board.DoReset();
                _board.DoTask_Populating();
                if (_board.Level is { } level && Exists(_frame))
                {
                    // Leaves 0.7 beyond the cell counts: 6 columns by 7 rows give 6.7 by 7.7.
                    _frame.Size = new Vector2(level.ColumnCount + 0.7f, level.RowCount + 0.7f);
                }

                break;
            case 5:
                _board.DoTask_Appear();
                break;
        }

        // The phase is polled because the appearing ends at no fixed frame; the flag keeps the
        // exchange to one request.
        if (_autoStart && _frames > 5 && !_exchangeStarted && _board.Phase == ActorPhases.Playing)
        {
            _exchangeStarted = true;
            _board.DoTask_Exchanging();
        }

        if (_ready)
        {
            ReadPointer();
        }

        WriteStatus();
    }

    protected override void OnDestroyExecuting()
    {
        if (_board is { } board)
        {
            board.OnBoardGetsReadyEvent -= OnBoardReady;
            board.OnMovementProcessedEvent -= OnMovementProcessed;
        }
    }

    private void OnBoardReady(BoardHandler board)
    {
        _ready = true;
        board.DoTask_Idle();
    }

    private void OnMovementProcessed(BoardHandler board, IReadOnlyList<MatchCountHandler.ElementAmount> elements)
    {
        board.DoTask_UpdateBombs();
        // The draw is made only when the board asks for random changes, so about half of those
        // movements flip gravity.
        if (board.MustChangeOrientationRandomly && Host.Random.NextDouble() < 0.5)
        {
            board.SwitchOrientation();
        }
    }

    private void ReadPointer()
    {
        var input = Host.Input;
        // Growing comes before releasing, so a press and release in one frame still count the
        // cell.
        if (input.PointerDown || input.PointerHeld)
        {
            if (CellUnderPointer() is { } cell)
            {
                Grow(cell);
            }
        }

        if (input.PointerUp)
        {
            Release();
        }
    }

    private BoardCellHandler? CellUnderPointer()
    {
        if (!Exists(_camera))
        {
            return null;
        }

        var world = _camera.ScreenToWorldPoint(new Vector3(Host.Input.PointerPosition, 0f));
        var hit = Host.Physics.OverlapPoint(new Vector2(world.X, world.Y), BoardTemplates.CellLayerMask);
        // Null when nothing on the cell layer is hit or the hit node has no cell handler.
        return hit.Collider?.Node.GetComponent<BoardCellHandler>();
    }

    /// <summary>Adds a touching cell of the chain's colour; touching an earlier cell cuts the chain back to it.</summary>
    private void Grow(BoardCellHandler cell)
    {
        if (!cell.IsReadyToPlay || !cell.HasSelectableElement || _board!.IsProcessingMovement)
        {
            return;
        }

        var index = _chain.IndexOf(cell);
        if (index >= 0)
        {
            // With A, B, C, D chained, touching B removes D, then C, and clears B's link. Touching
            // the last cell removes nothing, as when the pointer rests on it.
            while (_chain.Count > index + 1)
            {
                Unselect(_chain[^1]);
                _chain.RemoveAt(_chain.Count - 1);
            }

            _chain[^1].DoTask_Connecting(null);
            return;
        }

        if (_chain.Count > 0)
        {
            var last = _chain[^1];
            // Diagonals count as touching: row 2, cell 3 reaches row 3, cell 4, but not row 4. A
            // refused cell leaves the chain as it was.
            if (last.ChainColor != cell.ChainColor || Math.Abs(last.Row!.Id - cell.Row!.Id) > 1 || Math.Abs(last.Id - cell.Id) > 1)
            {
                return;
            }

            last.DoTask_Connecting(cell);
        }
        else
        {
            _board.DoTask_Idle(ActivationStates.Off);
        }

        cell.DoTask_Selecting(ActivationStates.On);
        _chain.Add(cell);
        var every = _board.Zone?.CellsToGainTransmutation ?? 0;
        // With 5, the 5th and 10th cells light up; the zero test also guards the remainder when
        // there is no zone.
        if (every > 0 && _chain.Count % every == 0)
        {
            cell.DoTask_Highlighting(ActivationStates.On);
        }
    }

    private static void Unselect(BoardCellHandler cell)
    {
        cell.DoTask_Selecting(ActivationStates.Off);
        cell.DoTask_Connecting(null);
        cell.DoTask_Highlighting(ActivationStates.Off);
    }

    private void Release()
    {
        if (_chain.Count == 0)
        {
            return;
        }

        foreach (var cell in _chain)
        {
            cell.DoTask_Selecting(ActivationStates.Off);
            cell.DoTask_Connecting(null);
        }

        // A chain of one or two never reaches the board. Highlights stay on for an accepted chain
        // and are cleared only for a refused one.
        if (_chain.Count > 2 && _board!.DoTask_Processing(_chain, true))
        {
            _moves++;
        }
        else
        {
            foreach (var cell in _chain)
            {
                cell.DoTask_Highlighting(ActivationStates.Off);
            }

            _board!.DoTask_Idle(ActivationStates.On);
        }

        // The board receives this same list, so it is emptied only after the call and the loops
        // are done.
        _chain.Clear();
    }

    private void WriteStatus()
    {
        if (!Exists(_status) || _board is not { } board)
        {
            return;
        }

        // Written only when something in it changed, so that a frame of play makes no text.
        var shown = (board.LevelId, board.Level?.GoalType, board.Orientation, board.CurrentStatus, _moves, _chain.Count);
        if (_shown == shown)
        {
            return;
        }

        _shown = shown;
        var goal = board.Level?.GoalType?.ToString() ?? "none";
        _status.Text = string.Format(
            CultureInfo.InvariantCulture,
            "Level {0} · {1} · gravity {2} · {3} · {4} moves · chain {5}",
            board.LevelId,
            goal,
            board.Orientation == MatchOrientations.Downwards ? "down" : "up",
            board.CurrentStatus == BoardHandler.Status.Playable ? "playable" : "no moves",
            _moves,
            _chain.Count);
    }
}
