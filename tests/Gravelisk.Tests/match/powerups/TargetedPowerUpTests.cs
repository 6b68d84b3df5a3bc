/*
 * Runs the bomb, cross, colour and shovel power-ups on small boards drawn as text, and checks
 * which cells they take. PowerUpRig.Add creates an action with its shared fields set, and Run
 * prepares the board, executes the action and steps frames until a result code arrives and the
 * board is idle. Cells handed over reach the rig's input, which plays them as a move and records
 * them. Tests that must look at the middle of an action call Execute and step the frames
 * themselves. Rows and columns count from 1, starting at the first string and its first character.
 */
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.PowerUps;

public sealed class TargetedPowerUpTests
{
    [Theory]
    // A corner takes its square of four.
    [InlineData(new[] { "....", "....", "....", "...." }, 4, 4, "3,3 3,4 4,3 4,4")]
    // A vault is left out, a cage next to the target is taken.
    [InlineData(new[] { "X...", ".c..", "....", "...." }, 1, 2, "1,2 1,3 2,1 2,2 2,3")]
    public void A_bomb_breaks_the_target_and_the_neighbours_that_can_break(string[] layout, int row, int column, string expected)
    {
        using var rig = new PowerUpRig(layout);
        var bomb = rig.Add<BombPowerUpAction>(b => (b._shakeEpicenter, b._particleSet) = (rig.Shake, rig.Spark));

        Assert.Equal(PowerUpActionBase.HandedOverCode, rig.Run(bomb, rig.Cell(row, column)));

        // Single also proves that the cells were handed over exactly once. In the second case the
        // vault at 1,1 is missing from the list, while the cage at 2,2 is in it.
        Assert.Equal(expected, Names(rig.Input.Handed.Single()));
        Assert.Equal([true], rig.Input.Taken);
        // The shading of cells must be gone once the action has ended.
        Assert.DoesNotContain(rig.Board.ReadyCells(), c => c.IsShaded);
    }

    [Fact]
    public void A_bomb_leaves_an_ingredient_next_to_it_alone()
    {
        using var rig = new PowerUpRig(["...", "...", "..."], new IngredientsGoalDefinition());
        rig.Cell(1, 1).DoTask_ExchangeForIngredient(1);
        rig.Frames(30);
        var bomb = rig.Add<BombPowerUpAction>(b => (b._shakeEpicenter, b._particleSet) = (rig.Shake, rig.Spark));

        rig.Run(bomb, rig.Cell(2, 2));

        // Checked on the action's own list, because the rig's input drops ingredients from what it
        // records and would hide a mistake here.
        Assert.DoesNotContain(rig.Cell(1, 1), bomb.CellsAffectedByPowerUp);
        // The square around 2,2 has nine cells; without the ingredient at 1,1 eight are left.
        Assert.Equal(8, bomb.CellsAffectedByPowerUp.Count);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_bomb_shakes_and_sounds_its_climax_only_with_a_second_clip(int clips, bool shakes)
    {
        using var rig = new PowerUpRig(["...", "...", "..."]);
        var pool = PowerUpRig.Pool(clips);
        var bomb = rig.Add<BombPowerUpAction>(b => (b._shakeEpicenter, b._particleSet, b._mainSounds) = (rig.Shake, rig.Spark, pool));
        // Collected over all frames, since the shake starts and ends within the loop; Run would
        // return too late to see it.
        var shook = false;
        bomb.Execute(rig.Cell(2, 2));
        rig.Board.Board.PrepareForPowerUp();
        for (var i = 0; i < 200; i++)
        {
            rig.Frames();
            shook |= rig.Shake.IsShaking;
        }

        Assert.Equal(shakes, shook);
        Assert.False(rig.Shake.IsShaking);
        // Compares the order too: the first clip always plays, and the second comes after it only
        // when the pool has one.
        Assert.Equal(shakes ? [pool.Entries[0].Clip, pool.Entries[1].Clip] : [pool.Entries[0].Clip], rig.Sounds.Played);
    }

    [Fact]
    public void A_cross_line_stops_at_a_vault_and_goes_on_past_an_ingredient()
    {
        using var rig = new PowerUpRig([".......", "..X....", ".......", "......."], new IngredientsGoalDefinition());
        rig.Cell(3, 1).DoTask_ExchangeForIngredient(1);
        rig.Frames(30);
        var cross = rig.Add<CrossPowerUpAction>(c => c._particleSet = rig.Spark);

        Assert.Equal(PowerUpActionBase.HandedOverCode, rig.Run(cross, rig.Cell(2, 1)));

        // Along row 2 the line takes 2,2 and ends at the vault at 2,3, so 2,4 to 2,7 are missing.
        // Down column 1 it skips the ingredient at 3,1 but still reaches 4,1.
        Assert.Equal("1,1 2,1 2,2 4,1", Names(cross.CellsAffectedByPowerUp));
    }

    [Theory]
    // Holes in the target's row and in its column, on either side of it: each line passes over them and goes on.
    [InlineData(2, 4, "1,4 2,1 2,3 2,4 2,5 2,6 2,7 4,4")]
    [InlineData(3, 2, "1,2 3,1 3,2 3,3 3,5 3,6 3,7 4,2")]
    public void A_cross_passes_over_the_holes_in_its_lines_and_no_piece_falls_into_one(int row, int column, string expected)
    {
        // The holes are at 2,2 and 3,4. From 2,4 the row skips 2,2 but takes 2,1, and the column
        // skips 3,4 but takes 4,4.
        string[] layout = [".......", ".-.....", "...-...", "......."];
        using var rig = new PowerUpRig(layout);
        var holes = new[] { rig.Cell(2, 2), rig.Cell(3, 4) };
        // Counted before the shot, so that the same number after settling shows the board was
        // filled up again.
        var pieces = rig.Board.ReadyCells().Count(c => c.PrimaryElement is not null);
        var cross = rig.Add<CrossPowerUpAction>(c => c._particleSet = rig.Spark);

        Assert.Equal(PowerUpActionBase.HandedOverCode, rig.Run(cross, rig.Cell(row, column)));
        rig.Board.Settle();

        Assert.Equal(expected, Names(rig.Input.Handed.Single()));
        Assert.All(holes, h => Assert.Null(h.PrimaryElement));
        Assert.All(holes, h => Assert.False(h.IsReadyToPlay));
        Assert.Equal(pieces, rig.Board.ReadyCells().Count(c => c.PrimaryElement is not null));
    }

    [Fact]
    public void A_colour_takes_every_piece_and_bomb_of_the_target_colour()
    {
        using var rig = new PowerUpRig(["....", "....", "....", "...."], new BombGoalDefinition());
        rig.Board.Paint("1212", "2323", "3434", "4545");
        rig.Cell(4, 4).DoTask_ExchangeForBomb(5, 1);
        rig.Frames(30);
        var bomb = (BoardBombHandler)rig.Cell(4, 4).SecondaryElement!;
        // The target takes its colour from the bomb just placed, so the colour to clear surely
        // includes a bomb as well as a piece.
        rig.Cell(1, 1).ReplaceItem(bomb.Id);
        // The factory builds a new node on each call, so each prepared effect gets a particle
        // player of its own.
        var colour = rig.Add<ColorPowerUpAction>(c => c._particleSetTemplate = new Engine.Objects.Template("Spark", () =>
        {
            var node = new Engine.Objects.SceneNode("Spark");
            node.AddComponent<Orvandel.Core.Particles.ParticlePlayer>();
            return node;
        }));
        // The free effects are counted only after a frame, once the action has had its start-up.
        rig.Frames();
        Assert.Equal(ColorPowerUpAction.PreparedEffects, colour._particleSetsFree.Count);

        colour.Execute(rig.Cell(1, 1));
        rig.Board.Board.PrepareForPowerUp();
        rig.Frames(60);

        // A cell holding a piece is judged by that piece's id; only otherwise does a bomb in the
        // secondary place count.
        var expected = rig.Board.ReadyCells().Where(c => c.PrimaryElement is BoardItemHandler item ? item.Id == bomb.Id : c.SecondaryElement is BoardBombHandler b && b.Id == bomb.Id).ToHashSet();
        // Guards the comparison below, which could otherwise pass without any bomb in the set.
        Assert.Contains(rig.Cell(4, 4), expected);
        Assert.True(expected.SetEquals(colour.CellsAffectedByPowerUp));
        Assert.Equal(expected.Count, colour._particleSetsInUse.Count);
    }

    [Fact]
    public void An_action_without_a_target_hands_nothing_over_ends_with_code_one_and_releases_the_board()
    {
        using var rig = new PowerUpRig(["...", "...", "..."]);
        var shovel = rig.Add<ShovelPowerUpAction>(s => s._particleSet = rig.Spark);

        Assert.Equal(PowerUpActionBase.NothingHandedOverCode, rig.Run(shovel, null));

        Assert.Empty(rig.Input.Handed);
        // Run checks only that a code arrived and gives up waiting after 3000 frames, so a board
        // left locked would show here.
        Assert.False(rig.Board.Board.IsProcessingMovement);
        Assert.Equal(Orvandel.Core.Audio.AudioPlayBackStates.Stopped, rig.Overlay.PlayBackState);
    }

    [Theory]
    [InlineData(SlotTypes.DoubleSolidBlock, true)]
    [InlineData(SlotTypes.UndestroyableBlock, false)]
    [InlineData(SlotTypes.CageBlock, true)]
    public void Breaking_power_ups_take_a_solid_block_and_refuse_a_vault(SlotTypes kind, bool valid)
    {
        // Draws the kind under test at 1,1; the last arm serves the cage case.
        var row = kind switch { SlotTypes.DoubleSolidBlock => "S..", SlotTypes.UndestroyableBlock => "X..", _ => "c.." };
        using var rig = new PowerUpRig([row, "...", "..."]);
        var shovel = rig.Add<ShovelPowerUpAction>(s => s._particleSet = rig.Spark);
        rig.Frames();

        Assert.Equal(valid, shovel.IsTargetValid(rig.Cell(1, 1)));
        Assert.False(shovel.IsTargetValid(null));
        // A null target is refused without an exception, and the warning names the concrete action
        // type.
        Assert.Contains(rig.Board.Lines(Engine.Logging.LogLevel.Warning), l => l.Contains("Null target cell passed to ShovelPowerUpAction for verification.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_effect_is_named_once_and_ends_the_start_up()
    {
        using var rig = new PowerUpRig(["...", "...", "..."]);
        var bomb = rig.Add<BombPowerUpAction>(b => b._particleSet = rig.Spark);
        // This action lacks both its overlay and its particle set. Only the overlay may be
        // reported, which shows that the checks stop at the first missing piece.
        var cross = rig.Add<CrossPowerUpAction>(c => c._overlay = null);
        rig.Frames();

        var errors = rig.Board.Lines(Engine.Logging.LogLevel.Error).ToArray();
        Assert.Single(errors, l => l.Contains("No controller has been assigned to 'BombPowerUpAction' for the shake effect.", StringComparison.Ordinal));
        Assert.Single(errors, l => l.Contains("No overlay has been assigned to 'CrossPowerUpAction'.", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, l => l.Contains("No particle set has been assigned to 'CrossPowerUpAction'.", StringComparison.Ordinal));
    }

    internal static string Names(IEnumerable<BoardCellHandler> cells) => Names(cells.Select(c => (c.Row!.Id, c.Id)));

    /// <summary>
    /// Tuples sort by row and then by column as numbers, so the text does not depend on the order
    /// in which an action gathered its cells.
    /// </summary>
    internal static string Names(IEnumerable<(int Row, int Column)> cells) => string.Join(' ', cells.Order().Select(c => $"{c.Row},{c.Column}"));
}
