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
            Assert.True(rig.Manager.GetMatchProfiler()!.Data.MaximumLevelId >= 4);

            // The profiles are written by their dirty timer.
            rig.Seconds(11f);
        }

        using var again = new MatchSceneRig(3, folder);
        Assert.Equal(coins, again.Manager.GetPlayerProfiler()!.Data.Coins);
        Assert.True(again.Manager.GetMatchProfiler()!.Data.MaximumLevelId >= 4);
    }

    [Fact]
    public void A_lost_level_shows_the_game_over_panel()
    {
        using var rig = new MatchSceneRig(1);
        rig.Play();

        // One chain of three at a time never collects the first level's fifteen pumpkins in time.
        for (var move = 0; move < 40 && rig.State == States.Playing; move++)
        {
            for (var i = 0; i < 600 && rig.State == States.Playing && (rig.Match.Board!.IsProcessingMovement || rig.Match.Player!.SelectionMode != MatchPlayerHandler.SelectionModes.Complete); i++)
            {
                rig.Frames();
            }

            var chain = rig.LongestChain(3, cell => cell.ChainColor != 1);
            if (chain.Count < 3)
            {
                chain = rig.LongestChain(3);
            }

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
