/*
 * Puts the quit panel through show-and-answer rounds and checks the numbers it reports. The first
 * two tests run on a PanelsScene that simulates time, clicks and the back key, and gather the
 * results of OnSelectionDoneEvent in a list. Both let a second pass after a Show before they send
 * input. The last test builds a controller by hand on a PanelsRig and reads the error log instead.
 */
using Engine.Logging;
using Engine.UI;
using Gravelisk.Tests.Match.Scene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Gravelisk.Tests.Scenes.Menu;

public sealed class QuitPanelControllerTests
{
    [Fact]
    public void OpeningSpeaksItsLineInTheBubbleAndYesAndTheBackKeyAnswerYesAndNo()
    {
        using var scene = new PanelsScene();
        var quit = scene.Panels.PauseQuit;
        var answers = new List<int>();
        quit.OnSelectionDoneEvent += (p, r) => answers.Add(r);

        quit.Show(null);
        scene.Seconds(1f);
        Assert.Same(quit._message, Assert.Single(scene.Panels.Bubble.Messages!));
        Assert.True(scene.Panels.Bubble.IsVisible);
        Assert.NotEqual(string.Empty, quit._title!.Text);
        scene.Escape();
        scene.Seconds(1f);
        quit.Show(null);
        scene.Seconds(1f);
        scene.Click(175f, 570f);

        // The back key answered 0 and the click at (175, 570) answered 1, in that order, so one
        // panel can be shown and answered twice.
        Assert.Equal([0, 1], answers);
    }

    [Fact]
    public void AShowInTheFrameBetweenTheResetOfAClosedPanelAndItsSwitchOffOpensItAgain()
    {
        using var scene = new PanelsScene();
        var quit = scene.Panels.PauseQuit;
        var answers = new List<int>();
        quit.OnSelectionDoneEvent += (p, r) => answers.Add(r);
        quit.Show(null);
        scene.Seconds(1f);
        scene.Escape();

        // The closed panel is reset (disabled) one frame before its node is switched off.
        for (var i = 0; i < 600 && quit.IsEnabled; i++)
        {
            scene.Frames();
        }

        // The loop stops in the frame where IsEnabled falls, and the node must still be on here or
        // the Show below would miss the gap. The bound of 600 keeps a panel that is not reset from
        // hanging the test.
        Assert.True(quit.Node.ActiveSelf);
        quit.Show(null);
        scene.Seconds(1f);

        Assert.True(quit.Node.ActiveInHierarchy, "the panel was switched off under the Show");
        Assert.True(quit.IsWaitingInput);
        scene.Escape();
        // The second 0 shows that the reopened panel takes input again and reports it once.
        Assert.Equal([0, 0], answers);
    }

    [Fact]
    public void AMessageWithoutAVoiceIsReportedEvenWhenThePanelDoesNotSpeak()
    {
        using var rig = new PanelsRig();
        var title = new Engine.Objects.SceneNode("Title").AddComponent<Label>();
        rig.Ui.Framework.Add<QuitPanelController>("Quit", q =>
        {
            q._showsMessage = false;
            q._negateButton = rig.Ui.Button(rig.Ui.Group("G"), "No", new System.Numerics.Vector2(40f, 40f), Engine.Maths.Color.White);
            q._buttons = [rig.Ui.Button(rig.Ui.Group("H"), "Yes", new System.Numerics.Vector2(140f, 40f), Engine.Maths.Color.White)];
            q._title = title;
            q._titleText = PanelsRig.Text("t", "Leave?");
            q._message = PanelsRig.Message("go");
        }, active: true);

        Assert.Contains(rig.Ui.Framework.Lines(LogLevel.Error), l => l.EndsWith("No message has been properly assigned to QuitPanelController for the panel.", StringComparison.Ordinal));
    }
}
