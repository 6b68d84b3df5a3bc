/*
 * Holds the board's state and settings, makes the pools of pieces and offers the lookups and the
 * cell visitor that the stages are built on. Waking creates the rows and one pool per kind of
 * piece; populating then sets Level and _rows, without which GetRow finds nothing and
 * DoTaskOnSpecificCells visits nothing. Pieces leave a pool through the Acquire methods, which
 * make this board their owner, and come back through ReturnActor. Several stages share the scratch
 * collections declared here, so the contents of one last only until the next stage that fills it.
 */
using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The match board: 8 rows of 7 cells, the pools of every kind of piece, the filling of the cells from the
/// level's layout, the chain search and hint, the move pipeline, the initial exchange, bombs and gravity.
/// </summary>
public sealed partial class BoardHandler : BoardActorHandlerBase
{
    /// <summary>
    /// Together with the maximum below, the range into which both ends of AmplitudeThreshold are
    /// clamped.
    /// </summary>
    public const float MinimumThreasholdValue = 1f;
    public const float MaximumThreasholdValue = 10f;
    public const int MinimumCountOfSelectablesForPlaying = 3;
    public const int RowCount = 8;
    public const int ColumnCount = 7;
    /// <summary>
    /// The pool sizes apply to one kind or id each: every block type gets a pool made with this
    /// size, not all types together.
    /// </summary>
    public const int BlockPoolSize = 16;
    public const int ItemPoolSize = 32;
    public const int IngredientPoolSize = 4;
    public const int BombPoolSize = 8;
    public const int ConnectorPoolSize = 16;

    /// <summary>The block kinds in the order their pools are made.</summary>
    internal static readonly SlotTypes[] BlockPoolOrder =
    [
        SlotTypes.SingleBlock, SlotTypes.DoubleBlock, SlotTypes.SingleSolidBlock, SlotTypes.DoubleSolidBlock, SlotTypes.CageBlock,
        SlotTypes.SingleThrivingBlock, SlotTypes.DoubleThrivingBlock, SlotTypes.UndestroyableBlock, SlotTypes.Empty,
    ];

    internal Template? _rowTemplate;
    internal Template? _connectorTemplate;
    internal SceneState? _playingState;
    internal MatchTipHandHandler? _movementTipHand;
    internal TimerStandard? _tipTimer = TimerStandard.Create("Tip", 5f);
    internal float _waitToGetReady = 0.5f;
    internal float _waitToDestroyCells;
    internal float _waitToRegenerateCells = 0.1f;
    internal float _waitToStealCells = 0.25f;
    internal float _waitToTransmuteCells = 0.25f;
    internal float _waitToCheckBoard = 0.25f;
    internal SoundClipDefinition? _exchangeSound;
    internal SoundClipDefinition? _stealSound;
    internal ManualShakeEffectController? _shakableEpiCenter;
    internal float _cellCountForAmplitudeSmoothing = 5f;
    internal Vector2 _amplitudeThreshold = new(1f, 5f);
    internal int _maximumAttemptsForChecks = 1000;

    /// <summary>How long a move waits at most for an ingredient on its way out before it treats it as arrived.</summary>
    internal float _maximumWaitForDelayedCells = 5f;

    /// <summary>Where the level and the game setup come from; the game's manager when none is set.</summary>
    internal IBoardLevelSource? _levelSource;

    /// <summary>
    /// The capacity is only a starting size. A type without an entry has no pool, and Take reports
    /// it when asked for one.
    /// </summary>
    internal Dictionary<SlotTypes, PrefabPool<BoardBlockHandler>> _blocks = new(Enum.GetValues<SlotTypes>().Length - 1);
    /// <summary>
    /// Keyed by ids counted from 1, as MakePools assigns them; the random draws in the Acquire
    /// methods rely on ids running without gaps.
    /// </summary>
    internal Dictionary<int, PrefabPool<BoardItemHandler>> _items = [];
    internal Dictionary<int, PrefabPool<BoardIngredientHandler>> _ingredients = [];
    internal Dictionary<int, PrefabPool<BoardBombHandler>> _bombs = [];
    internal PrefabPool<BoardCellConnectorHandler>? _connectors;
    internal RootSceneControllerBase? _sceneController;
    /// <summary>
    /// The cells of the hint in order. The initial exchange spares the first three of them.
    /// </summary>
    internal Queue<BoardCellHandler> _availableMovement = new(8);
    internal BoardRowHandler[]? _rows;
    /// <summary>
    /// Filled while destroying and read again when refilling, so it must not be cleared between
    /// these two stages.
    /// </summary>
    internal HashSet<BoardCellHandler> _blocksToDestroy = [];
    /// <summary>
    /// Cells that reported a piece on its way out during the move. Whether one is still waited for
    /// is decided by its IsDelayed, not by its presence here.
    /// </summary>
    internal HashSet<BoardCellHandler> _delayedCells = [];
    internal List<BoardCellHandler> _thieves = new(16);
    /// <summary>
    /// Scratch list shared by stealing, transmuting and the initial exchange. Each fills it anew
    /// and removes cells while drawing, so nothing may rely on its contents across stages.
    /// </summary>
    internal List<BoardCellHandler> _cellsToSteal = new(64);
    internal HashSet<BoardCellHandler> _transmutters = [];
    /// <summary>
    /// The caller's own array, whose amounts are changed in place.
    /// </summary>
    internal MatchCountHandler.ElementAmount[]? _elementsToTrack;

    /// <summary>
    /// Wait objects built from the float fields above. Writing a field directly leaves its object
    /// as it was; going through the property keeps the two together.
    /// </summary>
    private WaitForSeconds? _waitToGetReadyObject;
    private WaitForSeconds? _waitToDestroyCellsObject;
    private WaitForSeconds? _waitToRegenerateCellsObject;
    private WaitForSeconds? _waitToStealCellsObject;
    private WaitForSeconds? _waitToTransmuteCellsObject;
    private WaitForSeconds? _waitToCheckBoardObject;

    /// <summary>
    /// Builds the waits for the default times. The one for destroying stays null, because its
    /// default time is 0 and null means no pause between cells.
    /// </summary>
    public BoardHandler()
    {
        _waitToGetReadyObject = new WaitForSeconds(_waitToGetReady);
        _waitToRegenerateCellsObject = new WaitForSeconds(_waitToRegenerateCells);
        _waitToStealCellsObject = new WaitForSeconds(_waitToStealCells);
        _waitToTransmuteCellsObject = new WaitForSeconds(_waitToTransmuteCells);
        _waitToCheckBoardObject = new WaitForSeconds(_waitToCheckBoard);
    }

    /// <summary>
    /// Hides the base type's enum of the same name. Task itself is an int, so values are cast
    /// wherever they are set or compared.
    /// </summary>
    public new enum Tasks
    {
        None = 0,
        Transition_Activating = 1,
        Transition_Deactivating = -1,
        Initialization_Populating = 2,
        Initialization_Exchanging = 3,
        Move_Destroying = 4,
        Move_Regenerating = 5,
        Move_Stealing = 6,
        Move_Transmutting = 7,
        Move_Verifying = 8,
        Move_UpdatingBombs = 9,
    }

    /// <summary>
    /// The zero value is Unplayable, which is why CurrentStatus is given Playable explicitly as its
    /// start.
    /// </summary>
    public enum Status
    {
        Unplayable = 0,
        Playable = 1,
    }

    /// <summary>
    /// Raised with Off when a verification returns anything but 0, also when the result is negative
    /// and the board is then declared unplayable.
    /// </summary>
    public event OnRecreatingBoardHandler? OnRecreatingBoardEvent;

    public event Action<BoardHandler>? OnBoardGetsReadyEvent;

    public event Action<BoardHandler>? OnMovementProcessStartedEvent;

    public event OnMovementProcessedHandler? OnMovementProcessedEvent;

    public event OnOrientationChangedHandler? OnOrientationChangedEvent;

    public LevelDefinition? Level { get; private set; }

    public ZoneDefinition? Zone { get; private set; }

    public int LevelId { get; private set; }

    /// <summary>
    /// The count made by the last refill, less one if a filled cell was stolen afterwards.
    /// </summary>
    public int SelectableCount { get; private set; }

    public MatchOrientations Orientation { get; private set; } = MatchOrientations.Downwards;

    /// <summary>
    /// Set while populating when the level asks for AtRandom; Orientation itself then starts as
    /// Downwards.
    /// </summary>
    public bool MustChangeOrientationRandomly { get; private set; }

    public bool IsShowingTip { get; private set; }

    public Status CurrentStatus { get; private set; } = Status.Playable;

    /// <summary>
    /// True from an accepted move or a power-up preparation until the last running move has ended
    /// or the preparation is released.
    /// </summary>
    public bool IsProcessingMovement { get; private set; }

    /// <summary>
    /// Counts move cells and blocks whose hit returned 0. It is reset only by PrepareForPowerUp or
    /// by a move that asks for it.
    /// </summary>
    public int DestroyedCellsByMoveCount { get; private set; }

    /// <summary>
    /// Falls back to the full board size while no level is loaded.
    /// </summary>
    public int ColumnCountInPlay => Level?.ColumnCount ?? ColumnCount;

    public int RowCountInPlay => Level?.RowCount ?? RowCount;

    public IReadOnlyCollection<BoardCellHandler> AvailableMovement => _availableMovement;

    /// <summary>
    /// Like the other wait properties, the setter stores the time with negatives raised to 0 and
    /// builds the matching wait object in the same step.
    /// </summary>
    public float WaitBeforeGettingReady
    {
        get => _waitToGetReady;
        set => _waitToGetReadyObject = BuildWait(ref _waitToGetReady, value, false);
    }

    public float WaitToDestroyEachCell
    {
        get => _waitToDestroyCells;
        // The only wait for which 0 yields null, which lets the destroy stage skip its pause
        // altogether instead of yielding once per cell.
        set => _waitToDestroyCellsObject = BuildWait(ref _waitToDestroyCells, value, true);
    }

    public float WaitToRegenerateCells
    {
        get => _waitToRegenerateCells;
        set => _waitToRegenerateCellsObject = BuildWait(ref _waitToRegenerateCells, value, false);
    }

    public float WaitToStealCells
    {
        get => _waitToStealCells;
        set => _waitToStealCellsObject = BuildWait(ref _waitToStealCells, value, false);
    }

    public float WaitToTransmuteCells
    {
        get => _waitToTransmuteCells;
        set => _waitToTransmuteCellsObject = BuildWait(ref _waitToTransmuteCells, value, false);
    }

    public float WaitToCheckBoard
    {
        get => _waitToCheckBoard;
        set => _waitToCheckBoardObject = BuildWait(ref _waitToCheckBoard, value, false);
    }

    public float CellCountForAmplitudeSmoothing
    {
        get => _cellCountForAmplitudeSmoothing;
        // Kept at 1 or more because Shake divides by it.
        set => _cellCountForAmplitudeSmoothing = Math.Max(1f, value);
    }

    public Vector2 AmplitudeThreshold
    {
        get => _amplitudeThreshold;
        set
        {
            // A pair in the wrong order is ignored as a whole, since Math.Clamp in Shake throws
            // when the minimum exceeds the maximum. Clamping each end to 1..10 keeps the order:
            // (0.5, 20) becomes (1, 10), while (3, 2) changes nothing.
            if (value.X > value.Y)
            {
                return;
            }

            _amplitudeThreshold = new Vector2(
                Math.Clamp(value.X, MinimumThreasholdValue, MaximumThreasholdValue),
                Math.Clamp(value.Y, MinimumThreasholdValue, MaximumThreasholdValue));
        }
    }

    public int MaximumAttemptsForChecks
    {
        get => _maximumAttemptsForChecks;
        // At least 1, so populating deals the board at least once.
        set => _maximumAttemptsForChecks = Math.Max(1, value);
    }

    public float MaximumWaitForDelayedCells
    {
        get => _maximumWaitForDelayedCells;
        // 0 is allowed and means that delayed pieces are taken as landed straight away.
        set => _maximumWaitForDelayedCells = Math.Max(0f, value);
    }

    /// <summary>
    /// Without a source set directly, the manager is looked up on each call and may be missing, so
    /// callers handle null.
    /// </summary>
    internal IBoardLevelSource? LevelSource => _levelSource ?? Factory.GetManager<IBoardLevelSource>();

    /// <summary>
    /// Searches by Id rather than by index, so ids outside the board, such as 0 for the neighbour
    /// of row 1, give null. It also gives null before the board is populated and after it is
    /// destroyed.
    /// </summary>
    public BoardRowHandler? GetRow(int id)
    {
        if (_rows is not { } rows)
        {
            return null;
        }

        foreach (var row in rows)
        {
            if (row.Id == id)
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>The cell at a 1-based row and column, or none.</summary>
    public BoardCellHandler? GetCell(int rowId, int columnId) => GetRow(rowId)?.GetCell(columnId);

    /// <summary>An item of a colour drawn uniformly from the level's colours in play: the first ones of the setup.</summary>
    public BoardItemHandler? AcquireItem()
    {
        // The smaller of the number of pools and the level's colours: 6 pools and 4 colours draw
        // ids 1 to 4, the upper bound being exclusive. With no colours id 0 is asked for, which no
        // pool has, so the missing pool is reported.
        var colours = Math.Min(_items.Count, Level?.DealtColorCount ?? _items.Count);
        return colours <= 0 ? AcquireItem(0) : AcquireItem(Host.Random.Next(1, colours + 1));
    }

    public BoardItemHandler? AcquireItem(int id) => Take(_items, id, "No pool is available for item '{0}'.");

    /// <summary>
    /// Draws from 1 to the number of pools. With no pools it asks for id 1, so the failure is
    /// reported by Take like any other missing id.
    /// </summary>
    public BoardIngredientHandler? AcquireIngredient() => AcquireIngredient(Host.Random.Next(1, Math.Max(1, _ingredients.Count) + 1));

    public BoardIngredientHandler? AcquireIngredient(int id)
    {
        var ingredient = Take(_ingredients, id, "No pool is available for ingredient '{0}'.");
        if (ingredient is not null)
        {
            // Removed before it is added, so a piece is never subscribed twice.
            OnOrientationChangedEvent -= ingredient.OnOrientationChangedEvent;
            OnOrientationChangedEvent += ingredient.OnOrientationChangedEvent;
            // The event comes only when it is raised again, so a piece taken after a flip is told
            // the present direction here.
            ingredient.OnOrientationChangedEvent(this, Orientation);
        }

        return ingredient;
    }

    public BoardBombHandler? AcquireBomb() => AcquireBomb(Host.Random.Next(1, Math.Max(1, _bombs.Count) + 1));

    public BoardBombHandler? AcquireBomb(int id) => Take(_bombs, id, "No pool is available for bombs of colour '{0}'.");

    /// <summary>
    /// Takes a block from its pool and sets its starting hits, since a pooled block may still carry
    /// those of its last use. Null when there is no pool or the pool gives nothing.
    /// </summary>
    public BoardBlockHandler? AcquireBlock(SlotTypes type)
    {
        var block = Take(_blocks, type, "No pool is available for block of type '{0}'.");
        if (block is null)
        {
            return null;
        }

        switch (type)
        {
            case SlotTypes.None or SlotTypes.Empty or SlotTypes.UndestroyableBlock:
                block.Hits = 0;
                break;
            case SlotTypes.CageBlock:
                if (Level?.Goal is CageGoalDefinition cage)
                {
                    // One below to one above the goal's strength, the upper bound being exclusive:
                    // a strength of 3 gives 2, 3 or 4.
                    block.Hits = Host.Random.Next(cage.CageStrenght - 1, cage.CageStrenght + 2);
                }
                else
                {
                    GameException.LogException(true, "argument", "Attempting to get a cage for a differen goal: {0}.", Level?.GoalType?.ToString() ?? "unknown");
                }

                break;
            default:
                block.Hits = 1;
                break;
        }

        return block;
    }

    /// <summary>
    /// Connectors have a single pool without a key, so they bypass Take and get their owner here.
    /// </summary>
    public BoardCellConnectorHandler? AcquireConnector()
    {
        var connector = _connectors?.Acquire();
        if (connector is not null)
        {
            connector._owner = this;
        }

        return connector;
    }

    /// <summary>Puts a piece back into the pool it came from; the board itself and its cells are no pieces and are ignored.</summary>
    public void ReturnActor(IBoardActor? element)
    {
        // The pool is found through the SquareType or Id the piece has at this moment, so that key
        // must still be the one it was taken under. A pool that refuses the piece has it reported.
        switch (element)
        {
            case null:
                GameException.LogException(this, true, "argument", "No element is returned to the pool of '{0}'", GetType().Name);
                break;
            case BoardBlockHandler block:
                Give(_blocks, block.SquareType, block, "the block", "Block of type '{0}' cannot be returned since it is not part of the pool of '{1}'");
                break;
            case BoardItemHandler item:
                Give(_items, item.Id, item, "the item", "Item '{0}' cannot be returned since it is not part of the pool of '{1}'");
                break;
            case BoardIngredientHandler ingredient:
                // Unsubscribed before it goes back, so an ingredient lying in the pool no longer
                // reacts to gravity.
                OnOrientationChangedEvent -= ingredient.OnOrientationChangedEvent;
                Give(_ingredients, ingredient.Id, ingredient, "the ingredient", "Ingredient '{0}' cannot be returned since it is not part of the pool of '{1}'");
                break;
            case BoardBombHandler bomb:
                Give(_bombs, bomb.Id, bomb, "the bomb", "Bomb '{0}' cannot be returned since it is not part of the pool of '{1}'");
                break;
            case BoardCellConnectorHandler connector:
                if (_connectors?.Return(connector) != true)
                {
                    GameException.LogException(this, true, "argument", "Passed connector cannot be returned since it is not part of the pool of '{0}'", GetType().Name);
                }

                break;
        }
    }

    /// <summary>The cell visitor: the cells of the level in row order (fall order when asked), counted and acted on unless skipped.</summary>
    public int DoTaskOnSpecificCells(bool followOrientation, bool disregardRowsNotPlaying, bool disregardCellsNotReady, Func<BoardCellHandler, bool>? additionalFailCheck, Action<BoardCellHandler>? actionToPerformIfSucceeds)
    {
        // Without rows or a level there is nothing to visit; callers get 0 and need no check of
        // their own.
        if (_rows is not { } rows || Level is not { } level)
        {
            return 0;
        }

        var count = 0;
        var upwards = followOrientation && Orientation == MatchOrientations.Upwards;
        for (var i = 0; i < rows.Length; i++)
        {
            // Fall order only reverses the rows: upwards, 8 rows are visited from index 7 down to
            // 0. Columns run from 1 in both directions.
            var row = rows[upwards ? rows.Length - 1 - i : i];
            if (!Exists(row) || (disregardRowsNotPlaying && !IsRowPlaying(row)))
            {
                continue;
            }

            for (var column = 1; column <= level.ColumnCount; column++)
            {
                var cell = row.GetCell(column);
                // The extra check returns true for a cell to skip, the opposite of a usual filter.
                // It runs just before the action on the same cell, so it sees what the actions on
                // earlier cells have changed.
                if (cell is null || (disregardCellsNotReady && (!cell.IsEnabled || !cell.IsReadyToPlay)) || (additionalFailCheck?.Invoke(cell) ?? false))
                {
                    continue;
                }

                count++;
                actionToPerformIfSucceeds?.Invoke(cell);
            }
        }

        return count;
    }

    /// <summary>
    /// Here the check tells which cells to take, so it is inverted for the visitor. Without
    /// clearing, the cells are added to those already in the set.
    /// </summary>
    public void FetchActiveCells(HashSet<BoardCellHandler> collection, bool clearCollectionOnInit, Func<BoardCellHandler, bool> additionalPassCheck)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(additionalPassCheck);
        if (clearCollectionOnInit)
        {
            collection.Clear();
        }

        DoTaskOnSpecificCells(true, true, true, cell => !additionalPassCheck(cell), cell => collection.Add(cell));
    }

    /// <summary>
    /// Counts cells rather than pieces in the pools. An empty array gives 0, because no type is
    /// found in it.
    /// </summary>
    public int GetCountOfBlocks(SlotTypes[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        return DoTaskOnSpecificCells(false, true, true, cell => cell.SecondaryElement is not BoardBlockHandler block || Array.IndexOf(types, block.SquareType) < 0, null);
    }

    /// <summary>
    /// Refills the shared _cellsToSteal with cells holding an item and returns how many there are.
    /// The optional check skips the cells for which it returns true.
    /// </summary>
    public int GetCollectionOfCellsWithItems(bool excludeIfSecondaryElementExists, Func<BoardCellHandler, bool>? additionalFailCheck = null)
    {
        _cellsToSteal.Clear();
        return DoTaskOnSpecificCells(
            true,
            true,
            true,
            cell => cell.PrimaryElement is not BoardItemHandler || (excludeIfSecondaryElementExists && cell.SecondaryElement is not null) || (additionalFailCheck?.Invoke(cell) ?? false),
            _cellsToSteal.Add);
    }

    /// <summary>
    /// Keeps the array without copying it and zeroes its amounts at once; null switches the
    /// tracking off.
    /// </summary>
    public void SetElementsToTrack(MatchCountHandler.ElementAmount[]? set)
    {
        _elementsToTrack = set;
        ResetElementsToTrack();
    }

    public void ResetElementsToTrack()
    {
        if (_elementsToTrack is not { } elements)
        {
            return;
        }

        for (var i = 0; i < elements.Length; i++)
        {
            // Written through the index so the array's own entries change, not copies of them.
            elements[i].Count = 0;
            elements[i].Points = 0;
        }
    }

    /// <summary>Counts the pieces the pools hand out and hold, by kind; what the board owes its pools at any moment.</summary>
    internal (int InUse, int Free) CountPooledPieces()
    {
        int inUse = 0, free = 0;
        // Generic because each dictionary holds pools of another piece type. Connectors are not
        // added to either sum.
        void Add<T>(PrefabPool<T>? pool)
            where T : SceneObjectBase
        {
            if (pool is not null)
            {
                inUse += pool.InUseCount;
                free += pool.AvailableCount;
            }
        }

        foreach (var pool in _blocks.Values)
        {
            Add(pool);
        }

        foreach (var pool in _items.Values)
        {
            Add(pool);
        }

        foreach (var pool in _ingredients.Values)
        {
            Add(pool);
        }

        foreach (var pool in _bombs.Values)
        {
            Add(pool);
        }

        return (inUse, free);
    }

    /// <summary>
    /// A row counts only if it is enabled and its node is active together with all its parents, so
    /// hiding a parent takes the row out of play.
    /// </summary>
    internal static bool IsRowPlaying(BoardRowHandler row) => row.IsEnabled && row.Node.ActiveInHierarchy;

    protected override void OnAwakeExecutingAttendedly()
    {
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = null;
        }

        // Each of these three missing references ends the set-up here, before any rows, pools or
        // the tip timer are made.
        if (_playingState is null)
        {
            GameException.LogException(this, true, "reference", "No state is defined for 'playing' mode on '{0}'.", GetType().Name);
            return;
        }

        if (!Exists(_movementTipHand))
        {
            GameException.LogException(this, true, "reference", "No hand has been assigned on '{0}' for the movement tip.", GetType().Name);
            return;
        }

        if (!Exists(_shakableEpiCenter))
        {
            GameException.LogException(this, true, "reference", "No controller has been assigned on '{0}' for the shakeable epicenter.", GetType().Name);
            return;
        }

        Orientation = MatchOrientations.Downwards;
        if (_rowTemplate is { } rowTemplate)
        {
            // The ids given here, 1 to 8, are what populating sorts by and GetRow looks for. The
            // rows are only created as children now; _rows is filled later.
            for (var i = 1; i <= RowCount; i++)
            {
                var row = EngineObject.Instantiate<BoardRowHandler>(rowTemplate, Node);
                if (row is not null)
                {
                    row.Id = i;
                    row.Node.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1} (Clone)", rowTemplate.Name, i);
                }
            }
        }

        CreatePools();
        if (_tipTimer is { } timer)
        {
            // The handler is detached first, so waking again does not make one tick count twice.
            AddTimer(timer);
            timer.OnTimeTickEvent -= OnTipTimerTick;
            timer.OnTimeTickEvent += OnTipTimerTick;
        }
    }

    protected override IEnumerator OnAwakeExecutingUnattendedly()
    {
        // Waits a frame before asking for the scene manager; a controller set beforehand is kept.
        yield return null;
        _sceneController ??= Factory.GetManager<SceneFlowManager>()?.RootScene;
        // Assigning each time to its own property looks idle, but it rebuilds the wait object from
        // a field that may have been set directly after the constructor ran.
        WaitBeforeGettingReady = _waitToGetReady;
        WaitToDestroyEachCell = _waitToDestroyCells;
        WaitToRegenerateCells = _waitToRegenerateCells;
        WaitToStealCells = _waitToStealCells;
        WaitToTransmuteCells = _waitToTransmuteCells;
        WaitToCheckBoard = _waitToCheckBoard;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        CurrentStatus = Status.Playable;
        if (Exists(_movementTipHand))
        {
            _movementTipHand.Show(null);
        }

        IsShowingTip = false;
        // Cells that are not ready are included here, so no highlight or shade is left on them.
        // Before the first populating the visitor has no rows and does nothing.
        DoTaskOnSpecificCells(false, true, false, null, cell =>
        {
            cell.DoTask_Highlighting(ActivationStates.Off);
            cell.DoTask_Shading(ActivationStates.Off, false);
        });
        ResetElementsToTrack();
        _availableMovement.Clear();
        _blocksToDestroy.Clear();
        _thieves.Clear();
        _cellsToSteal.Clear();
        _transmutters.Clear();
    }

    protected override void OnAnimationEnded(int task)
    {
    }

    protected override void OnDestroyExecuting()
    {
        // The cells drop their events first, while the rows can still be reached; _rows is set to
        // null right after.
        if (_rows is { } rows)
        {
            foreach (var row in rows)
            {
                row._cells?.ForEach(cell => cell.ClearAllEvents(this));
            }
        }

        Level = null;
        _rows = null;
        _movementTipHand = null;
        _elementsToTrack = null;
        _shakableEpiCenter = null;
        OnRecreatingBoardEvent = null;
        OnBoardGetsReadyEvent = null;
        OnMovementProcessStartedEvent = null;
        OnMovementProcessedEvent = null;
        OnOrientationChangedEvent = null;
        if (_tipTimer is { } timer)
        {
            timer.OnTimeTickEvent -= OnTipTimerTick;
        }

        // The pools are emptied before the dictionaries are cleared, as they could not be reached
        // through them afterwards. The base clean-up comes last.
        _connectors.Dismiss(true);
        _blocks.Values.ResetPoolEntries();
        _items.Values.ResetPoolEntries();
        _ingredients.Values.ResetPoolEntries();
        _bombs.Values.ResetPoolEntries();
        _blocks.Clear();
        _items.Clear();
        _ingredients.Clear();
        _bombs.Clear();
        _availableMovement.Clear();
        _blocksToDestroy.Clear();
        _delayedCells.Clear();
        _thieves.Clear();
        _cellsToSteal.Clear();
        _transmutters.Clear();
        base.OnDestroyExecuting();
    }

    /// <summary>
    /// Raises negatives to 0, stores the result through the reference and returns the matching
    /// wait. With noneForZero, -2 stores 0 and returns null; without it the result is a wait of 0
    /// seconds.
    /// </summary>
    private static WaitForSeconds? BuildWait(ref float field, float value, bool noneForZero)
    {
        field = Math.Max(0f, value);
        return noneForZero && field == 0f ? null : new WaitForSeconds(field);
    }

    private void CreatePools()
    {
        var setup = LevelSource?.GameSetup;
        // Without a setup no pool exists, and each later Acquire by type or id ends in the missing
        // pool report of Take.
        if (setup is null)
        {
            GameException.LogWarning(this, PriorityLevels.High, "No game setup to make the pools of '{0}' from.", GetType().Name);
            return;
        }

        var blocks = Holder("AvailableBlocks");
        foreach (var globals in BlockGlobalsOf(setup))
        {
            if (globals is null)
            {
                continue;
            }

            // Checked by hand because Add would throw on a second entry of the same type and leave
            // the remaining pools unmade.
            if (_blocks.ContainsKey(globals.Type))
            {
                GameException.LogWarning(this, PriorityLevels.High, "Block globals of type '{0}' are set twice on the game setup; the first ones are kept.", globals.Type);
                continue;
            }

            if (PrefabPool<BoardBlockHandler>.GetNewPool(blocks, globals, BlockPoolSize) is { } pool)
            {
                _blocks.Add(globals.Type, pool);
            }
        }

        MakePools(_items, Holder("AvailableItems"), setup.ItemCount, setup.GetItemGlobals, ItemPoolSize);
        MakePools(_ingredients, Holder("AvailableIngredients"), setup.IngredientCount, setup.GetIngredientGlobals, IngredientPoolSize);
        MakePools(_bombs, Holder("AvailableBombs"), setup.BombCount, setup.GetBombGlobals, BombPoolSize);
        _connectors = PrefabPool<BoardCellConnectorHandler>.GetNewPool(Holder("AvailableConnectors"), new BoardCellConnectorHandler.BoardCellConnectorGlobals(_connectorTemplate), ConnectorPoolSize);
    }

    /// <summary>
    /// Listed in the same order as BlockPoolOrder, so a new block kind belongs in both places.
    /// Prefabs that are not set appear as null and are skipped by CreatePools.
    /// </summary>
    private static IEnumerable<BlockGlobals?> BlockGlobalsOf(GameSetup setup) =>
    [
        setup.SingleBlockPrefab, setup.DoubleBlockPrefab, setup.SingleSolidBlockPrefab, setup.DoubleSolidBlockPrefab, setup.CageBlockPrefab,
        setup.SingleThrivingBlockPrefab, setup.DoubleThrivingBlockPrefab, setup.UndestroyableBlockPrefab, setup.EmptyBlockPrefab,
    ];

    /// <summary>
    /// Ids run from 1 up to and including count; a count of 0 makes nothing, and an id for which no
    /// pool comes back stays without an entry.
    /// </summary>
    private static void MakePools<T>(Dictionary<int, PrefabPool<T>> pools, SceneNode holder, int count, Func<int, PrefabGlobalsBase<T>?> globals, int size)
        where T : SceneObjectBase
    {
        for (var id = 1; id <= count; id++)
        {
            if (PrefabPool<T>.GetNewPool(holder, globals(id), size) is { } pool)
            {
                pools[id] = pool;
            }
        }
    }

    private SceneNode Holder(string name)
    {
        // Reuses a child of that name if there is one, so a second call does not add another
        // holder.
        var holder = Node.FindChild(name) ?? Node.AddChild(name);
        holder.SetActive(true);
        return holder;
    }

    /// <summary>
    /// Common way out of the keyed pools. The owner is set on each acquisition, not once when the
    /// pool is made. The message needs {0} for the key; the result is null if the pool is missing
    /// or hands out nothing.
    /// </summary>
    private T? Take<TKey, T>(Dictionary<TKey, PrefabPool<T>> pools, TKey key, string message)
        where TKey : notnull
        where T : BoardActorHandlerBase
    {
        if (!pools.TryGetValue(key, out var pool))
        {
            GameException.LogException(this, true, "argument", message, key);
            return null;
        }

        var piece = pool.Acquire();
        if (piece is not null)
        {
            piece._owner = this;
        }

        return piece;
    }

    /// <summary>
    /// Common way back into the keyed pools, reporting a missing pool and a refused piece
    /// separately. In the refusal text {0} is the key and {1} the board's type name, whereas the
    /// first message takes them the other way round.
    /// </summary>
    private void Give<TKey, T>(Dictionary<TKey, PrefabPool<T>> pools, TKey key, T piece, string what, string refusal)
        where TKey : notnull
        where T : BoardActorHandlerBase
    {
        if (!pools.TryGetValue(key, out var pool))
        {
            GameException.LogException(this, true, "argument", "No pool has been found in '{0}' for " + what + " to return: '{1}'.", GetType().Name, key);
            return;
        }

        if (!pool.Return(piece))
        {
            GameException.LogException(this, true, "argument", refusal, key, GetType().Name);
        }
    }
}
