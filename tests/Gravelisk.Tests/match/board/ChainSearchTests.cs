using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

public class ChainSearchTests
{
    /// <summary>Runs the search over rows of digits (0: no colour) and gives the path as (row, column), 1-based.</summary>
    private static (bool Found, List<(int, int)> Path) Search(params string[] rows)
    {
        var search = new ChainSearch();
        for (var r = 0; r < rows.Length; r++)
        {
            for (var c = 0; c < rows[r].Length; c++)
            {
                search.Colors[(r * ChainSearch.Columns) + c] = rows[r][c] - '0';
            }
        }

        var found = search.FindMove(rows[0].Length);
        var path = Enumerable.Range(0, search.Length).Select(i => (search.PathAt(i) / ChainSearch.Columns + 1, search.PathAt(i) % ChainSearch.Columns + 1)).ToList();
        return (found, path);
    }

    [Fact]
    public void A_column_of_three_is_found_from_its_first_cell_in_the_scan_and_runs_down()
    {
        var (found, path) = Search("234", "516", "312", "615", "423");
        Assert.True(found);
        Assert.Equal([(2, 2), (3, 2), (4, 2)], path);
    }

    [Fact]
    public void The_greedy_step_does_not_go_back_but_the_scan_still_finds_the_move_from_the_other_end()
    {
        // M (2,2) has red neighbours U (1,1) and D (3,3) only; U has no other red neighbour.
        var (found, path) = Search("123", "415", "231");
        Assert.True(found);
        Assert.Equal([(1, 1), (2, 2), (3, 3)], path);
    }

    [Fact]
    public void A_step_that_joins_a_dead_end_stops_there_and_the_scan_moves_on()
    {
        // From (1, 2) the first red neighbour is the dead end (1, 3); the path from (1, 2) stays two long,
        // so the move is found from (1, 3) through (1, 2) down the left column.
        var (found, path) = Search("211", "132", "143");
        Assert.True(found);
        Assert.Equal([(1, 3), (1, 2), (2, 1), (3, 1)], path);
    }

    [Theory]
    [InlineData(new[] { "120", "345", "621" }, false)] // pairs, none touching a third
    [InlineData(new[] { "123", "456", "123" }, false)]
    [InlineData(new[] { "111", "234", "562" }, true)]
    [InlineData(new[] { "123", "012", "301" }, true)] // a diagonal line, the holes not in the way
    public void Every_group_of_three_touching_is_found_and_no_smaller_one(string[] rows, bool expected)
    {
        var (found, path) = Search(rows);
        Assert.Equal(expected, found);
        Assert.Equal(expected ? 3 : 0, Math.Min(path.Count, 3));
    }

    [Fact]
    public void Every_colour_group_of_three_or_more_is_found_on_random_boards()
    {
        var random = new Random(5);
        for (var trial = 0; trial < 400; trial++)
        {
            var rows = Enumerable.Range(0, 8).Select(_ => string.Concat(Enumerable.Range(0, 7).Select(_ => (char)('0' + random.Next(0, 7))))).ToArray();
            var (found, _) = Search(rows);
            Assert.Equal(HasGroupOfThree(rows), found);
        }
    }

    /// <summary>The reference answer: a flood fill over the eight neighbours finds any connected group of three.</summary>
    private static bool HasGroupOfThree(string[] rows)
    {
        var seen = new bool[8, 7];
        for (var r = 0; r < 8; r++)
        {
            for (var c = 0; c < 7; c++)
            {
                if (seen[r, c] || rows[r][c] == '0')
                {
                    continue;
                }

                var size = 0;
                var stack = new Stack<(int, int)>([(r, c)]);
                seen[r, c] = true;
                while (stack.Count > 0)
                {
                    var (y, x) = stack.Pop();
                    size++;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var (ny, nx) = (y + dy, x + dx);
                            if (ny is >= 0 and < 8 && nx is >= 0 and < 7 && !seen[ny, nx] && rows[ny][nx] == rows[r][c])
                            {
                                seen[ny, nx] = true;
                                stack.Push((ny, nx));
                            }
                        }
                    }
                }

                if (size >= 3)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
