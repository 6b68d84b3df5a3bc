namespace Gravelisk.LevelBalance;

/// <summary>
/// The balance player's choice of chain on a grid of 8 rows of 7 (index row * 7 + column, row 0 at the top): the
/// chain worth most to the goal, then the longest. A cell's colour is 0 when it cannot be chained. Goal pieces are
/// weighed two ways: on the chain (items of a wanted colour, cages, gravestones, bombs, cells under an ingredient)
/// and beside it (solid or thriving blocks, which a chain breaks from a neighbouring cell, each once).
/// </summary>
public sealed class GreedyChooser
{
    public const int Rows = 8;
    public const int Columns = 7;
    public const int Cells = Rows * Columns;

    /// <summary>How many cells one start may try; long same-coloured areas have too many paths to see them all.</summary>
    public const int StepsPerStart = 4000;

    private readonly bool[] _onPath = new bool[Cells];
    private readonly int[] _besideCount = new int[Cells];
    private readonly int[] _path = new int[Cells];
    private int[] _best = [];
    private int _bestValue;
    private int _length;
    private int _value;
    private int _steps;
    private int[] _colors = [];
    private int[] _onChain = [];
    private int[] _beside = [];
    private int _columns;

    /// <summary>The chosen chain, first cell first; empty when no chain of three exists.</summary>
    public int[] Choose(int[] colors, int[] onChainWeights, int[] besideWeights, int columnCount)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(onChainWeights);
        ArgumentNullException.ThrowIfNull(besideWeights);
        _colors = colors;
        _onChain = onChainWeights;
        _beside = besideWeights;
        _columns = Math.Clamp(columnCount, 1, Columns);
        _best = [];
        _bestValue = -1;
        for (var start = 0; start < Cells; start++)
        {
            if (start % Columns >= _columns || colors[start] <= 0)
            {
                continue;
            }

            _steps = 0;
            Extend(start);
        }

        return _best;
    }

    private void Extend(int cell)
    {
        if (_steps++ >= StepsPerStart)
        {
            return;
        }

        Push(cell);
        if (_length >= 3 && (_value > _bestValue || (_value == _bestValue && _length > _best.Length)))
        {
            _bestValue = _value;
            _best = _path[.._length];
        }

        var row = cell / Columns;
        var column = cell % Columns;
        for (var r = row - 1; r <= row + 1; r++)
        {
            for (var c = column - 1; c <= column + 1; c++)
            {
                if (r < 0 || r >= Rows || c < 0 || c >= _columns)
                {
                    continue;
                }

                var next = (r * Columns) + c;
                if (!_onPath[next] && _colors[next] == _colors[cell])
                {
                    Extend(next);
                }
            }
        }

        Pop(cell);
    }

    private void Push(int cell)
    {
        _onPath[cell] = true;
        _path[_length++] = cell;
        _value += _onChain[cell];
        foreach (var side in Sides(cell))
        {
            if (_besideCount[side]++ == 0)
            {
                _value += _beside[side];
            }
        }
    }

    private void Pop(int cell)
    {
        _onPath[cell] = false;
        _length--;
        _value -= _onChain[cell];
        foreach (var side in Sides(cell))
        {
            if (--_besideCount[side] == 0)
            {
                _value -= _beside[side];
            }
        }
    }

    /// <summary>The cells a chain's cell breaks blocks in: left, right, above, below.</summary>
    private IEnumerable<int> Sides(int cell)
    {
        var row = cell / Columns;
        var column = cell % Columns;
        if (column > 0)
        {
            yield return cell - 1;
        }

        if (column < _columns - 1)
        {
            yield return cell + 1;
        }

        if (row > 0)
        {
            yield return cell - Columns;
        }

        if (row < Rows - 1)
        {
            yield return cell + Columns;
        }
    }
}
