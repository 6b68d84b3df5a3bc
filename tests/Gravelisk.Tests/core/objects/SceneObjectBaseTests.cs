/*
 * Checks the life of a scene object from creation to destruction, together with its timers and the
 * inherited value and cache helpers. Tests that need a live object build a FrameworkHost and add a
 * ProbeEntity through it. The probe writes its hook calls to a Journal, so the order and number of
 * calls can be compared. The callback given to Add runs before the object awakes, which is why
 * journals, failure switches and early subscriptions are set there. Later steps run frames on the
 * host, or destroy the object, and read its state, the log and the main manager's update list.
 */
using Engine.Logging;
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Core.Timers;

namespace Gravelisk.Tests.Core.Objects;

public class SceneObjectBaseTests
{
    /// <summary>
    /// The expected states begin with Created, which is heard because the handler is attached in
    /// the Add callback. A handler attached after Add returns would come too late for both states.
    /// </summary>
    [Fact]
    public void Creation_runs_awake_then_reset_then_registers_and_ends_initialized()
    {
        using var f = new FrameworkHost();
        var states = new List<ObjectStates>();
        var journal = new Journal();
        var entity = f.Add<ProbeEntity>("e", e =>
        {
            e.Journal = journal;
            e.OnStateChangedEvent += (_, s, _) => states.Add(s);
        });

        Assert.Equal(["entity:awake", "entity:reset"], journal.Entries);
        Assert.Equal([ObjectStates.Created, ObjectStates.Initialized], states);
        Assert.True(entity.IsEnabled);
        Assert.True(entity.HasAwakeBeenCalled);
        Assert.Contains(entity, f.Main._objectsToUpdate);
    }

    /// <summary>
    /// ActivateOnAwake set to false skips the reset and leaves the object disabled, but not the
    /// rest of creation: it still reaches Initialized and joins the update list.
    /// </summary>
    [Fact]
    public void An_object_that_does_not_activate_on_awake_ends_disabled_unreset_yet_registered()
    {
        using var f = new FrameworkHost();
        var journal = new Journal();
        var entity = f.Add<ProbeEntity>("e", e =>
        {
            e.Journal = journal;
            e.ActivateOnAwake = false;
        });

        Assert.False(entity.IsEnabled);
        Assert.Equal(["entity:awake"], journal.Entries);
        Assert.Equal(ObjectStates.Initialized, entity.InstanceState);
        Assert.Contains(entity, f.Main._objectsToUpdate);
    }

    /// <summary>
    /// One hook throws per row. The journal holds both entries either way, so the probe notes a
    /// call before throwing, and a failed awake does not stop the reset from running.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Exception raised when awaking 'ProbeEntity' up: 'awake failed'.")]
    [InlineData(false, true, "Exception raised when reseting 'ProbeEntity' on awake: 'reset failed'.")]
    public void A_failing_awake_or_reset_is_a_high_warning_and_creation_goes_on(bool awakeThrows, bool resetThrows, string warning)
    {
        using var f = new FrameworkHost();
        var journal = new Journal();
        var entity = f.Add<ProbeEntity>("e", e =>
        {
            e.Journal = journal;
            e.Hooks.ThrowOnAwake = awakeThrows;
            e.Hooks.ThrowOnReset = resetThrows;
        });

        // The whole line is compared, prefix included, so a change of priority label or of the
        // exception wording breaks this test.
        Assert.Contains(f.Lines(LogLevel.Warning), l => l == $"[{FrameworkHost.GameName}: High Priority (Boot)] {warning}");
        Assert.Equal(["entity:awake", "entity:reset"], journal.Entries);
        Assert.Equal(ObjectStates.Initialized, entity.InstanceState);
        Assert.Contains(entity, f.Main._objectsToUpdate);
    }

    [Fact]
    public void DoReset_acts_only_while_created_or_initialized()
    {
        using var f = new FrameworkHost();
        var journal = new Journal();
        var entity = f.Add<ProbeEntity>("e", e => e.Journal = journal);
        // Creation has already logged an awake and a reset. Clearing them leaves the journal to
        // show just what the explicit DoReset adds.
        journal.Entries.Clear();

        entity.DoReset();
        Assert.Equal(["entity:reset"], journal.Entries);

        EngineObject.DestroyImmediate(entity);
        journal.Entries.Clear();
        entity.DoReset();
        Assert.Empty(journal.Entries);

        // This node is built outside the host, so its component stays in state None and has not
        // awoken. DoReset must leave both the journal and that state untouched.
        var unborn = new SceneNode("unborn").AddComponent<ProbeEntity>(e => e.Journal = journal);
        unborn.DoReset();
        Assert.Empty(journal.Entries);
        Assert.Equal(ObjectStates.None, unborn.InstanceState);
    }

    [Fact]
    public void Setting_a_value_equal_to_the_current_one_raises_no_event()
    {
        using var f = new FrameworkHost();
        var entity = f.Add<ProbeEntity>("e");
        var enabledEvents = 0;
        var stateEvents = 0;
        entity.OnIsEnabledChangedEvent += (_, _) => enabledEvents++;
        entity.OnStateChangedEvent += (_, _, _) => stateEvents++;

        // Both values match what creation left behind: enabled and Initialized. The later switch
        // to false proves that the enabled handler was attached, so its zero count means
        // something.
        entity.IsEnabled = true;
        entity.InstanceState = ObjectStates.Initialized;
        Assert.Equal(0, enabledEvents);
        Assert.Equal(0, stateEvents);

        entity.IsEnabled = false;
        Assert.Equal(1, enabledEvents);
    }

    [Fact]
    public void Timers_are_added_found_by_position_and_reported_when_missing()
    {
        using var f = new FrameworkHost();
        var entity = f.Add<ProbeEntity>("e");
        // The timer starts running when it is added, without a call to Play, because it was
        // created with activateOnAwake.
        var timer = TimerStandard.Create("t", 1f, activateOnAwake: true);

        entity.AddTimer(timer);
        // A null timer is logged as an error and not stored. The count stays at 1, which makes
        // position 1 the first one past the end for the lookups below.
        entity.AddTimer(null);

        Assert.Equal(1, entity.TimerCount);
        Assert.Equal(TimerStates.Running, timer.InstanceState);
        Assert.Same(timer, entity.GetTimer(0));
        Assert.Null(entity.GetTimer(-1));
        Assert.Null(entity.GetTimer(entity.TimerCount));
        Assert.Contains(f.Log.Records, r => r.Level == LogLevel.Error && r.Message == $"[{FrameworkHost.GameName}: argument (Boot)] A null timer has been passed to the object.");
        // The two bad lookups, -1 and 1, must leave one warning apiece; GetTimer answers null
        // instead of throwing.
        Assert.Equal(2, f.Lines(LogLevel.Warning).Count(l => l.EndsWith("No timer is located at position '-1'.", StringComparison.Ordinal) || l.EndsWith("No timer is located at position '1'.", StringComparison.Ordinal)));
    }

    [Fact]
    public void ResetTimers_restarts_elapsed_time_but_keeps_state_and_enabled_flag()
    {
        using var f = new FrameworkHost();
        var entity = f.Add<ProbeEntity>("e");
        var timer = TimerStandard.Create("t", 10f);
        entity.AddTimer(timer);
        // Three frames of play give the timer some elapsed time to lose. Pausing it then shows
        // that the reset touches the time alone and does not stop or restart the timer.
        timer.Play();
        f.Frames(3);
        timer.Pause();

        entity.ResetTimers();

        Assert.Equal(0f, timer.ElapsedSeconds);
        Assert.Equal(TimerStates.Paused, timer.InstanceState);
        Assert.False(timer.IsEnabled);
    }

    /// <summary>
    /// The enabled flag goes from true to false during destruction, yet the handler hears nothing.
    /// Subscribers must therefore be dropped before the object is disabled; swapping those steps
    /// would raise heard to 1.
    /// </summary>
    [Fact]
    public void Destruction_clears_subscribers_disables_stops_timers_and_unregisters_once()
    {
        using var f = new FrameworkHost();
        var journal = new Journal();
        var entity = f.Add<ProbeEntity>("e", e => e.Journal = journal);
        var timer = TimerStandard.Create("t", 1f, activateOnAwake: true);
        var ticks = 0;
        timer.OnTimeTickEvent += _ => ticks++;
        entity.AddTimer(timer);
        var heard = 0;
        entity.OnIsEnabledChangedEvent += (_, _) => heard++;

        // Destroy on the node takes effect when a frame runs. The DestroyImmediate that follows
        // meets an object already destroyed and must not run the destroy hook again.
        EngineObject.Destroy(entity.Node);
        f.Frames(1);
        EngineObject.DestroyImmediate(entity);

        Assert.Equal(1, journal.Count("entity:destroy"));
        Assert.Equal(0, heard);
        Assert.False(entity.IsEnabled);
        Assert.Equal(ObjectStates.Destroyed, entity.InstanceState);
        Assert.True(entity.HasDestroyBeenCalled);
        Assert.Equal(0, entity.TimerCount);
        Assert.Equal(TimerStates.Stopped, timer.InstanceState);
        Assert.DoesNotContain(entity, f.Main._objectsToUpdate);
        // These frames give a timer that was left running the chance to tick after its owner has
        // gone.
        f.Frames(120);
        Assert.Equal(0, ticks);
    }

    [Fact]
    public void SetValue_reports_whether_the_value_changed()
    {
        Assert.True(ValueProbe.Store(null, "a"));
        Assert.False(ValueProbe.Store(null, null));
        Assert.False(ValueProbe.Store("a", "a"));
        Assert.True(ValueProbe.Store("a", null));
    }

    [Fact]
    public void GetComponent_with_a_cache_fetches_once()
    {
        var node = new SceneNode("n");
        var first = node.AddComponent<ProbeEntity>();
        var calls = 0;
        ProbeEntity? cache = null;

        var fetched = ValueProbe.Fetch(ref cache, () =>
        {
            calls++;
            return first;
        });
        // The second fetcher returns null and also counts its call. With the cache filled it must
        // not run, so calls stays at 1.
        ValueProbe.Fetch(ref cache, () =>
        {
            calls++;
            return null;
        });

        Assert.Same(first, fetched);
        Assert.Equal(1, calls);

        ProbeController? child = null;
        var childNode = node.AddChild("child");
        var controller = childNode.AddComponent<ProbeController>();
        // The controller sits on the child node, so a search of the root alone finds nothing and
        // leaves the cache null. The next call can then search again, this time with children
        // included.
        Assert.Null(ValueProbe.Find(ref child, node, lookInChildren: false));
        Assert.Same(controller, ValueProbe.Find(ref child, node, lookInChildren: true));
    }

    /// <summary>
    /// Deriving from EntityHandlerBase gives access to the inherited static helpers. The class is
    /// used through its static methods, so its lifecycle hooks have nothing to do.
    /// </summary>
    private sealed class ValueProbe : EntityHandlerBase
    {
        public static bool Store(string? old, string? value)
        {
            // The helper needs a variable to write through. The copy takes the new value and is
            // then dropped, leaving the changed-or-not answer as the result.
            var source = old;
            return SetValue(ref source, value);
        }

        public static T? Fetch<T>(ref T? cache, Func<T?> fetcher)
            where T : class => GetComponent(ref cache, fetcher);

        public static T? Find<T>(ref T? cache, SceneNode root, bool lookInChildren)
            where T : class => GetComponent(ref cache, root, lookInChildren);

        protected override void OnAwakeExecuting()
        {
        }

        protected override void OnUpdateExecuting()
        {
        }

        protected override void OnDestroyExecuting()
        {
        }
    }
}
