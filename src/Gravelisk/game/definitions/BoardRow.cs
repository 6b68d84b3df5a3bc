namespace Orvandel.Gravelisk;

/// <summary>One row of a level's layout, column 1 first.</summary>
public sealed class BoardRow
{
    internal BoardSlot[] slots;

    public BoardRow()
        : this(0, null)
    {
    }

    /// <summary>A row of the columns, each a copy of the source row's slot in that column when it has one, else an empty cell.</summary>
    public BoardRow(int columnCount, BoardRow? sourceRow)
    {
        slots = new BoardSlot[Math.Max(0, columnCount)];
        for (var column = 1; column <= slots.Length; column++)
        {
            slots[column - 1] = sourceRow?.GetSlot(column)?.Clone() ?? new BoardSlot(SlotTypes.Empty);
        }
    }

    internal BoardRow(BoardSlot[] slots) => this.slots = slots;

    public int Count => slots?.Length ?? 0;

    public BoardSlot? GetSlot(int columnId) => columnId >= 1 && columnId <= Count ? slots[columnId - 1] : null;
}
