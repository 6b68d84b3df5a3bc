/*
 * Checks the hand that sweeps over a suggested chain on a small board: when it hides, the path it
 * takes, its rest at the end and the trail of shadows behind it. Rig gives each test a fresh
 * board, the hand with fixed speed and delay, and a chain of four cells. Tests then call Show and
 * step frames, since the sweep advances with the board's frames.
 */
using System.Numerics;
using Gravelisk.Tests.Match.Board;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

public class MatchTipHandHandlerTests
{
    /// <summary>
    /// The caller owns the returned board rig and has to dispose it, which is why the tests wrap
    /// their bodies in a using block.
    /// </summary>
    private static (BoardRig Rig, MatchTipHandHandler Hand, BoardCellHandler[] Chain) Rig()
    {
        var rig = new BoardRig([".....", ".....", "....."]);
        var hand = rig.Board._movementTipHand!;
        hand.Speed = 10f;
        hand.DelayAtEnd = 0.325f;
        return (rig, hand, [rig.Cell(1, 1), rig.Cell(2, 3), rig.Cell(1, 5), rig.Cell(3, 5)]);
    }

    /// <summary>
    /// Lengths to cut the chain to; -1 stands for passing null instead of a chain.
    /// </summary>
    public static TheoryData<int> ShortChains => new() { -1, 0, 2 };

    [Theory]
    [MemberData(nameof(ShortChains))]
    public void A_chain_of_two_cells_or_none_hides_and_resets_the_hand(int length)
    {
        var (rig, hand, chain) = Rig();
        using (rig)
        {
            // A full chain is shown first, so that the short one has a visible hand, a changed
            // position and a trail to undo.
            hand.Show(chain);
            rig.Frames(5);
            Assert.True(hand.IsShowingTip);
            hand.Show(length < 0 ? null : chain.Take(length));
            Assert.False(hand.IsShowingTip);
            Assert.False(hand.Node.ActiveSelf);
            Assert.Equal(hand._homePosition, hand.Transform.Position);
            Assert.All(hand.Shadows, s => Assert.False(s.Enabled));
        }
    }

    [Fact]
    public void The_hand_starts_on_the_first_cell_bends_towards_the_second_and_ends_near_the_third_then_rests()
    {
        var (rig, hand, chain) = Rig();
        using (rig)
        {
            hand.Show(chain);
            rig.Frames(2);
            var renderer = hand.GetComponent<Engine.Rendering.SpriteRenderer>()!;
            // After two frames the hand already stands on the first cell but is not drawn yet; the
            // third frame makes it visible.
            Assert.False(renderer.Enabled);
            Assert.Equal(chain[0].Transform.Position, hand.Transform.Position);
            rig.Frames();
            Assert.True(renderer.Enabled);

            var positions = new List<Vector3>();
            // Stops at the frame that begins the rest, or after seven frames, in which case the
            // resting check below fails.
            for (var i = 0; i < 7 && !hand.IsResting; i++)
            {
                rig.Frames();
                positions.Add(hand.Transform.Position);
            }

            Assert.True(hand.IsResting);

            // The hand stays where the last frame before the end of the sweep drew it, at or near the third cell.
            var last = positions[^2];
            Assert.True(Vector3.Distance(last, chain[2].Transform.Position) < 0.6f);
            // The last position was taken on the frame that began the rest and the one before it
            // on the last moving frame; equal values mean that the hand did not jump when the
            // sweep ended.
            Assert.Equal(last, positions[^1]);
            // Some point must lie more than 0.2 below the first cell, which a straight path along
            // the row to the third cell would not give.
            Assert.Contains(positions, p => p.Y < chain[0].Transform.Position.Y - 0.2f);
            rig.Frames(3);
            Assert.False(hand.IsResting);
        }
    }

    [Fact]
    public void With_no_speed_the_hand_stays_on_the_first_cell_and_with_no_final_factor_it_ends_at_the_bend()
    {
        var (rig, hand, chain) = Rig();
        using (rig)
        {
            hand.Speed = 0f;
            hand.Show(chain);
            rig.Frames(20);
            Assert.Equal(chain[0].Transform.Position, hand.Transform.Position);

            // With the factor at zero, even the end of the sweep, PlaceAt(1), must land on the
            // second cell instead of going on towards the third.
            hand.FinalPositionFactor = 0f;
            hand.PlaceAt(1f);
            Assert.True(Vector3.Distance(hand.Transform.Position, chain[1].Transform.Position) < 0.01f);
        }
    }

    [Fact]
    public void The_trail_follows_the_hand_fading_and_shrinking_and_its_size_can_change()
    {
        var (rig, hand, chain) = Rig();
        using (rig)
        {
            hand.ShadowCount = 10;
            hand.Show(chain);
            rig.Frames(3);
            hand.OnTimeTickEvent(hand._timer);
            Assert.Equal(10, hand.Shadows.Count);
            // Opacity falls in steps of one over the count plus one: with ten shadows the first
            // has 10/11, about 0.91, and the last 1/11, about 0.09, so even the last is still
            // faintly visible.
            Assert.Equal(10f / 11f, hand.Shadows[0].Color.A, 4);
            Assert.Equal(1f / 11f, hand.Shadows[9].Color.A, 4);
            Assert.True(hand.Shadows[1].Transform.LocalScale.X < hand.Shadows[0].Transform.LocalScale.X);

            // The trail is resized at once by the setter, with no frame in between: zero empties
            // it, and three builds new shadows that must carry the shared name.
            hand.ShadowCount = 0;
            Assert.Empty(hand.Shadows);
            hand.ShadowCount = 3;
            Assert.Equal(3, hand.Shadows.Count);
            Assert.All(hand.Shadows, s => Assert.Equal(MatchTipHandHandler.ShadowName, s.Node.Name));
        }
    }
}
