/*
 * Plays level 2 on a rigged match, reads the debug note from the log and checks it against the
 * real board. The note's text is parsed back into cells per colour, and those cells are then
 * compared with what MatchChainNote.Longest finds on the same board. Because the note is matched
 * by its wording and its coordinates, a change to either format breaks the parsing here first.
 */
using System.Globalization;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>The debug notes a script draws from: a chain of three per colour, so that it can play a level to a loss.</summary>
public sealed class MatchChainNoteTests
{
    [Fact]
    public void Each_colour_with_a_chain_of_three_on_the_board_is_named_with_three_touching_cells_of_that_colour()
    {
        using var rig = new MatchSceneRig(level: 2);
        rig.Play();
        var board = rig.Match.Board!;
        var cells = Enumerable.Range(1, BoardHandler.RowCount)
            .SelectMany(row => Enumerable.Range(1, BoardHandler.ColumnCount).Select(column => board.GetCell(row, column)))
            .Where(c => c is not null).Select(c => c!).ToList();

        var line = rig.Log.Records.Select(r => r.Message).Last(m => m.Contains("Level 2, three of each colour: ", StringComparison.Ordinal));
        // An entry reads as a colour number, a colon and three positions split by blanks; the 8
        // skips "colour: " itself. Single makes the test fail when a position fits no cell or more
        // than one.
        var named = line[(line.IndexOf("colour: ", StringComparison.Ordinal) + 8)..].Split("; ", StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(entry => int.Parse(entry[..entry.IndexOf(':', StringComparison.Ordinal)], CultureInfo.InvariantCulture),
                entry => entry[(entry.IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(' ').Select(position => cells.Single(c => Names(c, position))).ToList());

        var colours = cells.Where(c => c.ChainColor > 0).Select(c => c.ChainColor).Distinct();
        Assert.Equal(colours.Where(colour => MatchChainNote.Longest(board, 3, c => c.ChainColor == colour).Count > 0).Order(), named.Keys.Order());
        // At least two colours must be named, so a note with no chains cannot pass by matching an
        // empty set.
        Assert.True(named.Count >= 2, line);
        foreach (var (colour, three) in named)
        {
            Assert.Equal(3, three.Count);
            Assert.All(three, c => Assert.Equal(colour, c.ChainColor));
            for (var i = 1; i < three.Count; i++)
            {
                // Neighbours may differ by one in row and column at once, so diagonal steps count
                // as touching.
                Assert.True(Math.Abs(three[i].Row!.Id - three[i - 1].Row!.Id) <= 1 && Math.Abs(three[i].Id - three[i - 1].Id) <= 1, line);
            }
        }
    }

    private static bool Names(BoardCellHandler cell, string position)
        => string.Create(CultureInfo.InvariantCulture, $"{cell.Transform.Position.X:0.##},{cell.Transform.Position.Y:0.##}") == position;
}
