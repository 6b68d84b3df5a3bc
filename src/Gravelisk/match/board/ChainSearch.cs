namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The chain search over a grid of colour ids (8 rows of 7, row 1 first; 0 or less: no colour). From each
/// start it follows only the first neighbour that joins, upper left first, and never goes back: a greedy
/// path. Working on plain numbers lets a reshuffle try its layouts without touching a piece.
/// </summary>
internal sealed class ChainSearch
{
    public const int Rows = BoardHandler.RowCount;
    public const int Columns = BoardHandler.ColumnCount;

    private readonly bool[] _onPath = new bool[Rows * Columns];
    private readonly int[] _path = new int[Rows * Columns];
    private int _length;

    public int[] Colors { get; } = new int[Rows * Columns];

    public int Length => _length;

    public int PathAt(int index) => _path[index];

    /// <summary>Tries the starts from row 1, left to right, and keeps the first path of three or more; false leaves no path.</summary>
    public bool FindMove(int columnCount)
    {
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < columnCount; column++)
            {
                Clear();
                var index = (row * Columns) + column;
                if (Colors[index] <= 0)
                {
                    continue;
                }

                Step(row, column, Colors[index], columnCount);
                if (_length > 2)
                {
                    return true;
                }
            }
        }

        Clear();
        return false;
    }

    private void Clear()
    {
        for (var i = 0; i < _length; i++)
        {
            _onPath[_path[i]] = false;
        }

        _length = 0;
    }

    private bool Step(int row, int column, int colorId, int columnCount)
    {
        if (colorId <= 0 || row < 0 || row >= Rows || column < 0 || column >= columnCount)
        {
            return false;
        }

        var index = (row * Columns) + column;
        if (_onPath[index] || Colors[index] != colorId)
        {
            return false;
        }

        _onPath[index] = true;
        _path[_length++] = index;
        for (var r = row - 1; r <= row + 1; r++)
        {
            for (var c = column - 1; c <= column + 1; c++)
            {
                if (Step(r, c, colorId, columnCount))
                {
                    return true;
                }
            }
        }

        return true;
    }
}
