/*
 * Checks how key, pointer and wheel changes made on the test window show up in the host's input
 * state, frame by frame. Each test changes t.Window, runs frames and then reads Host.Input; a
 * change has no effect on what is read until the next frame polls it. Down and up are reported for
 * a single frame each, while held lasts from the down frame until the release. Changes that come
 * quicker than the frames are spread over later ones, and a held key also repeats.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void AKeyIsDownInTheFrameItIsPressedHeldWhileItStaysAndUpInTheFrameItIsReleased()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        var seen = new List<(bool Down, bool Held, bool Up)>();
        void Frame()
        {
            t.RunFrames(1);
            // Read after the frame has run, so each entry is what that frame reported.
            seen.Add((input.GetKeyDown(Key.Escape), input.GetKey(Key.Escape), input.GetKeyUp(Key.Escape)));
        }

        Frame();
        t.Window.Press(Key.Escape);
        Frame();
        Frame();
        t.Window.Release(Key.Escape);
        Frame();
        Frame();

        // The press falls before the second frame and the release before the fourth. Held is
        // already true in the down frame and already false in the up frame.
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void KeysChangeIndependently()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        t.Window.Press(Key.Left);
        t.RunFrames(1);

        // One poll sees both changes. Left went down a frame earlier, so it reports just its
        // release, while Space reports its press.
        t.Window.Press(Key.Space);
        t.Window.Release(Key.Left);
        t.RunFrames(1);

        Assert.True(input.GetKeyDown(Key.Space));
        Assert.False(input.GetKeyDown(Key.Left));
        Assert.True(input.GetKeyUp(Key.Left));
        Assert.False(input.GetKey(Key.Left));
        Assert.False(input.GetKeyUp(Key.Enter));
    }

    [Fact]
    public void ThePointerGoesDownHoldsAndComesUpWhereItIs()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        var seen = new List<(Vector2 At, bool Down, bool Held, bool Up)>();
        void Frame()
        {
            t.RunFrames(1);
            seen.Add((input.PointerPosition, input.PointerDown, input.PointerHeld, input.PointerUp));
        }

        t.Window.Pointer = new Vector2(10, 20);
        Frame();
        t.Window.PointerHeld = true;
        Frame();
        // Moving with the button held changes the position but must not count as a second press.
        t.Window.Pointer = new Vector2(30, 40);
        Frame();
        t.Window.PointerHeld = false;
        Frame();

        Assert.Equal(
            [
                (new Vector2(10, 20), false, false, false),
                (new Vector2(10, 20), true, true, false),
                (new Vector2(30, 40), false, true, false),
                (new Vector2(30, 40), false, false, true),
            ],
            seen);
    }

    /// <summary>
    /// Each frame's presses (+) and releases (-) made between two polls, and what each frame reports: v down,
    /// ^ up, h held, . nothing. Clicks quicker than a frame each take two frames, at most one and a half behind.
    /// </summary>
    [Theory]
    [InlineData("+-,,", "v^.")]
    [InlineData("+,-+,,-", "v^v^")]
    [InlineData("+-+,", "vh")]
    [InlineData("+-,+-,,,", "v^v^.")]
    [InlineData("+-,+-,+-,,,,,", "v^v^....")]
    [InlineData("+-+-+-+-,,,,,", "v^....")]
    public void PressesAndReleasesBetweenTwoPollsComeOneAFrameInTheirOrder(string between, string expected)
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        var pointer = new System.Text.StringBuilder();
        var key = new System.Text.StringBuilder();
        // A comma ends a frame, so "+-,," is three frames: a press and a release in the first,
        // then two with no change. The release waits for the second frame, which gives "v^.".
        foreach (var frame in between.Split(','))
        {
            foreach (var change in frame)
            {
                // The pointer and the key get the same changes, because both must follow the same
                // rule.
                t.Window.PointerHeld = change == '+';
                if (change == '+')
                {
                    t.Window.Press(Key.Escape);
                }
                else
                {
                    t.Window.Release(Key.Escape);
                }
            }

            t.RunFrames(1);
            // Down is asked before held, since held is also true in the frame of the press and
            // would hide it.
            pointer.Append(input.PointerDown ? 'v' : input.PointerUp ? '^' : input.PointerHeld ? 'h' : '.');
            Assert.False(input.PointerDown && input.PointerUp);
            key.Append(input.GetKeyDown(Key.Escape) ? 'v' : input.GetKeyUp(Key.Escape) ? '^' : input.GetKey(Key.Escape) ? 'h' : '.');
        }

        // Clicks that would fall too far behind are folded together, not queued without end: three
        // clicks in three frames report two, and four in a single frame report one. "+-+" ends
        // pressed, so it reads as down and then held.
        Assert.Equal(expected, pointer.ToString());
        Assert.Equal(expected, key.ToString());
    }
    /// <summary>
    /// A held key acts once when it goes down, then, after the desktop's usual half second, 30 times a second;
    /// a slow frame takes every repeat that fell inside it. Let go and pressed again, it waits the delay again.
    /// </summary>
    [Theory]
    [InlineData(60, 0.45, 1)]
    [InlineData(60, 0.5, 2)]
    [InlineData(60, 1.0, 17)]
    [InlineData(10, 1.0, 17)]
    [InlineData(4, 2.0, 47)]
    public void AHeldKeyRepeatsAfterTheDesktopsDelayAtItsRate(int fps, double seconds, int presses)
    {
        using var t = new TestHost(1.0 / fps);
        var input = t.Host.Input;
        t.RunFrames(1);
        var counted = 0;
        t.Window.Press(Key.Backspace);
        // Frame 0 is the one that sees the press, so the last frame falls the given number of
        // seconds after it. For 1.0 second that makes 1 press, 1 repeat at 0.5 and 0.5 * 30 = 15
        // more, 17 in all, at 60 or at 10 frames a second.
        for (var frame = 0; frame <= (int)Math.Round(seconds * fps); frame++)
        {
            t.RunFrames(1);
            counted += input.KeyPresses(Key.Backspace);
        }

        Assert.Equal(presses, counted);
        t.Window.Release(Key.Backspace);
        t.RunFrames(1);
        Assert.Equal(0, input.KeyPresses(Key.Backspace));
        t.Window.Press(Key.Backspace);
        t.RunFrames(1);
        Assert.Equal(1, input.KeyPresses(Key.Backspace));
        // A quarter of a second at most, which is inside the new delay, so no repeat may come yet.
        t.RunFrames(fps / 4);
        Assert.Equal(0, input.KeyPresses(Key.Backspace));
        Assert.Equal(0, input.KeyPresses(Key.Delete));
    }

    [Fact]
    public void TheWheelsTurnIsReportedInTheFrameThatPollsItAndIsWithheldWithTheRest()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        t.Window.Scroll(new Vector2(0f, 1f));
        // Turns made between two polls add up, 1 + 2 = 3, and are gone in the next frame.
        t.Window.Scroll(new Vector2(0f, 2f));
        t.RunFrames(1);
        Assert.Equal(new Vector2(0f, 3f), input.ScrollDelta);
        t.RunFrames(1);
        Assert.Equal(Vector2.Zero, input.ScrollDelta);

        t.Window.Scroll(new Vector2(-1f, 0f));
        t.Window.Press(Key.Control);
        t.RunFrames(1);
        // Withholding takes effect on the frame already polled: both the turn and the key press it
        // had picked up now read as nothing.
        input.Withhold();
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
        Assert.Equal(0, input.KeyPresses(Key.Control));
    }
}
