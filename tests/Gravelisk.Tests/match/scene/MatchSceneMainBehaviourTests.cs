using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneMainBehaviourTests
{
    private static readonly string[] Open = [".....", ".....", ".....", ".....", "....."];

    // Three of colour 1 on the top row and on the diagonal below it; the rest of the board cannot chain them further.
    private static readonly string[] Painted = ["11123", "23451", "34512", "45123", "51234"];

    [Fact]
    public void A_drawn_chain_is_played_counts_one_move_and_gives_play_back()
    {
        using var rig = new MatchPlayRig(Open);
        rig.Kit.Board.Paint(Painted);
        rig.Start();

        rig.Drag((1, 1), (1, 2), (1, 3));
        Assert.True(rig.Board.IsProcessingMovement);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Off, rig.Input.SelectionMode);
        rig.Settle();

        Assert.Equal(1, rig.Limit.Count);
        Assert.True(rig.Score.Count > 0);
        Assert.Equal(MatchSceneMainBehaviour.States.Playing, rig.Main.MatchState);
        Assert.Equal(MatchPlayerHandler.SelectionModes.Complete, rig.Input.SelectionMode);
        Assert.Empty(rig.Endings);
    }
}
