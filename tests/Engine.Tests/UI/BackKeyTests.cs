/*
 * Checks how the release of the back key, Escape here, is shared out. In the release frame the
 * registered handlers are asked from front to back until one returns true, and what they leave
 * goes to the first caller of Consume. Panel builds a node with a BackProbe and registers it, and
 * the probes write their answers to a shared journal that shows who was asked and in which order.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class BackKeyTests
{
    [Fact]
    public void AReleaseIsOfferedFrontToBackAndTakenOnce()
    {
        using var rig = new UiRig();
        var taken = new List<string>();
        var front = rig.AddCanvas("Front", order: 3);
        var under = Panel(rig, "Under", rig.Canvas.Node, taken, takes: true);
        var over = Panel(rig, "Over", rig.Canvas.Node, taken, takes: true);
        var top = Panel(rig, "Top", front.Node, taken, takes: false);
        bool? laterReader = null;

        rig.Window.Press(Key.Escape);
        rig.Host.RunFrames(1);
        Assert.Empty(taken);
        rig.Window.Release(Key.Escape);
        rig.Host.RunFrames(1);
        // Read after the frame has offered the release to the handlers, so it gets only what they
        // left.
        laterReader = rig.Host.Ui.BackKey.Consume();

        // Top declined, Over (later in the same canvas) took it; Under and later readers saw nothing.
        Assert.Equal(["Top declined", "Over took"], taken);
        Assert.False(laterReader);
        Assert.True(rig.Host.Ui.BackKey.WasReleasedThisFrame);

        // Over and Under would both take the release, so a journal with Top alone shows that
        // neither acted.
        over.Node.SetActive(false);
        EngineObject.DestroyImmediate(under.Node);
        taken.Clear();
        rig.Tap(Key.Escape);
        Assert.Equal(["Top declined"], taken);
        Assert.Equal(3, rig.Host.Ui.BackKey.HandlerCount);
    }

    [Fact]
    public void WithoutHandlersTheFirstReaderTakesTheReleaseAndTheNextFrameHasNone()
    {
        using var rig = new UiRig();
        rig.Window.Press(Key.Escape);
        rig.Host.RunFrames(1);
        rig.Window.Release(Key.Escape);
        rig.Host.RunFrames(1);
        // IsReleased looks without taking, so the Consume after it still succeeds; only the second
        // Consume comes away empty.
        Assert.True(rig.Host.Ui.BackKey.IsReleased);
        Assert.True(rig.Host.Ui.BackKey.Consume());
        Assert.False(rig.Host.Ui.BackKey.Consume());
        rig.Host.RunFrames(1);
        Assert.False(rig.Host.Ui.BackKey.IsReleased);

        // The next release is a new one: taking the last one does not hide it.
        rig.Window.Press(Key.Escape);
        rig.Host.RunFrames(1);
        rig.Window.Release(Key.Escape);
        rig.Host.RunFrames(1);
        Assert.True(rig.Host.Ui.BackKey.Consume());
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheReleaseGoesOnToTheOnesBehindIt()
    {
        using var rig = new UiRig();
        var taken = new List<string>();
        Panel(rig, "Behind", rig.Canvas.Node, taken, takes: true);
        // Added after Behind under the same parent, so it lies in front and is asked first.
        var broken = Panel(rig, "Broken", rig.Canvas.Node, taken, takes: true);
        broken.Throws = true;

        rig.Tap(Key.Escape);

        Assert.Equal(["Behind took"], taken);
        // Behind took the release after the failure, so nothing is left for a later reader.
        Assert.False(rig.Host.Ui.BackKey.Consume());
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("boom", StringComparison.Ordinal));
    }

    private static BackProbe Panel(UiRig rig, string name, SceneNode parent, List<string> journal, bool takes)
    {
        var node = rig.Rect(name, new Vector2(100f, 100f), new Vector2(10f, 10f), parent);
        var probe = node.AddComponent<BackProbe>(p =>
        {
            p.Journal = journal;
            p.Takes = takes;
        });
        rig.Host.Ui.BackKey.AddHandler(probe);
        return probe;
    }

    private sealed class BackProbe : Component, IBackKeyHandler
    {
        public List<string> Journal { get; set; } = [];

        public bool Takes { get; set; }

        public bool Throws { get; set; }

        public bool OnBackKeyReleased()
        {
            // Comes before the active check and the journal, so a throwing probe leaves no journal
            // entry and shows up only in the log.
            if (Throws)
            {
                throw new InvalidOperationException("boom");
            }

            // An inactive probe refuses without writing to the journal, so a hidden panel can stay
            // registered and let the release pass to those behind it.
            if (!IsActiveAndEnabled)
            {
                return false;
            }

            Journal.Add($"{Name} {(Takes ? "took" : "declined")}");
            return Takes;
        }
    }
}
