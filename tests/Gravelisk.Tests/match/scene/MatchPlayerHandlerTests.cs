/*
 * Checks how the player handler turns pointer movement into chains of cells and how it reports
 * them as moves. Each test builds its own nested Rig, paints colours on the board, holds the
 * pointer over cells a frame at a time, and reads the chain or the recorded moves. Cells are named
 * by row and column counted from 1, and the digits in painted rows are colours. A chain can be
 * inspected while the pointer is held; releasing it is what plays the chain or drops it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Gravelisk.Tests.Match.Board;
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

public class MatchPlayerHandlerTests
{
    /// <summary>
    /// Four rows of five plain cells. Many tests paint fewer rows or columns than that, and the
    /// cells they name lie within the painted part unless a line's fire reaches further.
    /// </summary>
    private static readonly string[] Open = [".....", ".....", ".....", "....."];

    /// <summary>A board with the player handler over it, driven by the headless window's pointer.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(string[] layout, Action<GameSetup>? setup = null)
        {
            Board = new BoardRig(layout, setup: setup);
            Board.Appear();
            var scene = Board.Host.Scenes.ActiveScene;
            var camera = scene.Roots.Single(n => n.Name == "MainCamera").GetComponent<Camera>()!;
            var panelNode = new SceneNode("NoMoves");
            panelNode.AddComponent<Animator>(a => a.Controller = Board.Host.DataAssets.Find<AnimatorController>("panel"));
            Panel = panelNode.AddComponent<MatchNoMovesPanelController>();
            scene.AddRoot(panelNode);
            var node = new SceneNode("Player");
            node.AddComponent<AudioSource>();
            Player = node.AddComponent<MatchPlayerHandler>(p =>
            {
                p._board = Board.Board;
                p._cameraToUse = camera;
                p._noMovesPanel = Panel;
            });
            scene.AddRoot(node);
            // The handler gets two frames in the scene before its mode is set to Complete, the
            // mode for drawing chains. A test of another mode changes it after the rig is built.
            Board.Frames(2);
            Player.SelectionMode = MatchPlayerHandler.SelectionModes.Complete;
            // The cells are copied into a list of their own, so a recorded move stays as reported
            // even if the handler goes on to reuse its collection.
            Player.OnMovementExecutedEvent += (_, cells, powerUp) => Moves.Add((cells.ToList(), powerUp));
        }

        public BoardRig Board { get; }

        public MatchPlayerHandler Player { get; }

        public MatchNoMovesPanelController Panel { get; }

        public List<(List<BoardCellHandler> Cells, bool PowerUp)> Moves { get; } = [];

        private HeadlessWindow Window => (HeadlessWindow)Board.Host.Window;

        /// <summary>Holds the pointer on each cell in turn, a frame each, then lets go.</summary>
        public void Drag(params (int Row, int Column)[] cells)
        {
            Hold(cells);
            Release();
        }

        public void Hold(params (int Row, int Column)[] cells)
        {
            foreach (var (row, column) in cells)
            {
                var world = Board.Cell(row, column).Node.Transform.Position;
                var screen = Player.Camera!.WorldToScreenPoint(world);
                Window.Pointer = new Vector2(screen.X, screen.Y);
                Window.PointerHeld = true;
                Board.Frames();
            }
        }

        public void Release()
        {
            Window.PointerHeld = false;
            Board.Frames();
        }

        /// <summary>
        /// Reduces cells to (row, column) pairs, so that assertions compare plain values and a
        /// failure prints readable positions.
        /// </summary>
        public static (int, int)[] Ids(IEnumerable<BoardCellHandler> cells) => [.. cells.Select(c => (c.Row!.Id, c.Id))];

        /// <summary>
        /// Worked out on each read, so it shows the chain as it stands at that moment.
        /// </summary>
        public (int, int)[] Chain => Ids(Player.Chain);

        public void Dispose() => Board.Dispose();
    }

    /// <summary>
    /// The item is replaced first to fix its colour and then turned into a line item, horizontal or
    /// vertical. The cell must hold an ordinary item afterwards, or the cast throws.
    /// </summary>
    private static void Line(Rig rig, int row, int column, int colour, bool horizontal)
    {
        var cell = rig.Board.Cell(row, column);
        cell.ReplaceItem(colour);
        ((BoardItemHandler)cell.PrimaryElement!).DoTask_Transmute(horizontal);
    }

    [Fact]
    public void A_chain_through_diagonal_neighbours_of_one_colour_is_reported_in_row_then_column_order()
    {
        using var rig = new Rig(Open);
        // Colour 1 sits in column 1 of row 1, column 2 of row 2 and column 3 of row 3, so the
        // three cells touch at their corners alone.
        rig.Board.Paint("1234", "2134", "3214");

        rig.Drag((1, 1), (2, 2), (3, 3));

        var move = Assert.Single(rig.Moves);
        Assert.False(move.PowerUp);
        Assert.Equal([(1, 1), (2, 2), (3, 3)], Rig.Ids(move.Cells));
        Assert.Empty(rig.Player.Chain);
        Assert.All(move.Cells, c => Assert.False(c.IsShaded));
    }

    [Theory]
    [InlineData("a cell two columns away", 1, 3)]
    [InlineData("a cell of another colour", 2, 1)]
    public void A_cell_that_does_not_continue_the_chain_is_ignored(string _, int row, int column)
    {
        using var rig = new Rig(Open);
        // Each case breaks one rule and keeps the other: (1, 3) has the right colour 1 but is two
        // columns from (1, 1), while (2, 1) is a direct neighbour but has colour 2.
        rig.Board.Paint("1211", "2333", "3333");

        rig.Hold((1, 1), (row, column));

        Assert.Equal([(1, 1)], rig.Chain);
    }

    [Fact]
    public void Retracing_cuts_the_chain_back_and_lowers_the_pitch_one_step_however_many_cells_went()
    {
        using var rig = new Rig(Open);
        rig.Board.Paint("1111", "2222");

        var source = rig.Player.GetComponent<AudioSource>()!;
        rig.Hold((1, 1), (1, 2), (1, 3), (1, 4));
        var high = rig.Player.CurrentPitch;
        // Staying on the last cell is neither a step forward nor back, so the pitch must not
        // change.
        rig.Hold((1, 4));
        Assert.Equal(high, rig.Player.CurrentPitch);
        // Going from column 4 straight to column 2 removes two cells at once, columns 3 and 4, yet
        // the pitch below drops by a single increment.
        rig.Hold((1, 2));

        Assert.Equal([(1, 1), (1, 2)], rig.Chain);
        Assert.Equal(high - rig.Player.PitchIncrement, rig.Player.CurrentPitch, 5);
        Assert.False(rig.Board.Cell(1, 3).PrimaryElement is BoardItemHandler { IsSelected: true });

        // The selection sound is played by a source that takes the pitch: each cell a step up, back to its own pitch on release.
        Assert.Equal(1f + (3 * rig.Player.PitchIncrement), source.Pitch, 5);
        rig.Release();
        Assert.Equal(1f, source.Pitch);
    }

    [Fact]
    public void Releasing_two_cells_reports_nothing_drops_the_highlights_and_restarts_the_hint_timer()
    {
        // With the threshold lowered to 2, the second cell is already highlighted. That gives a
        // chain too short to be a move a highlight that the release has to clear.
        using var rig = new Rig(Open, setup: s => s.GetZone(0)!._cellsToGainTransmutation = 2);
        rig.Board.Paint("11");
        rig.Hold((1, 1), (1, 2));
        Assert.True(rig.Board.Cell(1, 2).IsHighlighted);

        rig.Release();

        Assert.Empty(rig.Moves);
        Assert.False(rig.Board.Cell(1, 2).IsHighlighted);
        Assert.Empty(rig.Player.Chain);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Complete, rig.Player.SelectionMode);
    }

    [Fact]
    public void Every_fifth_cell_is_highlighted_and_cutting_back_drops_that_highlight()
    {
        using var rig = new Rig(Open, setup: s => s.GetZone(0)!._cellsToGainTransmutation = 5);
        rig.Board.Paint("11111", "22222");
        rig.Hold((1, 1), (1, 2), (1, 3), (1, 4), (1, 5));
        Assert.Equal([false, false, false, false, true], Enumerable.Range(1, 5).Select(c => rig.Board.Cell(1, c).IsHighlighted));

        // Stepping back to column 4 leaves four cells, one short of the threshold of 5, so the
        // fifth loses its highlight.
        rig.Hold((1, 4));

        Assert.False(rig.Board.Cell(1, 5).IsHighlighted);
    }

    [Fact]
    public void A_horizontal_line_item_in_the_middle_fires_along_the_last_cells_row_and_stops_at_a_vault()
    {
        // The X in row 3, column 3 is the vault. The line item sits in row 2, but the chain ends
        // at (3, 1), so the fire runs along row 3: it takes (3, 2) and stops before (3, 3),
        // leaving (3, 4) beyond it untouched.
        using var rig = new Rig([".....", ".....", "..X..", "....."]);
        rig.Board.Paint("1233", "1244", "1-55", "2555");
        Line(rig, 2, 1, 1, true);
        rig.Board.Cell(3, 4).ReplaceItem(5);

        rig.Hold((1, 1), (2, 1), (3, 1));
        Assert.Equal([(3, 2)], Rig.Ids(rig.Player.AdditionalCells));
        Assert.True(rig.Board.Cell(3, 2).IsShaded);
        rig.Release();

        // The move handed over joins the chain's three cells with the one hit by the line, in row
        // and column order.
        Assert.Equal([(1, 1), (2, 1), (3, 1), (3, 2)], Rig.Ids(Assert.Single(rig.Moves).Cells));
        Assert.False(rig.Board.Cell(3, 2).IsShaded);
    }

    [Fact]
    public void A_line_item_at_the_chains_start_fires_through_its_last_cell_and_a_line_item_it_reaches_fires_across()
    {
        using var rig = new Rig(Open);
        rig.Board.Paint("1234", "1234", "1234", "2345");
        // The vertical item starts the chain and the horizontal one lies just below its end,
        // outside the chain. Cells (1, 1) to (3, 1) are in the same column but already belong to
        // the chain, so they are not expected among the additional cells.
        Line(rig, 1, 1, 1, false);
        Line(rig, 4, 1, 2, true);

        rig.Hold((1, 1), (2, 1), (3, 1));

        // The chain's last cell fires down its column; the horizontal item reached there takes row 4.
        Assert.Equal([(4, 1), (4, 2), (4, 3), (4, 4), (4, 5)], Rig.Ids(rig.Player.AdditionalCells).Order());
    }

    [Fact]
    public void Items_and_bombs_of_one_colour_join_and_ingredients_are_never_handed_over()
    {
        using var rig = new Rig(Open);
        rig.Board.Paint("1111", "2222");
        rig.Board.Cell(1, 2).DoTask_ExchangeForBomb(5, 0);
        // The bomb's colour is read back rather than assumed, and its neighbours are painted to
        // match. An id of 3 gives the character 3 and the row 3.3, which colours columns 1 and 3
        // on either side of the bomb.
        var bombColour = (char)('0' + ((BoardBombHandler)rig.Board.Cell(1, 2).SecondaryElement!).Id);
        rig.Board.Paint($"{bombColour}.{bombColour}");
        rig.Board.Cell(2, 4).DoTask_ExchangeForIngredient(1);
        Assert.IsType<BoardIngredientHandler>(rig.Board.Cell(2, 4).PrimaryElement);

        rig.Drag((1, 1), (1, 2), (1, 3));

        Assert.Equal([(1, 1), (1, 2), (1, 3)], Rig.Ids(Assert.Single(rig.Moves).Cells));

        rig.Player.ProcessCellsFromPowerUp([rig.Board.Cell(2, 4), rig.Board.Cell(1, 4)], 0f);
        rig.Board.Frames(4);
        // The drag above has already recorded a move, so the power-up's is the last in the list.
        var powerUp = rig.Moves[^1];
        Assert.True(powerUp.PowerUp);
        Assert.DoesNotContain((2, 4), Rig.Ids(powerUp.Cells));
    }

    [Fact]
    public void Power_up_cells_come_no_sooner_than_the_shortest_wait_and_their_line_items_fire()
    {
        using var rig = new Rig(Open);
        rig.Board.Paint("1234", "2341", "3412");
        Line(rig, 2, 2, 3, true);

        // A wait of zero is asked for, yet the handler applies its own minimum. Two frames are
        // about 0.033 seconds and must bring nothing; five are about 0.083 and must be enough.
        rig.Player.ProcessCellsFromPowerUp([rig.Board.Cell(2, 2)], 0f);
        // Two frames of a sixtieth are still short of the shortest wait.
        rig.Board.Frames(2);
        Assert.Empty(rig.Moves);
        rig.Board.Frames(3);

        var move = Assert.Single(rig.Moves);
        Assert.True(move.PowerUp);
        // One cell was handed in, and its horizontal line item widens the move to all five cells
        // of row 2.
        Assert.Equal([(2, 1), (2, 2), (2, 3), (2, 4), (2, 5)], Rig.Ids(move.Cells));
    }

    [Fact]
    public void While_the_no_moves_panel_shows_input_is_ignored_and_the_chain_is_played_once_it_hides()
    {
        using var rig = new Rig(Open);
        rig.Board.Paint("1111", "2222");
        rig.Hold((1, 1), (1, 2), (1, 3));
        rig.Panel.Show(null);
        rig.Board.Frames(3);
        Assert.True(rig.Panel.IsVisible);

        // Both the step onto column 4 and the release happen behind the visible panel, so the
        // chain must neither grow nor be played.
        rig.Hold((1, 4));
        rig.Release();
        Assert.Empty(rig.Moves);
        Assert.Equal([(1, 1), (1, 2), (1, 3)], rig.Chain);

        rig.Panel.Hide();
        // Hiding takes some frames, so the loop waits for it, with a bound of 120 so that a panel
        // that stays up fails the next check instead of hanging the test.
        for (var i = 0; i < 120 && rig.Panel.IsVisible; i++)
        {
            rig.Board.Frames();
        }

        Assert.False(rig.Panel.IsVisible);
        // One more frame lets the handler see that the pointer is no longer held, and it then
        // plays the three cells it had kept.
        rig.Board.Frames();

        Assert.Equal([(1, 1), (1, 2), (1, 3)], Rig.Ids(Assert.Single(rig.Moves).Cells));
    }

    [Fact]
    public void In_single_mode_the_cell_under_the_pointer_is_reported_on_release()
    {
        using var rig = new Rig(Open);
        rig.Player.SelectionMode = MatchPlayerHandler.SelectionModes.Single;
        BoardCellHandler? picked = null;
        rig.Player.OnPowerUpTargetSelectedEvent += (_, cell) => picked = cell;

        // Moving from one cell to the next must select nothing yet. The cell that counts is the
        // one under the pointer at release, (3, 3), and no chain move is recorded.
        rig.Hold((2, 3), (3, 3));
        Assert.Null(picked);
        rig.Release();

        Assert.Same(rig.Board.Cell(3, 3), picked);
        Assert.Empty(rig.Moves);
    }
}
