/*
 * Plays whole levels in a MatchSceneRig until an end panel waits for input: one win, one loss
 * through a bomb and one loss through chains too small for the goal. The tests move the game on
 * themselves with Frames, Seconds and RunUntil. Their loops stop at a frame cap, so the assertion
 * after a loop tells whether its condition was met or the cap was hit. The winning test opens a
 * second rig on the first one's folder, which needs the profiles to have been written by then.
 * Width measures sprites from the draw list of the latest frame.
 */
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MatchScene;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneEndTests
{
    [Fact]
    public void A_won_level_shows_the_completed_panel_records_its_gif_and_the_coins_it_gave_survive_a_restart()
    {
        int coins;
        string folder;
        // KeepFolder leaves the profile files in place when this rig is disposed at the end of the
        // block, so that the second rig can load them.
        using (var rig = new MatchSceneRig(3) { KeepFolder = true })
        {
            folder = rig.Folder;
            rig.Play();
            rig.PlayUntilTheEnd();
            rig.RunUntil(States.Ending);
            var completed = rig.Match.CompletedPanel!;
            for (var i = 0; i < 1800 && !completed.IsWaitingInput; i++)
            {
                rig.Frames();
            }

            Assert.True(completed.IsWaitingInput);
            // The GIF is encoded on a worker; its end comes back to the main thread.
            for (var i = 0; i < 20000 && !rig.Match.Recorder!.DoesRecordingExist; i++)
            {
                rig.Frames();
            }

            Assert.True(rig.Match.Recorder!.DoesRecordingExist);
            coins = rig.Manager.GetPlayerProfiler()!.Data.Coins;
            Assert.True(coins > 0);
            // Winning level 3 unlocks level 4, hence the 4 here and again after the reload.
            Assert.True(rig.Manager.GetMatchProfiler()!.Data.MaximumLevelId >= 4);

            // The profiles are written by their dirty timer.
            rig.Seconds(11f);
        }

        using var again = new MatchSceneRig(3, folder);
        Assert.Equal(coins, again.Manager.GetPlayerProfiler()!.Data.Coins);
        Assert.True(again.Manager.GetMatchProfiler()!.Data.MaximumLevelId >= 4);
    }

    [Fact]
    public void A_bomb_at_zero_bursts_where_it_stood_and_has_done_so_before_the_game_over_panel_opens_with_the_no_moves_line()
    {
        using var rig = new MatchSceneRig(41);
        rig.Play();
        var bombs = new List<BoardBombHandler>();
        // The first lambda picks the cells to skip, not those to visit: the second one casts what
        // it is given to a bomb and needs one there.
        rig.Match.Board!.DoTaskOnSpecificCells(false, true, true, cell => cell.SecondaryElement is not BoardBombHandler, cell => bombs.Add((BoardBombHandler)cell.SecondaryElement!));
        Assert.NotEmpty(bombs);
        foreach (var bomb in bombs)
        {
            // With one tick left, the single chain drawn below is enough to bring the bombs to
            // zero.
            bomb.SetInitialTicksToExplode(1);
        }

        var list = rig.Host.LastDrawList;
        // Measured while the bomb still stands, as the yardstick for its blast later on.
        var bombWidth = Width(list, bombs[0].GetComponent<Engine.Rendering.SpriteRenderer>()!);
        Assert.True(bombWidth > 0f);
        rig.Drag(rig.LongestChain(5, cell => cell.SecondaryElement is not BoardBombHandler));

        // Frame by frame until the game-over panel stands: when the bomb's burst ends, how wide its blast grew, what the bubble said.
        var gameOver = rig.Match.GameOverPanel!;
        var panelAnimator = gameOver.GetComponent<Engine.Animation.Animator>()!;
        var bomb0 = bombs[0];
        var bombAnimator = bomb0.GetComponent<Engine.Animation.Animator>()!;
        // -1 stands for "not seen yet"; once set, each keeps the first frame at which its event
        // showed.
        int exploding = -1, burstEnded = -1, panelOpens = -1;
        var widest = 0f;
        var said = new HashSet<string>();
        for (var frame = 0; frame < 900 && !gameOver.IsWaitingInput; frame++)
        {
            rig.Frames();
            var state = bombAnimator.GetCurrentAnimatorStateInfo(0);
            exploding = exploding < 0 && state.IsName("Explode") ? frame : exploding;
            burstEnded = exploding >= 0 && burstEnded < 0 && !state.IsName("Explode") ? frame : burstEnded;
            panelOpens = panelOpens < 0 && !panelAnimator.GetCurrentAnimatorStateInfo(0).IsName("Hidden") ? frame : panelOpens;
            var blast = bomb0.Node.GetComponentsInChildren<Engine.Rendering.SpriteRenderer>().FirstOrDefault(r => r.Node.Name == "Blast");
            // In frames without a Blast node the widest value so far is kept.
            widest = blast is null ? widest : Math.Max(widest, Width(rig.Host.LastDrawList, blast));
            said.Add(rig.Match.MessagePanel!._messageField!.Text);
        }

        Assert.True(gameOver.IsWaitingInput);
        Assert.True(exploding >= 0, "the bomb never exploded");
        Assert.True(widest > 1.5f * bombWidth, $"blast {widest} px wide for a bomb of {bombWidth}");
        // If the bomb exploded at frame 40 and the panel opened at 100, the burst must end within
        // 41 to 99. A panel that was not seen opening leaves an upper end of -2, which fails too.
        Assert.InRange(burstEnded, exploding + 1, panelOpens - 1);
        Assert.Contains(rig.Host.DataAssets.Find<Orvandel.Core.Localization.LocalizationTextSetup>("match_no_moves")!.CurrentData!.TextToShow, said);
    }

    private static float Width(Engine.Rendering.DrawList list, Engine.Objects.Component source)
    {
        // A source that was not drawn yields a default item, whose Source is null, and so a width
        // of 0.
        var item = list.Items.ToArray().FirstOrDefault(i => i.Source == source);
        if (item.Source is null || item.QuadCount == 0)
        {
            return 0f;
        }

        var quad = list.QuadsOf(item)[0];
        // Taking the extremes of the four corners keeps the width right for a turned or mirrored
        // quad: corners at 30, 10, 10 and 30 give 20.
        var xs = new[] { quad.P0.X, quad.P1.X, quad.P2.X, quad.P3.X };
        return xs.Max() - xs.Min();
    }

    [Fact]
    public void A_lost_level_shows_the_game_over_panel()
    {
        using var rig = new MatchSceneRig(1);
        rig.Play();

        // One chain of three at a time never collects the first level's fifteen pumpkins in time.
        for (var move = 0; move < 40 && rig.State == States.Playing; move++)
        {
            // A chain drawn while the board is busy or the input is not in Complete mode would be
            // lost, so wait for both.
            for (var i = 0; i < 600 && rig.State == States.Playing && (rig.Match.Board!.IsProcessingMovement || rig.Match.Player!.SelectionMode != MatchPlayerHandler.SelectionModes.Complete); i++)
            {
                rig.Frames();
            }

            // Colour 1 is avoided so as not to collect towards the goal; it is used just when no
            // other chain of three exists.
            var chain = rig.LongestChain(3, cell => cell.ChainColor != 1);
            if (chain.Count < 3)
            {
                chain = rig.LongestChain(3);
            }

            // The wait above also stops when the level ends, and then there is no play left to
            // draw in.
            if (rig.State != States.Playing)
            {
                break;
            }

            rig.Drag(chain);
            rig.Seconds(0.5f);
        }

        rig.RunUntil(States.Ending);
        var gameOver = rig.Match.GameOverPanel!;
        for (var i = 0; i < 1200 && !gameOver.IsWaitingInput; i++)
        {
            rig.Frames();
        }

        Assert.True(gameOver.IsWaitingInput);
    }
}
