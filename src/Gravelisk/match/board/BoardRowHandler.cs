/*
 * Builds one row of the board and narrows it to the level's columns. On awake it looks for the
 * board among its ancestors and starts a routine that makes the cells after a pause; a reset then
 * gathers the cells in use into the list that lookups, populating, appearing and tip shading all
 * read. Until a reset has run that list is null, so GetCell gives null and the other calls do
 * nothing. A reset has to follow the creation of the cells, and has to be repeated when the
 * level's column count changes.
 */
using System.Collections;
using System.Globalization;
using Engine.Objects;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>One row of the board: it makes its 7 cells and keeps those within the level's column count.</summary>
public sealed class BoardRowHandler : EntityHandlerBase
{
    internal Template? _cellTemplate;
    internal List<BoardCellHandler>? _cells;
    internal int _id = 1;

    public int Id
    {
        get => _id;
        // Rows count from 1: 0 becomes 1, and anything above BoardHandler.RowCount becomes that
        // count.
        set => _id = Math.Clamp(value, 1, BoardHandler.RowCount);
    }

    public BoardHandler? Board { get; private set; }

    public IReadOnlyList<BoardCellHandler> Cells => (IReadOnlyList<BoardCellHandler>?)_cells ?? [];

    public BoardCellHandler? GetCell(int id)
    {
        if (_cells is not { } cells)
        {
            return null;
        }

        foreach (var cell in cells)
        {
            if (cell.Id == id)
            {
                return cell;
            }
        }

        return null;
    }

    public void Populate() => _cells?.ForEach(cell => cell.DoTask_Populating());

    public void SetVisibilityState(ActivationStates state)
    {
        // Only On has an effect here; any other state leaves the cells as they are.
        if (state != ActivationStates.On || _cells is not { } cells)
        {
            return;
        }

        foreach (var cell in cells)
        {
            if (cell.IsReadyToPlay)
            {
                cell.DoTask_Appear();
            }
        }
    }

    /// <summary>Darkens every enabled cell of the row that is not on the tip; no tip lifts the shade from all.</summary>
    public void ShowTip(IReadOnlyCollection<BoardCellHandler>? cellsInTip)
    {
        if (_cells is not { } cells)
        {
            return;
        }

        foreach (var cell in cells)
        {
            if (!cell.IsEnabled)
            {
                continue;
            }

            // Null and empty differ: null takes the shade off, while an empty collection contains
            // no cell and so darkens every enabled one.
            var shaded = cellsInTip is not null && !cellsInTip.Contains(cell);
            cell.DoTask_Shading(shaded ? ActivationStates.On : ActivationStates.Off, true);
        }
    }

    protected override void OnAwakeExecuting()
    {
        // The climb stops at the nearest ancestor that carries a BoardHandler. If none does, Board
        // stays null and a reset uses the full column count.
        for (var parent = Node.Parent; parent is not null && Board is null; parent = parent.Parent)
        {
            Board = parent.GetComponent<BoardHandler>();
        }

        StartRoutine(CreateCells());
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _cells ??= new List<BoardCellHandler>(BoardHandler.ColumnCount);
        _cells.Clear();
        var columns = Board?.Level?.ColumnCount ?? BoardHandler.ColumnCount;
        foreach (var cell in Node.GetComponentsInChildren<BoardCellHandler>(includeInactive: true))
        {
            // The search returns cells from the whole subtree; only direct children belong to this
            // row.
            if (cell.Node.Parent != Node)
            {
                continue;
            }

            // With 5 columns, cells 6 and 7 are switched off and left out of the list. They stay
            // children of the row, so a later reset for a wider level finds them again through
            // includeInactive.
            if (cell.Id > columns)
            {
                cell.SetActivationState(false, true);
                continue;
            }

            cell.SetActivationState(true, true);
            cell.DoReset();
            _cells.Add(cell);
        }
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        Board = null;
        _cells?.Clear();
        _cells = null;
    }

    private IEnumerator CreateCells()
    {
        // Id is read only after this pause, so one assigned in the meantime still reaches the
        // cells' names.
        yield return null;
        if (_cellTemplate is not { } template)
        {
            yield break;
        }

        for (var i = 1; i <= BoardHandler.ColumnCount; i++)
        {
            var cell = EngineObject.Instantiate<BoardCellHandler>(template, Node);
            if (cell is not null)
            {
                cell.Id = i;
                // With a template named "board_cell", column 3 of row 2 is called "board_cell_(2,
                // 3) (Clone)".
                cell.Node.Name = string.Format(CultureInfo.InvariantCulture, "{0}_({1}, {2}) (Clone)", template.Name, Id, i);
            }
        }
    }
}
