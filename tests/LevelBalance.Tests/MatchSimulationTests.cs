/*
 * Plays whole levels in MatchSimulation and checks that a seed fixes the course, that moves and
 * endings add up, and that the player prefers goal pieces. Results come from complete plays
 * through Play, or from one choice on a board recoloured by Paint.
 */
using Gravelisk.LevelBalance;
using Orvandel.Gravelisk;

namespace LevelBalance.Tests;

public sealed class MatchSimulationTests
{
    private static PlayResult Play(int level, int seed)
    {
        using var simulation = new MatchSimulation(level, seed);
        return simulation.Play();
    }

    [Fact]
    public void A_seeded_play_repeats_itself_and_another_seed_plays_differently()
    {
        var first = Play(2, 5);
        var again = Play(2, 5);
        var other = Play(2, 6);

        // Compares the whole result by value, so a difference in any compared member fails.
        Assert.Equal(first, again);
        Assert.True(first.Chains > 0);
        Assert.NotEqual((first.Score, first.Chains), (other.Score, other.Chains));
    }

    [Fact]
    public void A_moves_level_spends_one_move_per_chain_and_a_won_play_is_scored_with_its_bonus()
    {
        var play = Play(1, 2);

        Assert.Equal("goal", play.Ending);
        Assert.True(play.Won);
        // Level 1 starts with 20 moves.
        Assert.Equal(20 - play.Chains, play.LimitLeft);
        Assert.InRange(play.Skulls, 1, 3);
    }

    [Fact]
    public void On_the_board_the_player_chains_the_colour_the_goal_wants_before_a_longer_chain_of_another()
    {
        // Level 1 wants pumpkins (colour 1): three of them beat a whole row of colour 2.
        using var simulation = new MatchSimulation(1, 3);
        Assert.True(simulation.Start());
        Paint(simulation, "222222", "345634", "113456", "561345", "434563");

        var chain = simulation.ChooseChain();

        // Ids count from 1: the third row's two 1s join the fourth row's diagonally.
        Assert.Equal([(3, 1), (3, 2), (4, 3)], chain.Select(c => (c.Row!.Id, c.Id)).Order());
        // Only one 1 is left now, so the six 2s win.
        Paint(simulation, "222222", "345634", "343456", "561345", "434563");
        Assert.Equal(6, simulation.ChooseChain().Count);
    }

    private static void Paint(MatchSimulation simulation, params string[] rows)
    {
        for (var r = 0; r < rows.Length; r++)
        {
            for (var c = 0; c < rows[r].Length; c++)
            {
                simulation.Board!.GetCell(r + 1, c + 1)!.DoTask_Switching(rows[r][c] - '0');
            }
        }

        // Gives the switched pieces time to settle before a chain is chosen.
        simulation.Host.RunFrames(30);
    }
}
