/*
 * Checks the marker that shows which way the board is oriented, through the picture's vertical
 * scale and the animator's Switch state. Rig builds a small board and a marker wired to it; the
 * tests flip the board, run frames and read the marker, which picks up the new orientation during
 * those frames. A scale of 1 stands for downwards and -1 for upwards.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.UI;
using Gravelisk.Tests.Match.Board;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

public class MatchOrientationMarkerHandlerTests
{
    /// <summary>
    /// The starting scale is a parameter so that a test can begin with the picture the wrong way
    /// up. The caller owns the returned rig and must dispose of it.
    /// </summary>
    private static (BoardRig Rig, MatchOrientationMarkerHandler Marker, Image Picture) Rig(float scaleY)
    {
        var rig = new BoardRig(["...", "...", "..."]);
        var node = new SceneNode("Marker");
        var pictureNode = node.AddChild("Picture");
        pictureNode.Transform.LocalScale = new Vector3(1f, scaleY, 1f);
        var picture = pictureNode.AddComponent<Image>();
        node.AddComponent<Animator>(a => a.Controller = rig.Host.DataAssets.Find<AnimatorController>("board_marker"));
        var marker = node.AddComponent<MatchOrientationMarkerHandler>(m =>
        {
            m._board = rig.Board;
            m._marker = picture;
        });
        rig.Host.Scenes.ActiveScene.AddRoot(node);
        return (rig, marker, picture);
    }

    private static bool IsSwitching(MatchOrientationMarkerHandler marker)
        => marker.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Switch");

    /// <summary>
    /// The board starts downwards, so even a picture that begins at -1 must be set to 1, and Switch
    /// plays although nothing was flipped.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_first_frame_counts_as_a_change_and_shows_the_picture_upright_for_downwards(float scaleY)
    {
        var (rig, marker, picture) = Rig(scaleY);
        using (rig)
        {
            rig.Frames(2);
            Assert.Equal(MatchOrientations.Downwards, marker.Orientation);
            Assert.Equal(1f, picture.Transform.LocalScale.Y);
            Assert.True(IsSwitching(marker));
            rig.Frames(40);
            Assert.False(IsSwitching(marker));
        }
    }

    [Fact]
    public void Each_flip_turns_the_picture_and_plays_the_switch()
    {
        var (rig, marker, picture) = Rig(1f);
        using (rig)
        {
            // Forty frames let the opening Switch run out, so the one seen after the flip belongs
            // to the flip. Three flips in all end upwards, the last two being only a frame apart.
            rig.Frames(40);
            rig.Board.SwitchOrientation();
            rig.Frames(2);
            Assert.Equal(-1f, picture.Transform.LocalScale.Y);
            Assert.True(IsSwitching(marker));
            rig.Board.SwitchOrientation();
            rig.Frames();
            rig.Board.SwitchOrientation();
            rig.Frames();
            Assert.Equal(MatchOrientations.Upwards, marker.Orientation);
            Assert.Equal(-1f, picture.Transform.LocalScale.Y);
        }
    }
}
