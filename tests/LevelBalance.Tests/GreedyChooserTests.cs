/*
 * Checks the chain that GreedyChooser picks on small boards drawn as text. Grid turns the drawing
 * into the flat colour array, two further arrays hold the goal weights on and beside the chain,
 * and Cells turns the chosen path back into rows and columns. The boards set value against length,
 * so a wrong ranking picks a visibly different chain.
 */
using Gravelisk.LevelBalance;

namespace LevelBalance.Tests;

public sealed class GreedyChooserTests
{
    private readonly GreedyChooser _chooser = new();

    /// <summary>Reads a board written as rows of colour digits ('.' no piece); weights default to none.</summary>
    private static int[] Grid(params string[] rows)
    {
        // Cells that are not drawn stay 0, so short or missing rows mean no piece. A row longer
        // than 7 would spill into the next one.
        var grid = new int[GreedyChooser.Cells];
        for (var r = 0; r < rows.Length; r++)
        {
            for (var c = 0; c < rows[r].Length; c++)
            {
                grid[(r * GreedyChooser.Columns) + c] = rows[r][c] is >= '1' and <= '9' ? rows[r][c] - '0' : 0;
            }
        }

        return grid;
    }

    /// <summary>
    /// Index 30, for instance, becomes row 4, column 2, since 30 = 4 * 7 + 2.
    /// </summary>
    private static (int Row, int Column)[] Cells(int[] path) => [.. path.Select(i => (i / GreedyChooser.Columns, i % GreedyChooser.Columns))];

    [Fact]
    public void Without_goal_pieces_the_longest_chain_wins_and_it_may_turn_along_diagonals()
    {
        // Colour 1 makes a zigzag of five through diagonals; colour 2 a straight line of four.
        var colors = Grid(
            "1.1.12",
            ".1.1.2",
            ".....2",
            ".....2");

        var path = _chooser.Choose(colors, new int[GreedyChooser.Cells], new int[GreedyChooser.Cells], 6);

        Assert.Equal(5, path.Length);
        Assert.All(path, i => Assert.Equal(1, colors[i]));
        // Consecutive cells may differ by at most one row and one column, which allows diagonals
        // but no jumps.
        Assert.All(path.Zip(path.Skip(1)), step => Assert.True(Math.Abs((step.First / 7) - (step.Second / 7)) <= 1 && Math.Abs((step.First % 7) - (step.Second % 7)) <= 1));
    }

    [Fact]
    public void A_chain_through_goal_pieces_beats_a_longer_one_without_and_too_short_a_goal_chain_is_never_played()
    {
        var colors = Grid(
            "1111..",
            "......",
            "22.3..",
            "......",
            "333...");
        var onChain = new int[GreedyChooser.Cells];
        onChain[(2 * 7) + 0] = 5; // a wanted piece in the chain of 2s, which is too short to play
        onChain[(4 * 7) + 2] = 1;

        // The 3s are worth 1 and beat the four 1s worth 0. Order() makes the check independent of
        // the end the chain starts from.
        Assert.Equal([(4, 0), (4, 1), (4, 2)], Cells(_chooser.Choose(colors, onChain, new int[GreedyChooser.Cells], 6)).Order());
        // Without that weight both chains are worth 0, so length decides: four beat three.
        onChain[(4 * 7) + 2] = 0;
        Assert.Equal([(0, 0), (0, 1), (0, 2), (0, 3)], Cells(_chooser.Choose(colors, onChain, new int[GreedyChooser.Cells], 6)).Order());
    }

    [Fact]
    public void A_block_beside_a_chain_counts_once_however_many_of_the_chain_cells_touch_it()
    {
        // The 1s touch two blocks; the longer chain of 3s winds around one block, touching it three times.
        var colors = Grid(
            "1111...",
            ".......",
            ".......",
            ".3.....",
            "3.333..");
        var beside = new int[GreedyChooser.Cells];
        beside[(1 * 7) + 0] = 1;
        beside[(1 * 7) + 3] = 1;
        // The 3s touch this block from above, left and right. Counted once, they are worth 1
        // against 2 for the 1s; counted per touch, they would win with 3.
        beside[(4 * 7) + 1] = 1;

        var path = _chooser.Choose(colors, new int[GreedyChooser.Cells], beside, 7);

        Assert.Equal([(0, 0), (0, 1), (0, 2), (0, 3)], Cells(path).Order());
    }

    /// <summary>
    /// In the second case the level has 6 columns, so the last 1 lies outside and only two remain.
    /// The first parameter merely names the case.
    /// </summary>
    [Theory]
    [InlineData("no chain of three", new[] { "121", "343", "121" }, 7)]
    [InlineData("a chain beyond the level's columns", new[] { "....111" }, 6)]
    [InlineData("pieces that cannot be chained", new[] { "...", "...", "..." }, 7)]
    public void Without_a_chain_of_three_the_choice_is_empty(string _, string[] rows, int columns)
    {
        Assert.Empty(_chooser.Choose(Grid(rows), new int[GreedyChooser.Cells], new int[GreedyChooser.Cells], columns));
    }
}
