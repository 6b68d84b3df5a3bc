/*
 * Sends real pointer and key events to the fixture's window with xdotool and checks what
 * InputState reports after each poll. Both tests find the window by its title, focus it, put the
 * pointer inside and run a few frames before the first event. Xdotool returns only when the tool
 * has exited, so a click's press and release have both been sent before the next frame is polled.
 * Each frame is drawn and then polled, and one InputState serves a whole test.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>Input that the window system delivers faster than a frame: xdotool's clicks and key taps are instant.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture fixture)
{
    /// <summary>
    /// XdotoolFactAttribute uses this to decide whether to skip. An unset PATH gives no folders and
    /// so false.
    /// </summary>
    public static bool HasXdotool() => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(folder => File.Exists(Path.Combine(folder, "xdotool")));

    [XdotoolFact]
    public void AnInstantClickAndAnInstantKeyTapEachGoDownOnceAndUpOnceInTheirOrder()
    {
        var window = fixture.Window;
        Assert.True(window.SeesQuickClicks);
        // Reading fixture.Window above opens the window if it is not open yet, so there is one to
        // find. The pattern is anchored to the whole title, and the first of the ids, printed one
        // to a line, is used.
        var id = Xdotool("search", "--name", "^Engine.Desktop.Tests$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Xdotool("windowfocus", "--sync", id);
        // A click goes to the window under the pointer, whereas keys go to the focused one, so
        // both steps are needed.
        Xdotool("mousemove", "--window", id, "--sync", "40", "40");
        var input = new InputState();
        Frames(window, input, 3);

        Xdotool("click", "1");
        // All 30 frames are examined even after the release, so a repeated press or release would
        // lengthen the string and fail.
        Assert.Equal("v^", Edges(Frames(window, input, 30), f => (f.PointerDown, f.PointerUp)));

        Xdotool("key", "Escape");
        Assert.Equal("v^", Edges(Frames(window, input, 30), f => (f.KeyDown, f.KeyUp)));
    }

    /// <summary>The wheel and the keys a text field reads reach the input as the window system sends them.</summary>
    [XdotoolFact]
    public void TheWheelAndTheKeysOfATextFieldReachTheInput()
    {
        var window = fixture.Window;
        var id = Xdotool("search", "--name", "^Engine.Desktop.Tests$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Xdotool("windowfocus", "--sync", id);
        Xdotool("mousemove", "--window", id, "--sync", "40", "40");
        var input = new InputState();
        Poll(window, input, 3, _ => { });

        var wheel = Vector2.Zero;
        // X reports the wheel as buttons: 4 is a turn up and 5 a turn down.
        Xdotool("click", "4");
        // The condition also adds up each frame's scroll, so movement spread over several frames
        // still counts.
        PollUntil(window, input, i => (wheel += i.ScrollDelta).Y > 0f);
        Assert.True(wheel.Y > 0f, $"the wheel turned up by {wheel}");
        wheel = Vector2.Zero;
        Xdotool("click", "5");
        PollUntil(window, input, i => (wheel += i.ScrollDelta).Y < 0f);
        Assert.True(wheel.Y < 0f, $"the wheel turned down by {wheel}");

        foreach (var (name, key) in new[] { ("KP_Enter", Key.KeypadEnter), ("Home", Key.Home), ("End", Key.End), ("Delete", Key.Delete) })
        {
            Xdotool("key", name);
            var seen = PollUntil(window, input, i => i.GetKeyDown(key));
            Assert.True(seen, $"{name} never went down as {key}");
        }

        Xdotool("keydown", "ctrl");
        // Control must be seen as held before V is sent, so that the chord does not depend on how
        // the two events fall into frames.
        PollUntil(window, input, i => i.GetKey(Key.Control));
        Xdotool("key", "v");
        var chord = PollUntil(window, input, i => i.GetKey(Key.Control) && i.GetKeyDown(Key.V));
        // Let go before the assertion, since a failure there would otherwise leave Control held
        // down for the tests that follow.
        Xdotool("keyup", "ctrl");
        Poll(window, input, 5, _ => { });
        Assert.True(chord, "Ctrl+V never came as Control held and V down");
    }

    /// <summary>
    /// Draws and polls until <paramref name="done"/> holds, for at most 600 frames: a loaded machine's X server can
    /// hand an event over many frames after xdotool sent it.
    /// </summary>
    private static bool PollUntil(Window.RaylibWindow window, InputState input, Func<InputState, bool> done)
    {
        // Runs the condition exactly once after each poll, which lets callers accumulate values in
        // it.
        for (var i = 0; i < 600; i++)
        {
            window.Draw(new DrawList());
            window.PollInput(input);
            if (done(input))
            {
                return true;
            }
        }

        return false;
    }

    private static void Poll(Window.RaylibWindow window, InputState input, int frames, Action<InputState> each)
    {
        for (var i = 0; i < frames; i++)
        {
            window.Draw(new DrawList());
            window.PollInput(input);
            each(input);
        }
    }

    /// <summary>Draws and polls <paramref name="count"/> frames, keeping each frame's edges.</summary>
    private static List<(bool PointerDown, bool PointerUp, bool KeyDown, bool KeyUp)> Frames(Window.RaylibWindow window, InputState input, int count)
    {
        var frames = new List<(bool, bool, bool, bool)>();
        for (var i = 0; i < count; i++)
        {
            window.Draw(new DrawList());
            window.PollInput(input);
            // A press and a release in the same frame would lose their order, and Edges would
            // write only "v" for them.
            Assert.False(input.PointerDown && input.PointerUp);
            frames.Add((input.PointerDown, input.PointerUp, input.GetKeyDown(Key.Escape), input.GetKeyUp(Key.Escape)));
        }

        return frames;
    }

    /// <summary>
    /// Writes "v" for a frame with a press and "^" for one with a release, skipping the rest: idle,
    /// down, idle, up gives "v^", and a doubled press gives "vv^".
    /// </summary>
    private static string Edges(List<(bool PointerDown, bool PointerUp, bool KeyDown, bool KeyUp)> frames, Func<(bool PointerDown, bool PointerUp, bool KeyDown, bool KeyUp), (bool Down, bool Up)> pick)
        => string.Concat(frames.Select(pick).Where(e => e.Down || e.Up).Select(e => e.Down ? "v" : "^"));

    /// <summary>
    /// Runs the tool to its end and returns what it printed; a non-zero exit code fails the test
    /// with the tool's error text.
    /// </summary>
    private static string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Output is read before waiting, because a child that fills the pipe would block and never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)}: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
