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

        Click(game, 270f, 550f);
        game.Window.TypedText = "Bram";
        game.Host.RunFrames(1);
        Tap(game, Key.Enter);
        Assert.Equal("Welcome, Bram!", controller._greeting!.Text);
        Assert.Equal("Name set: Bram", controller.Status);

        // The panel pops in through the shipped controller: small at first, then at its full size.
        Click(game, 270f, 904f);
        var pop = controller._panel!.Node.Transform;
        game.Host.RunFrames(4);
        Assert.True(controller._panel.GetComponent<Animator>()!.IsInitialized);
        Assert.True(controller._panel.IsWaitingInput);
        Assert.InRange(pop.LocalScale.X, 0.05f, 0.95f);
        game.Host.RunFrames(30);
        Assert.Equal(1f, pop.LocalScale.X, 3);

        // The panel takes the first Escape as its "No"; the second, with nothing open, reaches the scene.
        Tap(game, Key.Escape);
        Assert.Equal("Panel answered: No", controller.Status);
        game.Host.RunFrames(30);
        Assert.False(controller._panel.Node.ActiveSelf);
        Tap(game, Key.Escape);
        Assert.Equal("Back key: nothing open to close", controller.Status);
    }

    [Fact]
    public void TheCanvasKeepsTheWholeDesignInViewWhenTheWindowIsResized()
    {
        using var game = new GameSceneHost(UiTestSceneBuilder.SceneName, 800, 1000);
        game.Host.RunFrames(2);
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
        game.Window.Pointer = new Vector2(x, y);
        game.Window.PointerHeld = true;
        game.Host.RunFrames(1);
        game.Window.PointerHeld = false;
        game.Host.RunFrames(1);
    }

    private static void Tap(GameSceneHost game, Key key)
    {
        game.Window.Press(key);
        game.Host.RunFrames(1);
        game.Window.Release(key);
        game.Host.RunFrames(1);
    }
}
