/*
 * Tests the modal window that the dialogs are built on: while open it takes clicks, the back key
 * and the game's own input, and once closed it gives them back. UiRig supplies a host, simulated
 * pointer and keys. Each test performs its input with the window open, closes it and runs a frame
 * before it checks that the former state is back.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Platform.Dialogs;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Platform.Dialogs;

public sealed class DialogOverlayTests
{
    /// <summary>The centre of a control on the screen, in the canvas points the rig clicks (y up).</summary>
    internal static Vector2 CentreOf(Component control) => control.GetComponent<RectTransform>()!.CanvasRect.Center;

    [Fact]
    public void WhileOpenTheWindowTakesEveryClickTheBackKeyAndTheGamesInputAndGivesThemBackWhenClosed()
    {
        using var rig = new UiRig();
        var behind = 0;
        var gameSawPress = 0;
        var gameSawEscape = 0;
        // The button covers the whole area used here, including (20, 20), a point outside the 400
        // by 300 window. The same click is tried there while the window is open and again after it
        // closes.
        var game = rig.Button("Game", new Vector2(270f, 480f), new Vector2(540f, 960f));
        game.OnClick.AddListener(() => behind++);
        rig.Host.Ui.BackKey.AddHandler(new CountingBackKey(() => gameSawEscape++));
        var window = DialogOverlay.Open(rig.Host, "Title", "Message", ["Yes", "No"], new Vector2(400f, 300f));
        var pressed = new List<string>();
        window.Buttons[0].OnClick.AddListener(() => pressed.Add("Yes"));
        window.Buttons[1].OnClick.AddListener(() => pressed.Add("No"));
        // Escape now presses this button, which is how "No" gets into the list below without a
        // click.
        window.BackButton = window.Buttons[1];
        rig.Host.RunFrames(1);

        rig.Click(new Vector2(20f, 20f));
        rig.Click(CentreOf(window.Buttons[0]));
        rig.Down(new Vector2(20f, 20f));
        // The held state exists only between Down and Up, so it has to be sampled here and not
        // after the click.
        gameSawPress += rig.Host.Input.PointerHeld ? 1 : 0;
        rig.Up(new Vector2(20f, 20f));
        rig.Tap(Key.Escape);
        // Read straight after the tap, where a key release is visible to the game when no window
        // is open, as the same check after Close shows.
        var gameSawKey = rig.Host.Input.GetKeyUp(Key.Escape);

        Assert.False(gameSawKey);
        Assert.Equal(0, behind);
        Assert.Equal(0, gameSawPress);
        Assert.Equal(0, gameSawEscape);
        Assert.Equal(["Yes", "No"], pressed);

        window.Close();
        rig.Host.RunFrames(1);
        rig.Click(new Vector2(20f, 20f));
        rig.Tap(Key.Escape);
        Assert.True(rig.Host.Input.GetKeyUp(Key.Escape));
        Assert.Equal(1, behind);
        Assert.Equal(1, gameSawEscape);
        Assert.False(window.IsOpen);
    }

    [Fact]
    public void AWindowOpenedWhereNoEventSystemListensBringsItsOwnAndTakesItAwayAgain()
    {
        using var rig = new UiRig();
        rig.Events.Node.SetActive(false);
        // Removes the rig's event system, so clicks can reach the button only if the window brings
        // one along.
        EngineObject.DestroyImmediate(rig.Events);
        var window = DialogOverlay.Open(rig.Host, "Title", "Message", ["Ok"], new Vector2(400f, 300f));
        var clicks = 0;
        window.Buttons[0].OnClick.AddListener(() => clicks++);
        rig.Host.RunFrames(1);

        rig.Click(CentreOf(window.Buttons[0]));
        window.Close();
        rig.Host.RunFrames(1);

        Assert.Equal(1, clicks);
        // The window's own event system must go with it; one left behind would keep listening in a
        // scene that had none.
        Assert.Null(rig.Host.Ui.EventSystem);
    }

    private sealed class CountingBackKey(Action taken) : IBackKeyHandler
    {
        public bool OnBackKeyReleased()
        {
            taken();
            // True reports the key as handled.
            return true;
        }
    }
}
