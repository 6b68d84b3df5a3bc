/*
 * Runs whole matches in MatchSceneRig to see where Escape goes when the front panel does not take
 * it: to the shop opened above the game over panel, or on to pausing while the intro panel closes.
 */
using Engine.Input;
using Orvandel.Gravelisk.Scenes;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>Where the back key goes in the match when a panel refuses it or is closing: on to what stands behind.</summary>
public sealed class MatchSceneBackKeyTests
{
    [Fact]
    public void Escape_over_the_game_over_panel_closes_the_power_up_shop_it_opened_and_leaves_the_panel_waiting()
    {
        using var rig = new MatchSceneRig(9);
        rig.Play();
        // No move is made, so the match is left to run to its ending within the 6000 frames
        // allowed.
        rig.RunUntil(States.Ending, 6000);
        var panel = rig.Match.GameOverPanel!;
        rig.Answer(panel, "Store");
        rig.Seconds(1.5f);
        Assert.True(IsStoreOpen(rig));

        rig.Escape();
        rig.Seconds(1f);

        Assert.False(IsStoreOpen(rig));
        Assert.True(panel.IsWaitingInput);
        Assert.Equal(States.Ending, rig.State);
    }

    [Fact]
    public void Escape_two_frames_after_the_intros_Play_pauses_the_intro()
    {
        using var rig = new MatchSceneRig(1);
        rig.RunUntil(States.Initializing);
        rig.Answer(rig.Match.Presenter!, "Play");
        Assert.True(rig.Match.Presenter!.IsBeingClosed);

        rig.Frames(2);
        // The key is pressed by hand and held for one frame, which fixes the moment at two frames
        // after the answer.
        rig.Window.Press(Key.Escape);
        rig.Frames();
        rig.Window.Release(Key.Escape);
        rig.RunUntil(States.Paused, 60);
        rig.Seconds(1f);

        Assert.True(rig.Match.PausePanel!.IsWaitingInput);
    }

    private static bool IsStoreOpen(MatchSceneRig rig) => rig.Host.Scenes.GetSceneByName(GameSceneNames.PowerUpStore).IsLoaded;
}
