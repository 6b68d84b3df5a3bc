/*
 * Holds the contents and the hit counter of a board square and carries out what the match asks of
 * it: filling from the level, selecting, hitting, stealing, reshuffling and showing points. Waking
 * finds the row among the node's ancestors, and the board and level are reached through that row.
 * A reset must come before populating, because it empties the cell and clears IsReadyToPlay, and
 * populating then fills it and makes it playable. Hits bring the counter to 0, which destroys the
 * contents and reports them through events. The refill code shares the piece, obstacle, hits and
 * orientation fields with this code, and pieces come from the board and go back to it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Routines;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// One square of the board: a movable piece (item or ingredient) and an obstacle (block or bomb) at most,
/// the hits still to land before its contents go, and the player's visual feedback.
/// </summary>
public sealed partial class BoardCellHandler : BoardActorHandlerBase
{
    internal SpriteRenderer? _overlay;
    internal SpriteRenderer? _selection1;
    internal SpriteRenderer? _selection2;
    internal Animator? _animatorPoints;
    internal TextRenderer? _pointsTextField;
    internal Color _colorForTips = new Color32(3, 11, 30, 246);
    internal Color _colorForSelections = new Color32(86, 2, 210, 219);
    internal int _id = 1;
    internal int _hits;
    /// <summary>
    /// Direction of the last refill, kept so that a landing ingredient, whose event carries no
    /// direction, can refill the cell the same way.
    /// </summary>
    internal MatchOrientations _orientation = MatchOrientations.Downwards;
    internal BoardMovableActorHandlerBase? _primaryElement;
    internal BoardObstacleActorHandlerBase? _secondaryElement;
    internal WaitForSeconds _waitBeforeHidingScore = new(1f);

    /// <summary>
    /// Some values coincide: None and Initialization_Populating are both 0, Transition_Activating
    /// and Initialization_Exchanging both 1. A stored Task number therefore does not always tell
    /// which of them is meant.
    /// </summary>
    public new enum Tasks
    {
        None = 0,
        Transition_Activating = 1,
        Transition_Deactivating = -1,
        Initialization_Populating = 0,
        Initialization_Exchanging = 1,
        Visualization_Connecting = 2,
        Visualization_Selecting = 3,
        Visualization_Highlighting = 4,
        Visualization_Shading = 5,
        Move_Hitting = 6,
        Move_Repopulating = 7,
        Move_Stealing = 8,
        Move_Switching = 9,
    }

    /// <summary>
    /// Raised once for each element destroyed, the piece before the obstacle. The id passed is the
    /// piece's Id, or for an obstacle the block's SquareType as a number, with 0 for a bomb.
    /// </summary>
    public event OnDestroyByHitHandler? OnDestroyByHitEvent;

    /// <summary>
    /// Raised when a hit lands on a highlighted cell, even if hits remain afterwards; the highlight
    /// is already off by then.
    /// </summary>
    public event Action<BoardCellHandler>? OnTransmuttingGained;

    /// <summary>
    /// Raised when the cell starts waiting for an ingredient to be collected at the border;
    /// IsDelayed is already true at that moment.
    /// </summary>
    public event Action<BoardCellHandler>? OnContentDelayedEvent;

    /// <summary>The points text's colour while hidden, shared by all cells.</summary>
    public static Color RestoreColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// Column number counted from 1, which is also the key for GetCell and GetSlot; an out-of-range
    /// value is clamped, not rejected.
    /// </summary>
    public int Id
    {
        get => _id;
        set => _id = Math.Clamp(value, 1, BoardHandler.RowCount);
    }

    /// <summary>
    /// Hits left before the contents go. Clamping at 0 lets an oversized hit end exactly on 0, the
    /// value DoTask_Hitting tests for.
    /// </summary>
    public int Hits
    {
        get => _hits;
        set => _hits = Math.Max(0, value);
    }

    /// <summary>
    /// Found by climbing the node's parents on waking; null before that and after destruction, so
    /// Board is null then too.
    /// </summary>
    public BoardRowHandler? Row { get; private set; }

    public BoardHandler? Board => Row?.Board;

    public BoardMovableActorHandlerBase? PrimaryElement => _primaryElement;

    public BoardObstacleActorHandlerBase? SecondaryElement => _secondaryElement;

    /// <summary>
    /// Becomes true only at the end of a populating that reaches a real slot, and false again on
    /// reset. Border checks, refills and destruction skip a cell without it.
    /// </summary>
    public bool IsReadyToPlay { get; private set; }

    public bool IsHighlighted { get; private set; }

    public bool IsShaded { get; private set; }

    public bool IsDelayed { get; private set; }

    public bool HasSelectableElement => (_primaryElement is { IsSelectable: true }) || (_secondaryElement is { IsSelectable: true });

    /// <summary>
    /// A block that does not obstruct still lets a piece in; a bomb or an obstructing block keeps
    /// the cell from waiting for one.
    /// </summary>
    public bool IsWaitingForMovableElement => _primaryElement is null && _secondaryElement is not BoardBombHandler
        && (_secondaryElement is not BoardBlockHandler block || !block.IsBlockingObstacle);

    /// <summary>The colour the chain search sees: the item's, else the bomb's; 0 for none (an ingredient breaks a chain).</summary>
    public int ChainColor => _primaryElement switch
    {
        BoardItemHandler item => Math.Max(0, item.Id),
        BoardIngredientHandler => 0,
        _ => _secondaryElement is BoardBombHandler bomb ? Math.Max(0, bomb.Id) : 0,
    };

    /// <summary>A free selectable item that a reshuffle may recolour: no bomb, no blocking block around it.</summary>
    public bool IsSwitchable => _primaryElement is BoardItemHandler { IsSelectable: true } && _secondaryElement is not BoardBombHandler
        && (_secondaryElement is not BoardBlockHandler block || !block.IsBlockingObstacle);

    /// <summary>
    /// Centres the grid on the origin with row 1 at the top. With 9 columns at scale 1, column 1
    /// gives 1 - 0.5 - 4.5 = -4, column 5 gives 0 and column 9 gives 4.
    /// </summary>
    public static Vector3 GetPosition(int rowId, int columnId, int rows, int columns, Vector3 scale)
        => new((columnId - 0.5f - (columns / 2f)) * scale.X, ((rows / 2f) - rowId + 0.5f) * scale.Y, 0f);

    /// <summary>
    /// The border follows the ready cells, not the grid's edge: a cell in column 3 is on it when
    /// columns 1 and 2 hold no ready cell. A cell without a row counts as border.
    /// </summary>
    public bool IsCellIsInHorizontalBorder()
    {
        if (Row is not { } row)
        {
            return true;
        }

        var columns = Board?.ColumnCountInPlay ?? BoardHandler.ColumnCount;
        return !HasReadyCell(row, Id - 1, -1, 1) || !HasReadyCell(row, Id + 1, 1, columns);
    }

    /// <summary>
    /// Without a board or row both searches return false, so such a cell counts as border here as
    /// well.
    /// </summary>
    public bool IsCellIsInVerticalBorder() => !HasReadyCellInColumn(-1) || !HasReadyCellInColumn(1);

    /// <summary>Whether the column holds a ready cell beyond this one in a direction (-1: towards row 1).</summary>
    public bool HasReadyCellInColumn(int step)
    {
        if (Board is not { } board || Row is not { } row)
        {
            return false;
        }

        // Both ends are inclusive, and the loop's test flips with the direction. From row 1
        // towards row 1, r starts at 0, the loop never runs and the answer is false.
        var end = step < 0 ? 1 : board.RowCountInPlay;
        for (var r = row.Id + step; step < 0 ? r >= end : r <= end; r += step)
        {
            var other = board.GetRow(r);
            if (other is null || !BoardHandler.IsRowPlaying(other))
            {
                // A missing or idle row is a gap to look past, not the end of the column.
                continue;
            }

            if (other.GetCell(Id) is { IsEnabled: true, IsReadyToPlay: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Fills the cell from its slot in the level. When the level, row or slot is missing it leaves
    /// before touching the contents or IsReadyToPlay.
    /// </summary>
    public void DoTask_Populating()
    {
        Task = (int)Tasks.Initialization_Populating;
        if (Board is not { Level: { } level } board || Row is not { } row)
        {
            return;
        }

        if (level.GetRow(row.Id)?.GetSlot(Id) is not { } slot)
        {
            return;
        }

        // Old actors go back first, because Place overwrites the field and would lose track of
        // them.
        ReturnActorToBoard(ref _primaryElement);
        ReturnActorToBoard(ref _secondaryElement);
        switch (slot.Type)
        {
            // A hole in the board: the cell is switched off and leaves before IsReadyToPlay is
            // set, so after a reset searches pass over it.
            case SlotTypes.None:
                SetActivationState(false, true);
                return;
            case SlotTypes.Empty:
                Place(ref _primaryElement, board.AcquireItem());
                break;
            default:
                var block = board.AcquireBlock(slot.Type);
                Place(ref _secondaryElement, block);
                // A container block has an item inside it, so both slots of the cell are filled.
                if (BoardBlockHandler.IsContainer(slot.Type))
                {
                    Place(ref _primaryElement, board.AcquireItem());
                }

                break;
        }

        if (_primaryElement is not null)
        {
            Hits = 1;
        }

        // The block's count replaces the 1 set for the piece: an item inside a block of 3 hits
        // leaves Hits at 3, and both go when it reaches 0.
        if (_secondaryElement is BoardBlockHandler placed)
        {
            Hits = placed.Hits;
            placed.DoTask_UpdateHits(Hits);
        }

        IsReadyToPlay = true;
        Node.SetActive(true);
    }

    public override void DoTask_Appear()
    {
        base.DoTask_Appear();
        _primaryElement?.DoTask_Appear();
        _secondaryElement?.DoTask_Appear();
    }

    public void DoTask_ExchangeForIngredient(int id)
    {
        Task = (int)Tasks.Initialization_Exchanging;
        ReturnActorToBoard(ref _primaryElement);
        Place(ref _primaryElement, Board?.AcquireIngredient(id));
        _primaryElement?.DoTask_Appear();
        // With Hits at 0 an unforced DoTask_Repopulating does not return early, so it can reach
        // its check for an ingredient at the border.
        Hits = 0;
        MarkTaskAsEnded();
    }

    public void DoTask_ExchangeForBomb(int life, int hits)
    {
        Task = (int)Tasks.Initialization_Exchanging;
        // Read before the piece is returned, since that clears the field. The bomb takes over the
        // colour, so the cell keeps its place in colour chains; an empty cell gives 0.
        var color = _primaryElement?.Id ?? 0;
        ReturnActorToBoard(ref _primaryElement);
        if (Board?.AcquireBomb(color) is { } bomb)
        {
            Place(ref _secondaryElement, bomb);
            bomb.SetInitialTicksToExplode(life);
            bomb.DoTask_UpdateHits(hits);
            bomb.DoTask_Appear();
        }

        Hits = hits;
        MarkTaskAsEnded();
    }

    /// <summary>
    /// Draws the line to the next cell of the chain, or hides it when the target is null.
    /// </summary>
    public void DoTask_Connecting(BoardCellHandler? target)
    {
        Task = (int)Tasks.Visualization_Connecting;
        // Inactive children count too, so a connector hidden earlier is reused and the board is
        // asked for one only when the cell has none. SetPosition parents it to this node, where
        // the next search finds it.
        var connector = Node.GetComponentInChildren<BoardCellConnectorHandler>(includeInactive: true);
        if (target is not null)
        {
            connector ??= Board?.AcquireConnector();
            if (connector is not null)
            {
                connector.SetPosition(Node, target.Transform.Position);
                connector.DoTask_Appear();
            }
        }
        else if (connector is not null && connector.Node.ActiveSelf)
        {
            connector.DoTask_Disappear();
        }

        MarkTaskAsEnded();
    }

    /// <summary>
    /// An item takes precedence over a bomb. With neither, as for a lone ingredient, the method
    /// leaves without changing Task or the selection sprites.
    /// </summary>
    public void DoTask_Selecting(ActivationStates state)
    {
        Color color;
        if (_primaryElement is BoardItemHandler item)
        {
            Task = (int)Tasks.Visualization_Selecting;
            item.DoTask_Select(state);
            color = item.MainColor;
        }
        else if (_secondaryElement is BoardBombHandler bomb)
        {
            Task = (int)Tasks.Visualization_Selecting;
            bomb.DoTask_Select(state);
            color = bomb.MainColor;
        }
        else
        {
            return;
        }

        ShowSelection(state == ActivationStates.On, color, color);
        MarkTaskAsEnded();
    }

    /// <summary>
    /// Uses the same two sprites as DoTask_Selecting, so whichever ran last decides what is seen,
    /// while IsHighlighted changes only here.
    /// </summary>
    public void DoTask_Highlighting(ActivationStates state)
    {
        IsHighlighted = state == ActivationStates.On;
        ShowSelection(IsHighlighted, Color.Black, Color.White);
    }

    /// <summary>
    /// The flag is set even when there is no overlay to show it on.
    /// </summary>
    public void DoTask_Shading(ActivationStates state, bool isForTips)
    {
        IsShaded = state == ActivationStates.On;
        if (Exists(_overlay))
        {
            _overlay.Node.SetActive(IsShaded);
            _overlay.Color = isForTips ? _colorForTips : _colorForSelections;
        }
    }

    /// <summary>Takes hits off the cell and, at 0, destroys its contents (piece first); returns the hits left.</summary>
    public int DoTask_Hitting(int hits)
    {
        // Destroying contents raises events, and a listener may hit this cell again. A call made
        // while the task is still running takes nothing and reports the current count.
        if (Task == (int)Tasks.Move_Hitting)
        {
            return Hits;
        }

        Task = (int)Tasks.Move_Hitting;
        // At least one hit is always taken: from 2, a call with 0 leaves 1, and a call with 5
        // leaves 0.
        Hits -= Math.Max(hits, 1);
        switch (_secondaryElement)
        {
            case BoardBombHandler bomb:
                bomb.DoTask_UpdateHits(Hits);
                break;
            case BoardBlockHandler block:
                block.DoTask_UpdateHits(Hits);
                break;
        }

        // Hits may have been 0 already, as with an ingredient; one more hit keeps it at 0 and
        // still destroys the contents.
        if (IsReadyToPlay && Hits == 0)
        {
            DestroyContents();
        }

        if (IsHighlighted)
        {
            DoTask_Highlighting(ActivationStates.Off);
            OnTransmuttingGained?.Invoke(this);
        }

        MarkTaskAsEnded();
        // Can be above 0 even after a destruction, because a replacement block brings its own
        // hits.
        return Hits;
    }

    /// <summary>
    /// Removes the piece and a block of type Empty, then puts a SingleThrivingBlock in their place.
    /// Another obstacle stays, and the cell then gets no new block.
    /// </summary>
    public void DoTask_Stealing()
    {
        Task = (int)Tasks.Move_Stealing;
        if (IsEnabled && Board is { } board)
        {
            ReturnActorToBoard(ref _primaryElement);
            if (_secondaryElement is BoardBlockHandler { SquareType: SlotTypes.Empty })
            {
                ReturnActorToBoard(ref _secondaryElement);
            }

            // The test for a free slot comes first, so no block is taken from the board that could
            // not be placed.
            if (_secondaryElement is null && board.AcquireBlock(SlotTypes.SingleThrivingBlock) is { } thief)
            {
                Place(ref _secondaryElement, thief);
                thief.DoTask_Appear();
            }
        }

        MarkTaskAsEnded();
    }

    /// <summary>The reshuffle step: a free selectable item is swapped for one of the given colour (a random one for 0), keeping its direction.</summary>
    public void DoTask_Switching(int colorId = 0)
    {
        Task = (int)Tasks.Move_Switching;
        if (IsSwitchable)
        {
            ReplaceItem(colorId);
        }

        MarkTaskAsEnded();
    }

    /// <summary>Swaps the cell's item for one of the given colour (a random one for 0) that keeps its direction, and lets it appear.</summary>
    internal void ReplaceItem(int colorId)
    {
        if (_primaryElement is not BoardItemHandler old || Board is not { } board)
        {
            return;
        }

        // Remembered before the old item is handed back, because the board may reuse that object
        // for the new one.
        var mode = old.Mode;
        ReturnActorToBoard(ref _primaryElement);
        var item = colorId > 0 ? board.AcquireItem(colorId) : board.AcquireItem();
        Place(ref _primaryElement, item);
        if (item is not null)
        {
            item.DoTask_Appear();
            // A fresh item needs transmuting only if the old one had a direction; the flag is true
            // for Horizontal and false for the other one.
            if (mode != BoardItemHandler.Modes.Single)
            {
                item.DoTask_Transmute(mode == BoardItemHandler.Modes.Horizontal);
            }
        }
    }

    protected override void OnAwakeExecutingAttendedly()
    {
        if (!Exists(_overlay) || !Exists(_selection1) || !Exists(_selection2))
        {
            GameException.LogException(this, true, "reference", "No all overlays where assigned to '{0}'.", GetType().Name);
            return;
        }

        // Stops at the nearest ancestor carrying a row handler; a row that is already set skips
        // the climb.
        for (var parent = Node.Parent; parent is not null && Row is null; parent = parent.Parent)
        {
            Row = parent.GetComponent<BoardRowHandler>();
        }

        if (Row is null)
        {
            GameException.LogException(this, true, "reference", "No row assigned to '{0}'.", GetType().Name);
            return;
        }

        if (!Exists(_animatorPoints))
        {
            GameException.LogException(this, true, "reference", "No animator was assigned to '{0}' for the poins gained.", GetType().Name);
            return;
        }

        _pointsTextField ??= _animatorPoints.GetComponentInChildren<TextRenderer>(includeInactive: true);
        if (!Exists(_pointsTextField))
        {
            GameException.LogException(this, true, "reference", "No text field was found on '{0}' for the poins gained.", GetType().Name);
        }
    }

    protected override IEnumerator OnAwakeExecutingUnattendedly()
    {
        yield return null;
        if (Exists(_animatorPoints))
        {
            _animatorPoints.Node.SetActive(false);
        }
    }

    /// <summary>
    /// Leaves the cell empty and not ready until DoTask_Populating runs. The actors are returned
    /// while Row still leads to the board.
    /// </summary>
    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        IsDelayed = false;
        ShowSelection(false, Color.White, Color.White);
        Hits = 0;
        IsReadyToPlay = false;
        DoTask_Highlighting(ActivationStates.Off);
        DoTask_Shading(ActivationStates.Off, false);
        var board = Board;
        var rows = board?.Level?.RowCount ?? BoardHandler.RowCount;
        var columns = board?.Level?.ColumnCount ?? BoardHandler.ColumnCount;
        ReturnActorToBoard(ref _primaryElement);
        ReturnActorToBoard(ref _secondaryElement);
        DoTask_Connecting(null);
        // Without a level there is nothing to play, so the cell is switched off.
        SetActivationState(board?.Level is not null, true);
        // In the row's frame at unit scale, not from the scale the cell shows now: the board may still stand sunk to
        // nothing from the last round when the next round resets its cells, and its rise must not move them.
        Transform.LocalPosition = GetPosition(Row?.Id ?? 1, Id, rows, columns, Vector3.One);
    }

    protected override void OnAnimationEnded(int task)
    {
    }

    protected override void OnDestroyExecuting()
    {
        // Dropping the handlers and references keeps a destroyed cell from notifying listeners or
        // holding on to actors; the actors are not handed back here.
        OnDestroyByHitEvent = null;
        OnTransmuttingGained = null;
        OnContentDelayedEvent = null;
        Row = null;
        _primaryElement = null;
        _secondaryElement = null;
        _pointsTextField = null;
        _overlay = null;
        _selection1 = null;
        _selection2 = null;
        _animatorPoints = null;
        base.OnDestroyExecuting();
    }

    /// <summary>
    /// Scans from the first column to the last, both included. Looking left from column 1 starts at
    /// 0, already past the end, so the result is false.
    /// </summary>
    private static bool HasReadyCell(BoardRowHandler row, int from, int step, int end)
    {
        for (var c = from; step < 0 ? c >= end : c <= end; c += step)
        {
            if (row.GetCell(c) is { IsEnabled: true, IsReadyToPlay: true })
            {
                return true;
            }
        }

        return false;
    }

    private void DestroyContents()
    {
        long total = 0;
        var color = Color.White;
        if (_primaryElement is { } primary)
        {
            color = primary.MainColor;
            // Cleared before the animation and the event, so a listener that looks at the cell
            // finds the piece gone.
            _primaryElement = null;
            primary.DoTask_Disappear();
            OnDestroyByHitEvent?.Invoke(this, primary.GetType(), primary.Id, primary.Points);
            total = primary.Points;
        }

        if (_secondaryElement is { } secondary)
        {
            var kind = secondary is BoardBlockHandler destroyed ? (int)destroyed.SquareType : 0;
            _secondaryElement = null;
            secondary.DoTask_Disappear();
            total += secondary.Points;
            // A block can leave another behind, named by its OnDestroySquare. The replacement sets
            // Hits anew: its own count if it is a destroyable blocking obstacle, else 0.
            if (secondary is BoardBlockHandler { OnDestroySquare: not SlotTypes.None } old && Board?.AcquireBlock(old.OnDestroySquare) is { } replacement)
            {
                Place(ref _secondaryElement, replacement);
                Hits = replacement.IsDestroyableBlockingObstacle ? replacement.Hits : 0;
                replacement.DoTask_UpdateHits(Hits);
                replacement.DoTask_Appear();
            }

            // Raised after the replacement is in place, so listeners see the new obstacle and its
            // hits, while the arguments describe the destroyed one.
            OnDestroyByHitEvent?.Invoke(this, secondary.GetType(), kind, secondary.Points);
        }

        if (total > 0)
        {
            StartRoutine(ShowPoints(total, color));
        }
    }

    private IEnumerator ShowPoints(long total, Color color)
    {
        if (!Exists(_animatorPoints) || !Exists(_pointsTextField))
        {
            yield break;
        }

        _animatorPoints.Node.SetActive(true);
        _pointsTextField.Text = total.ToString(CultureInfo.InvariantCulture);
        _pointsTextField.Color = color;
        // The text is set at once, but the one-second wait starts only when the animator is
        // initialised; the loop also ends if the animator is destroyed.
        while (Exists(_animatorPoints) && !_animatorPoints.IsInitialized)
        {
            yield return null;
        }

        yield return _waitBeforeHidingScore;
        // The objects may have been destroyed during the wait, so they are checked again before
        // use.
        if (!Exists(_animatorPoints) || !Exists(_pointsTextField))
        {
            yield break;
        }

        _pointsTextField.Color = RestoreColor;
        _animatorPoints.Node.SetActive(false);
        _pointsTextField.Text = "0";
    }

    private void ShowSelection(bool shown, Color first, Color second)
    {
        if (Exists(_selection1))
        {
            _selection1.Color = first;
            _selection1.Node.SetActive(shown);
        }

        if (Exists(_selection2))
        {
            _selection2.Color = second;
            _selection2.Node.SetActive(shown);
        }
    }

    /// <summary>
    /// Puts a piece into a slot, centres it on the cell and activates it. The former occupant is
    /// merely overwritten, not returned, and a null piece leaves the slot empty.
    /// </summary>
    private void Place<T>(ref T? slot, T? piece)
        where T : BoardActorHandlerBase
    {
        slot = piece;
        if (piece is null)
        {
            return;
        }

        piece.Node.SetParent(Node);
        piece.Transform.LocalPosition = Vector3.Zero;
        piece.SetActivationState(true, true);
    }

    /// <summary>
    /// Hands an actor back to the board and clears the caller's field through the ref, so the cell
    /// cannot return or use it twice.
    /// </summary>
    private void ReturnActorToBoard<T>(ref T? piece)
        where T : BoardActorHandlerBase
    {
        if (piece is null)
        {
            return;
        }

        var animator = piece.GetComponent<Animator>();
        // An initialised animator is rebound to its starting state while the piece is still
        // active, so the next user does not inherit a half-played pose.
        if (Exists(animator) && animator.IsInitialized)
        {
            animator.Rebind();
        }

        piece.SetActivationState(false, true);
        Board?.ReturnActor(piece);
        piece = null;
    }
}
