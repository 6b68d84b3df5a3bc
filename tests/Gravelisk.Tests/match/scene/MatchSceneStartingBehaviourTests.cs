using Orvandel.Gravelisk.Scenes.MatchScene;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneStartingBehaviourTests
{
    [Fact]
    public void The_intro_ends_the_wait_after_both_the_board_has_appeared_and_the_skull_shows_and_the_skull_hides()
    {
        using var rig = new MatchSceneRig();
        rig.RunUntil(States.Initializing);
        rig.Answer(rig.Match.Presenter!, "Play");
        rig.RunUntil(States.Introducting);
        var skull = rig.Match.SkullPanel!;
        var bothReady = -1;
        var frame = 0;
        for (; frame < 1200 && rig.State == States.Introducting; frame++)
        {
            if (bothReady < 0 && rig.Starting.IsBoardReady && skull.IsSkullShowing)
            {
                bothReady = frame;
            }

            rig.Frames();
        }

        Assert.Equal(States.Starting, rig.State);
        Assert.True(bothReady >= 0);
        Assert.InRange((frame - bothReady) / 60f, rig.Starting.WaitToStart, rig.Starting.WaitToStart + 0.1f);
        Assert.NotEqual(Orvandel.Core.Audio.AudioPlayBackStates.Playing, Orvandel.Core.Audio.MusicManager.Instance!.PlaybackState);
        rig.Seconds(skull.WaitToHideSkull + 0.2f);
        Assert.False(skull.IsSkullShowing);
        Assert.False(skull.Node.ActiveSelf);
    }

    [Fact]
    public void A_board_that_gets_ready_while_the_start_is_paused_begins_play_on_resume()
    {
        using var rig = new MatchSceneRig();
        rig.RunUntil(States.Initializing);
        rig.Answer(rig.Match.Presenter!, "Play");
        rig.RunUntil(States.Starting);

        // The back key pauses the start although the pause button is not interactable yet.
        rig.Escape();
        Assert.Equal(States.Paused, rig.State);
        for (var i = 0; i < 600 && !rig.Starting.IsBoardReadyPending; i++)
        {
            rig.Frames();
        }

        Assert.True(rig.Starting.IsBoardReadyPending);
        Assert.Equal(States.Paused, rig.State);

        rig.Answer(rig.Match.PausePanel!, "Play");
        Assert.Equal(States.Playing, rig.State);
        Assert.False(rig.Starting.IsBoardReadyPending);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_thieves_warning_is_said_in_the_first_match_with_thriving_blocks_only(bool saidBefore)
    {
        using var rig = new MatchSceneRig(42);
        MatchSceneStartingBehaviour.HasThievesMessageBeenShown = saidBefore;
        rig.RunUntil(States.Initializing);
        rig.Answer(rig.Match.Presenter!, "Play");
        rig.RunUntil(States.Starting);
        var bubble = rig.Match.MessagePanel!;
        var said = new List<string?>();
        for (var i = 0; i < 120; i++)
        {
            said.Add(bubble._messageField?.Text);
            rig.Frames();
        }

        Assert.True(MatchSceneStartingBehaviour.HasThievesMessageBeenShown);
        Assert.Equal(!saidBefore, said.Exists(text => text is not null && text.Contains("embers spread", StringComparison.Ordinal)));
    }
}
