/*
 * Checks what gets in the way of play on a match board: blocks, cages, bombs and embers, and also
 * the connector drawn from cell to cell. Apart from the table of block kinds, each test builds its
 * own BoardRig from rows of characters, one per cell, takes a handler out of a cell or the board,
 * drives it with direct calls and reads back its state, its texts or the last draw list. Order
 * matters: some visuals exist only after Appear, and the draw list shows them only after a further
 * frame.
 */
using System.Numerics;
using Engine.Maths;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Board;

public class ObstacleTests
{
    /// <summary>
    /// The three answers do not follow from one another. A cage holds a piece and blocks as well,
    /// yet does not count as destroyable blocking, and the undestroyable block blocks without being
    /// destroyable. In this table whatever is destroyable blocking is also blocking.
    /// </summary>
    [Theory]
    [InlineData(SlotTypes.None, false, false, false)]
    [InlineData(SlotTypes.Empty, false, false, false)]
    [InlineData(SlotTypes.SingleBlock, true, false, false)]
    [InlineData(SlotTypes.DoubleBlock, true, false, false)]
    [InlineData(SlotTypes.SingleSolidBlock, false, true, true)]
    [InlineData(SlotTypes.DoubleSolidBlock, false, true, true)]
    [InlineData(SlotTypes.SingleThrivingBlock, false, true, true)]
    [InlineData(SlotTypes.DoubleThrivingBlock, false, true, true)]
    [InlineData(SlotTypes.CageBlock, true, true, false)]
    [InlineData(SlotTypes.UndestroyableBlock, false, true, false)]
    public void Each_kind_of_block_holds_pieces_blocks_and_breaks_as_its_kind_says(SlotTypes kind, bool container, bool blocking, bool destroyable)
    {
        Assert.Equal(container, BoardBlockHandler.IsContainer(kind));
        Assert.Equal(blocking, BoardBlockHandler.IsBlocking(kind));
        Assert.Equal(destroyable, BoardBlockHandler.IsDestroyableBlocking(kind));
    }

    [Fact]
    public void A_bomb_counts_down_its_colour_and_explodes_at_zero()
    {
        using var rig = new BoardRig(["...", "...", "..."], new BombGoalDefinition());
        rig.Appear();
        // The first argument is the number of ticks, the second the number of hits: this bomb
        // explodes on its third tick.
        rig.Cell(2, 2).DoTask_ExchangeForBomb(3, 5);
        var bomb = (BoardBombHandler)rig.Cell(2, 2).SecondaryElement!;
        // The colour runs from initial to middle over the first half of the countdown and from
        // middle to final over the second. One tick of three is two thirds into the first half, so
        // red is 0.6 * 2/3 = 0.4; two ticks are one third into the second half, so red is 0.6 +
        // 0.3 * 1/3 = 0.7.
        bomb._textInitialColor = new Color(0f, 0f, 0f);
        bomb._textMiddleColor = new Color(0.6f, 0.6f, 0.6f);
        bomb._textFinalColor = new Color(0.9f, 0f, 0f);
        var exploded = 0;
        bomb.OnExplodedEvent += _ => exploded++;

        bomb.DoTask_UpdateTicks();
        Assert.Equal("2", bomb._moveCounter!.Text);
        Assert.Equal(0.4f, bomb._hitCounter!.Color.R, 3);
        bomb.DoTask_UpdateTicks();
        Assert.Equal("1", bomb._moveCounter.Text);
        Assert.Equal(0.7f, bomb._hitCounter.Color.R, 3);
        Assert.Equal(0, exploded);
        // The explosion is raised inside the tick that reaches zero, so no frame has to run before
        // it is counted.
        bomb.DoTask_UpdateTicks();
        Assert.Equal("0", bomb._moveCounter.Text);
        Assert.Equal(new Color(0.9f, 0f, 0f), bomb._hitCounter.Color);
        Assert.Equal(1, exploded);
    }

    [Fact]
    public void A_bomb_shows_a_countdown_mark_until_its_first_tick_and_its_hits_apart_from_its_moves()
    {
        using var rig = new BoardRig(["...", "...", "..."], new BombGoalDefinition());
        rig.Appear();
        rig.Cell(2, 2).DoTask_ExchangeForBomb(4, 3);
        var bomb = (BoardBombHandler)rig.Cell(2, 2).SecondaryElement!;
        rig.Frames(30);
        var (moves, hits) = (bomb._moveCounter!, bomb._hitCounter!);
        var list = rig.Host.LastDrawList;
        // Single makes the lookup fail if a component was drawn twice or not at all, so each use
        // also checks that there is exactly one draw item.
        Engine.Rendering.DrawItem Drawn(Engine.Objects.Component source) => list.Items.ToArray().Single(i => i.Source == source);

        // Until the first tick the plate shows the template's mark, drawn as a glyph of the font, not a blank or a box.
        Assert.Equal(BoardTemplates.BombCountdownMark, moves.Text);
        // One quad means one glyph; a blank would give none.
        Assert.Equal(1, Drawn(moves).QuadCount);
        Assert.Equal("3", hits.Text);

        // Two numbers that read apart: the hits in white on a dark badge of their own, the moves in ink on the pale plate.
        static float Luma(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
        // The weights turn a colour into perceived brightness between 0 and 1, so a gap above 0.6
        // keeps the two numbers apart whatever their hues.
        Assert.True(Luma(Drawn(hits).Color) - Luma(Drawn(moves).Color) > 0.6f);
        var badge = hits.Node.Parent!.GetComponent<Engine.Rendering.SpriteRenderer>()!;
        Assert.Same(Orvandel.Gravelisk.Media.GameArt.Sprite(rig.Host, "bomb_badge"), badge.Sprite);
        // Later items in the list are painted over earlier ones, so the number must come after its
        // badge or it would be hidden.
        Assert.True(list.Items.IndexOf(Drawn(hits)) > list.Items.IndexOf(Drawn(badge)));
        Assert.True(Vector3.Distance(moves.Transform.Position, hits.Transform.Position) > 0.45f);
        // Y grows upwards, so the moves sit below the bomb's centre and the hits above it.
        Assert.True(moves.Transform.Position.Y < bomb.Transform.Position.Y && hits.Transform.Position.Y > bomb.Transform.Position.Y);

        // The first tick replaces the mark with the real count, 4 - 1 = 3.
        bomb.DoTask_UpdateTicks();
        Assert.Equal("3", moves.Text);

        // Out of the pool again, the bomb shows the mark, not its former count.
        bomb.DoReset();
        Assert.Equal(BoardTemplates.BombCountdownMark, moves.Text);
    }

    [Fact]
    public void A_bomb_refuses_no_ticks_and_one_without_ticks_shows_the_final_colour()
    {
        using var rig = new BoardRig(["...", "...", "..."], new BombGoalDefinition());
        var bomb = rig.Board.AcquireBomb(1)!;
        bomb._textFinalColor = Color.Red;
        // Zero ticks are refused with false and a log line, and both tick counts stay at 0. The
        // colour must still be defined in that state, where no share of elapsed ticks can be
        // worked out, and it is the final one.
        Assert.False(bomb.SetInitialTicksToExplode(0));
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("Invalid number of ticks assigned to 'BoardBombHandler': 0.", StringComparison.Ordinal));
        Assert.Equal((0, 0), (bomb.InitalTicks, bomb.CurrentTicks));
        Assert.Equal(Color.Red, bomb.CounterColor());
    }

    [Fact]
    public void A_cage_shows_its_number_only_once_it_has_appeared()
    {
        using var rig = new BoardRig(["c..", "...", "..."], new CageGoalDefinition { CageStrenght = 5 });
        var cage = (BoardBlockHandler)rig.Cell(1, 1).SecondaryElement!;
        // The number's canvas is off while the cage waits to appear; afterwards its text is
        // compared with the cell's own hit count, not with a fixed number.
        Assert.False(cage._hitCanvas!.ActiveSelf);
        rig.Appear();
        Assert.True(cage._hitCanvas.ActiveSelf);
        Assert.Equal(rig.Cell(1, 1).Hits.ToString(System.Globalization.CultureInfo.InvariantCulture), cage._hitCounter!.Text);
    }

    [Theory]
    [InlineData("t..", "ember_flame_single")]
    [InlineData("T..", "ember_flame_double")]
    public void An_embers_flame_is_drawn_over_its_tile_in_the_same_box_once_it_has_appeared(string row, string flame)
    {
        using var rig = new BoardRig([row, "...", "..."]);
        var block = (BoardBlockHandler)rig.Cell(1, 1).SecondaryElement!;
        // A frame is drawn before the appearance on purpose: without it, the absence of flames
        // would prove nothing.
        rig.Frames();
        Assert.Empty(rig.Host.LastDrawList.FindItems("Flames"));

        rig.Appear();
        rig.Frames();
        var list = rig.Host.LastDrawList;
        var tile = list.FindItems(block.Node.Name).Single();
        var drawn = list.FindItems("Flames").Single();

        // What lies over the tile is the flame of its art, untinted, and nothing else of the block.
        Assert.Equal(Orvandel.Gravelisk.Media.GameArt.Sprite(rig.Host, flame), ((Engine.Rendering.SpriteRenderer)drawn.Source).Sprite);
        Assert.Equal(Color.White, drawn.Color);
        // Equal centres and equal diagonals from P0 to P2 put both quads in the same box, so the
        // flame neither shifts nor scales against its tile.
        Assert.Equal(list.QuadsOf(tile)[0].Center, list.QuadsOf(drawn)[0].Center);
        Assert.Equal(list.QuadsOf(tile)[0].P2 - list.QuadsOf(tile)[0].P0, list.QuadsOf(drawn)[0].P2 - list.QuadsOf(drawn)[0].P0);
        Assert.True(list.Items.IndexOf(drawn) > list.Items.IndexOf(tile));
        // Two renderers in the whole block, the tile and the flame, rule out a leftover overlay.
        Assert.Equal(2, block.Node.GetComponentsInChildren<Engine.Rendering.SpriteRenderer>(true).Count);
    }

    [Fact]
    public void A_block_without_a_counter_shows_nothing_and_tells_nothing()
    {
        using var rig = new BoardRig([".s.", "...", "..."]);
        var block = (BoardBlockHandler)rig.Cell(1, 2).SecondaryElement!;
        var ended = 0;
        block.OnTaskEndedEvent += (_, _) => ended++;
        // With no counter to update there is no task to finish, so the call must pass quietly and
        // raise no end event.
        block.DoTask_UpdateHits(3);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void A_connector_points_from_its_cell_at_the_next_one()
    {
        using var rig = new BoardRig(["...", "...", "..."]);
        rig.Cell(1, 1).DoTask_Connecting(rig.Cell(2, 2));
        var connector = rig.Cell(1, 1).Node.GetComponentInChildren<BoardCellConnectorHandler>()!;
        // The next cell lies one to the right and one down, which is -45 degrees measured from the
        // right. The zero local position keeps the connector at the centre of the cell it starts
        // from.
        Assert.Equal(-45f, connector.Transform.LocalAngleZ, 3);
        Assert.Equal(Vector3.Zero, connector.Transform.LocalPosition);

        var free = rig.Board._connectors!.AvailableCount;
        // A null target takes the connection away. The connector needs some frames to get back to
        // its pool, hence the wait before counting.
        rig.Cell(1, 1).DoTask_Connecting(null);
        rig.Frames(30);
        Assert.Equal(free + 1, rig.Board._connectors.AvailableCount);
    }
}
