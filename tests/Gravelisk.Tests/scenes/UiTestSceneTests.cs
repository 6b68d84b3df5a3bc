/*
 * Plays the UI test scene through raw window input: clicks at fixed pixels, typed text, held keys
 * and the wheel, checked against the controller's status line and the controls' own state. Each
 * test opens its own host and runs two frames before it looks up the controller. Steps inside a
 * test build on one another, since focus, an open panel or a moving list carries over to the next
 * input. Click and Tap spend one frame on the press and one on the release, which matters wherever
 * a test counts frames.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using Orvandel.Gravelisk.Scenes.UiTest;

namespace Gravelisk.Tests.Scenes;

public sealed class UiTestSceneTests
{
    [Fact]
    public void ClicksKeysAndTheBackKeyChangeWhatTheSceneShows()
    {
        using var game = new GameSceneHost(UiTestSceneBuilder.SceneName);
        game.Host.RunFrames(2);
        var controller = game.Host.Scenes.FindFirstObjectOfType<UiTestController>()!;
        Assert.DoesNotContain(game.Log.Records, r => r.Level == LogLevel.Error);

        Click(game, 150f, 130f);
        Assert.Equal("Pressed 1 time", controller._counter!.Text);
        Assert.Equal("Clicked: Press me", controller.Status);

        // The click gives the name field the focus; without it the typed text and Enter would have
        // nowhere to go.
        Click(game, 270f, 550f);
        game.Window.TypedText = "Bram";
        game.Host.RunFrames(1);
        Tap(game, Key.Enter);
        Assert.Equal("Welcome, Bram!", controller._greeting!.Text);
        Assert.Equal("Name set: Bram", controller.Status);

        // The panel pops in through the shipped controller: small at first, then at its full size.
        Click(game, 270f, 904f);
        var pop = controller._panel!.Node.Transform;
        // Four frames in, the pop must still be under way, so the scale is checked against a wide
        // range; 30 frames later it must have settled at 1.
        game.Host.RunFrames(4);
        Assert.True(controller._panel.GetComponent<Animator>()!.IsInitialized);
        Assert.True(controller._panel.IsWaitingInput);
        Assert.InRange(pop.LocalScale.X, 0.05f, 0.95f);
        game.Host.RunFrames(30);
        Assert.Equal(1f, pop.LocalScale.X, 3);

        // The panel takes the first Escape as its "No"; the second, with nothing open, reaches the scene.
        Tap(game, Key.Escape);
        Assert.Equal("Panel answered: No", controller.Status);
        // The answer is reported at once, but the node is checked for being inactive after 30
        // frames, which leaves the closing time to finish.
        game.Host.RunFrames(30);
        Assert.False(controller._panel.Node.ActiveSelf);
        Tap(game, Key.Escape);
        Assert.Equal("Back key: nothing open to close", controller.Status);
    }

    [Fact]
    public void TheNameFieldTheGravesAndTheGhostPanelBehaveAsADesktopPlayerExpects()
    {
        using var game = new GameSceneHost(UiTestSceneBuilder.SceneName);
        game.Host.RunFrames(2);
        var controller = game.Host.Scenes.FindFirstObjectOfType<UiTestController>()!;
        var field = controller._input!.UIControl!;

        // An emoji at the limit goes in whole; held, Backspace takes one whole character after another.
        Click(game, 250f, 550f);
        game.Window.TypedText = "Morwenna the Gh";
        game.Host.RunFrames(1);
        // The 15 characters typed so far leave room for one. The emoji takes two UTF-16 units yet
        // counts as one character, giving 16/16, and the x typed after it is refused.
        game.Window.TypedText = "🎃";
        game.Host.RunFrames(1);
        game.Window.TypedText = "x";
        game.Host.RunFrames(1);
        Assert.Equal("Morwenna the Gh🎃", field.Text);
        Assert.Equal("16/16", controller._nameCount!.Text);
        game.Window.Press(Key.Backspace);
        // Holding the key for 37 frames removes five characters: the emoji, h, G, the space and e.
        // That leaves the 11 of "Morwenna th"; half an emoji left behind would break both the text
        // and the count.
        game.Host.RunFrames(37);
        game.Window.Release(Key.Backspace);
        game.Host.RunFrames(1);
        Assert.Equal("Morwenna th", field.Text);
        Assert.Equal("11/16", controller._nameCount.Text);

        // Escape leaves the field, and only the field.
        Tap(game, Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("Name set: Morwenna th", controller.Status);

        // The wheel over the graves scrolls them; a tap that stops their glide picks nothing.
        var content = game.Host.Scenes.FindFirstObjectOfType<ScrollRect>()!.Content!;
        game.Window.Pointer = new Vector2(180f, 720f);
        // Two notches down move the content 100 units, so one notch is worth 50.
        game.Window.Scroll(new Vector2(0f, -2f));
        game.Host.RunFrames(1);
        Assert.Equal(100f, content.AnchoredPosition.Y, 1);
        game.Window.PointerHeld = true;
        game.Host.RunFrames(1);
        // Drags through five positions 25 pixels apart, one a frame, so the list still has speed
        // when the pointer is let go.
        for (var y = 750f; y >= 650f; y -= 25f)
        {
            game.Window.Pointer = new Vector2(180f, y);
            game.Host.RunFrames(1);
        }

        game.Window.PointerHeld = false;
        // Two frames are few enough that the list is still gliding when the next click lands. That
        // click stops it, and the same click repeated then picks a grave.
        game.Host.RunFrames(2);
        Click(game, 180f, 700f);
        Assert.DoesNotContain("Picked", controller.Status, StringComparison.Ordinal);
        Click(game, 180f, 700f);
        Assert.StartsWith("Picked: Grave", controller.Status, StringComparison.Ordinal);

        // F2 hides the drop-down's panel with its list open: the list goes with it, and the next click counts.
        var dropdown = controller._dropdown!.UIControl!;
        Click(game, 230f, 480f);
        Assert.True(dropdown.IsExpanded);
        Tap(game, Key.F2);
        Assert.Equal("Ghost panel: hidden", controller.Status);
        Assert.False(dropdown.IsExpanded);
        Click(game, 150f, 130f);
        Assert.Equal("Pressed 1 time", controller._counter!.Text);
        Tap(game, Key.F2);
        Assert.Equal("Ghost panel: shown", controller.Status);
    }

    [Fact]
    public void TheCanvasKeepsTheWholeDesignInViewWhenTheWindowIsResized()
    {
        using var game = new GameSceneHost(UiTestSceneBuilder.SceneName, 800, 1000);
        game.Host.RunFrames(2);
        // At 800 by 1000 the height decides the scale: 1000 / 960 = 1.0417. The canvas is then 960
        // units high, which puts the button's centre at 960 - 904 = 56 units from the bottom.
        var canvas = game.Host.Ui.Canvases.Single();
        Assert.Equal(1000f / 960f, canvas.ScaleFactor, 4);

        // The open-panel button hangs 904 units below the top of the canvas, centred across the window.
        var button = game.Host.Scenes.FindFirstObjectOfType<UiTestController>()!._openPanelButton!;
        var rect = button.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(canvas.Size.X * 0.5f, rect.Center.X, 2);
        Assert.Equal(canvas.Size.Y - 904f, rect.Center.Y, 2);
        Assert.True(rect.Y > 0f && rect.XMax < canvas.Size.X);
    }

    private static void Click(GameSceneHost game, float x, float y)
    {
        // PointerHeld is a state and not an event: set and cleared without a frame between, the
        // press would leave no trace.
        game.Window.Pointer = new Vector2(x, y);
        game.Window.PointerHeld = true;
        game.Host.RunFrames(1);
        game.Window.PointerHeld = false;
        game.Host.RunFrames(1);
    }

    private static void Tap(GameSceneHost game, Key key)
    {
        // The key is let go and a frame run, so a second Tap of the same key counts as a new press
        // and not as a hold.
        game.Window.Press(key);
        game.Host.RunFrames(1);
        game.Window.Release(key);
        game.Host.RunFrames(1);
    }
}
