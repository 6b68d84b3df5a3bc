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
            seen.Add((input.GetKeyDown(Key.Escape), input.GetKey(Key.Escape), input.GetKeyUp(Key.Escape)));
        }

        Frame();
        t.Window.Press(Key.Escape);
        Frame();
        Frame();
        t.Window.Release(Key.Escape);
        Frame();
        Frame();

        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void KeysChangeIndependently()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        t.Window.Press(Key.Left);
        t.RunFrames(1);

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
        foreach (var frame in between.Split(','))
        {
            foreach (var change in frame)
            {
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
            pointer.Append(input.PointerDown ? 'v' : input.PointerUp ? '^' : input.PointerHeld ? 'h' : '.');
            Assert.False(input.PointerDown && input.PointerUp);
            key.Append(input.GetKeyDown(Key.Escape) ? 'v' : input.GetKeyUp(Key.Escape) ? '^' : input.GetKey(Key.Escape) ? 'h' : '.');
        }

        Assert.Equal(expected, pointer.ToString());
        Assert.Equal(expected, key.ToString());
    }
}
