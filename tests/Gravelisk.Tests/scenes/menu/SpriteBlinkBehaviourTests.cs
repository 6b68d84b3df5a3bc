/*
 * Checks the blinking eyes of a board item: the limits of the settings, the change between open
 * and closed sprites, and the effect of a new colour. The blink and the renderer are taken from
 * one item on a small BoardRig, so what the blink does is read from the renderer's sprite and
 * colour. The tests set the blink's timer directly to make its otherwise drawn waits predictable.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Gravelisk.Tests.Match.Board;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Gravelisk.Tests.Scenes.Menu;

public class SpriteBlinkBehaviourTests
{
    private static (BoardRig Rig, SpriteBlinkBehaviour Blink, SpriteRenderer Renderer) Rig()
    {
        var rig = new BoardRig(["...", "...", "..."]);
        var item = (BoardItemHandler)rig.Cell(1, 1).PrimaryElement!;
        var blink = item._onUnselectedBlink!;
        return (rig, blink, item.GetComponent<SpriteRenderer>()!);
    }

    [Fact]
    public void The_settings_keep_their_ranges()
    {
        var (rig, blink, _) = Rig();
        using (rig)
        {
            blink.BlinkDuration = 1f;
            // One second is cut down to the maximum of 0.125.
            Assert.Equal(0.125f, blink.BlinkDuration);
            blink.TickThreshold = new Vector2(0f, 30f);
            // Both ends are limited separately: 0 rises to 0.05 and 30 falls to 25.
            Assert.Equal(new Vector2(0.05f, 25f), blink.TickThreshold);
            blink.TickThreshold = new Vector2(5f, 2f);
            // A pair whose minimum exceeds its maximum leaves the stored range as it was.
            Assert.Equal(new Vector2(0.05f, 25f), blink.TickThreshold);
        }
    }

    [Fact]
    public void The_eyes_close_for_the_blink_and_open_for_a_drawn_wait_while_enabled()
    {
        var (rig, blink, renderer) = Rig();
        using (rig)
        {
            blink.IsEnabled = true;
            blink.DoReset();
            blink._timer!.Play();
            // Replaces the drawn wait with half a second, which the 32 frames below just outlast.
            blink._timer.TickTime = 0.5f;
            Assert.Same(blink.EyesOpenedSprite!._sprite, renderer.Sprite);
            rig.Frames(32);
            Assert.Same(blink.EyesClosedSprite!._sprite, renderer.Sprite);
            Assert.Equal(blink.BlinkDuration, blink._timer.TickTime);
            rig.Frames(5);
            Assert.Same(blink.EyesOpenedSprite._sprite, renderer.Sprite);
            // The next wait is drawn at random, so only its range can be checked.
            Assert.InRange(blink._timer.TickTime, blink.TickThreshold.X, blink.TickThreshold.Y);

            // A disabled blink holds its eyes.
            blink.IsEnabled = false;
            rig.Frames(400);
            Assert.Same(blink.EyesOpenedSprite._sprite, renderer.Sprite);
        }
    }

    [Fact]
    public void New_colours_change_the_eyes_at_once()
    {
        var (rig, blink, renderer) = Rig();
        using (rig)
        {
            blink.DoReset();
            var closedBefore = blink.IsBlinking;
            blink.SetColors(Color.Red);
            Assert.NotEqual(closedBefore, blink.IsBlinking);
            Assert.Equal(Color.Red, renderer.Color);
            // SetColors flips the blink state, so the expected sprite is chosen from the state
            // after the call.
            Assert.Same(blink.IsBlinking ? blink.EyesClosedSprite!._sprite : blink.EyesOpenedSprite!._sprite, renderer.Sprite);
        }
    }
}
