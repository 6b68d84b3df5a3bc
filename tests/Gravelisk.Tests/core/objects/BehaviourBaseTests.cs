/*
 * Exercises how a behaviour joins its handler, is reset and ticked through it, and what is left
 * when the handler goes. The probes write their calls into one shared Journal, which a test clears
 * after set-up so that only the entries of the step under test are compared. Whether the handler
 * or the behaviour enters the scene first decides who resets whom, so the order of the Add and
 * AddRoot calls matters.
 */
using Engine.Logging;
using Engine.Objects;
using Orvandel.Core;

namespace Gravelisk.Tests.Core.Objects;

public class BehaviourBaseTests
{
    [Fact]
    public void A_behaviour_created_before_its_handler_is_reset_by_the_handler_twice()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        var node = new SceneNode("both");
        var controller = new SceneNode("controller");
        var behaviour = node.AddComponent<ProbeBehaviour>(b => b.Journal = journal);
        var handler = controller.AddComponent<ProbeController>(c => c.Journal = journal);
        // Linked by hand before either node is in the scene, so the behaviour enters first with a
        // handler that has not been created yet.
        behaviour._handler = handler;
        f.Scene.AddRoot(node);
        // Drops what the behaviour wrote on its own creation, leaving only what the controller's
        // arrival causes.
        journal.Entries.Clear();

        f.Scene.AddRoot(controller);

        // The handler's own reset resets its behaviours, then its creation resets each awake-activated one.
        Assert.Equal(["controller:awake", "behaviour:reset", "controller:reset", "behaviour:reset"], journal.Entries);
        Assert.Contains(behaviour, handler.Behaviours);
    }

    [Fact]
    public void A_behaviour_created_after_its_handler_attaches_without_a_reset_by_the_handler()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        var handler = f.Add<ProbeController>("controller", c => c.Journal = journal);
        journal.Entries.Clear();

        var behaviour = f.Add<ProbeBehaviour>("behaviour", b =>
        {
            b.Journal = journal;
            b._handler = handler;
        });

        Assert.Equal(["behaviour:awake", "behaviour:reset"], journal.Entries);
        Assert.Same(behaviour, Assert.Single(handler.Behaviours));
        // The cast to object forces a comparison by reference; the main manager must not list the
        // behaviour, as it would then be ticked outside its handler.
        Assert.DoesNotContain(f.Main._controllersToUpdate, c => (object)c == behaviour);
    }

    [Fact]
    public void Behaviours_tick_through_their_handler_and_a_disabled_one_is_skipped()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        var handler = f.Add<ProbeController>("controller", c => c.Journal = journal);
        var on = f.Add<ProbeBehaviour>("on", b =>
        {
            b.Journal = journal;
            b.Label = "on";
            b._handler = handler;
        });
        var off = f.Add<ProbeBehaviour>("off", b =>
        {
            b.Journal = journal;
            b.Label = "off";
            b._handler = handler;
        });
        off.IsEnabled = false;
        journal.Entries.Clear();

        f.Frames(1);

        // The enabled behaviour comes before the controller's own update, and "off" leaves no
        // entry at all.
        Assert.Equal(["on:update", "controller:update"], journal.Entries);
        Assert.True(on.IsEnabled);
    }

    [Fact]
    public void A_behaviour_without_a_handler_is_reported_and_never_ticked()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        f.Add<ProbeBehaviour>("lonely", b => b.Journal = journal);
        journal.Entries.Clear();
        f.Frames(2);

        Assert.Empty(journal.Entries);
        Assert.Contains(f.Lines(LogLevel.Error), l => l == $"[{FrameworkHost.GameName}: reference (Boot)] No handler has been assigned to the behaviour of type 'ProbeBehaviour'.");
    }

    [Fact]
    public void A_missing_behaviour_is_not_added()
    {
        using var f = new FrameworkHost();
        var handler = f.Add<ProbeController>("controller");

        handler.AddBehaviour(null);

        Assert.Empty(handler.Behaviours);
        Assert.Contains(f.Lines(LogLevel.Error), l => l.EndsWith("A null behavior has been passed to the handler.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_destroyed_drops_its_list_but_leaves_the_behaviours()
    {
        using var f = new FrameworkHost();
        var handler = f.Add<ProbeController>("controller");
        var behaviour = f.Add<ProbeBehaviour>("b", b => b._handler = handler);

        // The behaviour sits on a node of its own, so destroying the handler's node does not take
        // it along.
        EngineObject.DestroyImmediate(handler.Node);

        Assert.Empty(handler.Behaviours);
        Assert.True(EngineObject.Exists(behaviour));
    }
}
