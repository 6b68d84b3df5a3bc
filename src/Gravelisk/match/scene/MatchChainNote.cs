using System.Globalization;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// A development aid: on debug builds the log names the longest chain on the board (its cells' board
/// positions), so that a scripted player can draw it through the window. Release builds write nothing.
/// </summary>
internal static class MatchChainNote
{
    /// <summary>Long enough to win with; the search stays quick on a full board.</summary>
    public const int LongestSearched = 8;

    public static void Write(SceneObjectBase context, BoardHandler? board)
    {
        if (!DispatchManager.IsDebugBuild || board is null)
        {
            return;
        }

        GameException.LogMessage(context, "Note", "Level {0}, the hint: {1}", board.LevelId, Positions(board.AvailableMovement));
        GameException.LogMessage(context, "Note", "Level {0}, a chain: {1}", board.LevelId, Positions(Longest(board)));

        // A chain of three per colour, so that a script can play only colours its level does not collect (and lose).
        var threes = new List<string>();
        foreach (var color in ChainColors(board))
        {
            if (Longest(board, 3, c => c.ChainColor == color) is { Count: > 0 } three)
            {
                threes.Add(string.Create(CultureInfo.InvariantCulture, $"{color}: {Positions(three)}"));
            }
        }

        GameException.LogMessage(context, "Note", "Level {0}, three of each colour: {1}", board.LevelId, string.Join("; ", threes));
    }

    private static SortedSet<int> ChainColors(BoardHandler board)
    {
        var colors = new SortedSet<int>();
        for (var row = 1; row <= BoardHandler.RowCount; row++)
        {
            for (var column = 1; column <= BoardHandler.ColumnCount; column++)
            {
                if (board.GetCell(row, column) is { } cell && cell.ChainColor > 0)
                {
                    colors.Add(cell.ChainColor);
                }
            }
        }

        return colors;
    }

    private static string Positions(IEnumerable<BoardCellHandler> cells)
        => string.Join(" ", cells.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Transform.Position.X:0.##},{c.Transform.Position.Y:0.##}")));

    /// <summary>The longest chain of <paramref name="maximum"/> cells at most among the cells allowed (all when none is given); empty below three.</summary>
    public static List<BoardCellHandler> Longest(BoardHandler board, int maximum = LongestSearched, Func<BoardCellHandler, bool>? allowed = null)
    {
        var cells = new List<BoardCellHandler>();
        for (var row = 1; row <= BoardHandler.RowCount; row++)
        {
            for (var column = 1; column <= BoardHandler.ColumnCount; column++)
            {
                if (board.GetCell(row, column) is { IsEnabled: true, IsReadyToPlay: true, HasSelectableElement: true } cell && cell.ChainColor > 0 && (allowed?.Invoke(cell) ?? true))
                {
                    cells.Add(cell);
                }
            }
        }

        var best = new List<BoardCellHandler>();
        var path = new List<BoardCellHandler>();
        void Walk(BoardCellHandler cell)
        {
            path.Add(cell);
            if (path.Count > best.Count)
            {
                best = [.. path];
            }

            if (path.Count < maximum)
            {
                foreach (var next in cells)
                {
                    if (!path.Contains(next) && next.ChainColor == cell.ChainColor
                        && Math.Abs(next.Row!.Id - cell.Row!.Id) <= 1 && Math.Abs(next.Id - cell.Id) <= 1)
                    {
                        Walk(next);
                    }
                }
            }

            path.RemoveAt(path.Count - 1);
        }

        foreach (var cell in cells)
        {
            Walk(cell);
        }

        return best.Count > 2 ? best : [];
    }
}
