/*
 * Checks how MainManager files, ticks, resets and destroys the managers, controllers and entities
 * registered with it. Each test builds its own FrameworkHost, adds probe components whose hooks
 * and shared journal expose the calls they get, and runs frames or calls the manager directly.
 * Registrations made while a pass is running wait in _instancesToRegister and move to
 * _objectsToUpdate at a later frame, so many assertions depend on exactly how many frames have
 * run. The journal is often cleared after set-up, so that only the step under test is compared.
 */
using Engine.Logging;
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Core.Timers;

namespace Gravelisk.Tests.Core.Runtime;

public class MainManagerTests
{
    [Fact]
    public void A_pass_ticks_managers_then_controllers_then_entities_between_its_two_events()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        // The probes are added in the reverse of the expected tick order, so the result can only
        // come from their kind and not from the order of registration.
        f.Add<ProbeEntity>("e", e => e.Journal = journal);
        f.Add<ProbeController>("c", c => c.Journal = journal);
        f.Add<ProbeManager>("m", m => m.Journal = journal);
        f.Main.OnUpdateLoopStartingEvent += () => journal.Write("starting");
        f.Main.OnUpdateLoopCompletedEvent += () => journal.Write("completed");
        journal.Entries.Clear();

        f.Frames(1);

        Assert.Equal(["starting", "manager:update", "controller:update", "entity:update", "completed"], journal.Entries);
        Assert.False(f.Main.IsUpdating);
    }

    [Fact]
    public void An_object_created_inside_a_tick_is_filed_at_the_next_frame_and_ticked_from_then()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        var spawned = false;
        f.Add<ProbeController>("spawner", c => c.Hooks.OnUpdate = () =>
        {
            // The hook runs in every frame; without the flag the second frame would queue another
            // child and the queue would not end up empty.
            if (!spawned)
            {
                spawned = true;
                f.Add<ProbeEntity>("child", e => e.Journal = journal);
            }
        });

        f.Frames(1);
        Assert.DoesNotContain("entity:update", journal.Entries);
        // The controller's tick is part of the pass, so the child is still queued when the frame
        // ends. The second frame files it before ticking, which gives exactly one update.
        Assert.Single(f.Main._instancesToRegister);

        f.Frames(1);
        Assert.Equal(1, journal.Count("entity:update"));
        Assert.Empty(f.Main._instancesToRegister);
    }

    [Fact]
    public void An_object_created_in_a_pass_and_destroyed_before_the_next_drain_is_never_filed()
    {
        using var f = new FrameworkHost();
        ProbeEntity? child = null;
        f.Add<ProbeController>("spawner", c => c.Hooks.OnUpdate = () =>
        {
            if (child is null)
            {
                child = f.Add<ProbeEntity>("child");
                // Destroying the node in the same tick means the child is gone before the next
                // frame drains the queues. Its removal then finds nothing filed, which is logged
                // as a warning and not as an error.
                EngineObject.Destroy(child.Node);
            }
        });

        f.Frames(2);

        Assert.NotNull(child);
        Assert.DoesNotContain(child, f.Main._objectsToUpdate);
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.EndsWith("Attempted to remove an instance from the collection of objects to update ('child')", StringComparison.Ordinal));
    }

    /// <summary>
    /// A step of n leaves n frames out between passes: with 2, frames 1 and 2 are skipped and 3
    /// runs, then 4 and 5 are skipped and 6 runs. A negative step is stored as 0, which runs a pass
    /// in every frame.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(2, new[] { 3, 6 })]
    [InlineData(-5, new[] { 1, 2, 3, 4, 5, 6 })]
    public void UpdateStep_skips_frames_between_passes(int step, int[] passFrames)
    {
        using var f = new FrameworkHost();
        var passes = new List<int>();
        var frame = 0;
        f.Main.UpdateStep = step;
        // Starts the skip count from a known value, so that frames counted earlier cannot shift
        // the first pass.
        f.Main._elapsedUpdateSkips = 0;
        f.Main.OnUpdateLoopStartingEvent += () => passes.Add(frame);

        // The loop variable is declared outside the loop because the event handler captures it and
        // reads its current value during each pass.
        for (frame = 1; frame <= 6; frame++)
        {
            f.Frames(1);
        }

        Assert.Equal(Math.Max(0, step), f.Main.UpdateStep);
        Assert.Equal(passFrames, passes);
    }

    [Fact]
    public void A_disabled_main_manager_files_registrations_but_runs_no_pass()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        f.Main.IsEnabled = false;
        // A null registration must be tolerated: an exception here would fail the test.
        f.Main.Register(null);
        var entity = new SceneNode("late").AddComponent<ProbeEntity>(e => e.Journal = journal);
        // Puts the entity straight into the queue, as if it had registered during a pass. The
        // frames that follow must drain the queue even though the disabled manager ticks nothing.
        f.Main._instancesToRegister.Add(entity);

        f.Frames(2);

        Assert.Contains(entity, f.Main._objectsToUpdate);
        Assert.Empty(journal.Entries);
        Assert.False(f.Main.IsUpdating);
    }

    [Fact]
    public void Inactive_objects_are_skipped_with_frozen_timers_yet_still_reset()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        var entity = f.Add<ProbeEntity>("e", e => e.Journal = journal);
        // 100 s is far longer than the test runs, so the timer cannot finish by itself and change
        // the result.
        var timer = TimerStandard.Create("t", 100f, activateOnAwake: true);
        entity.AddTimer(timer);
        // Lets the timer advance once, so that both the frozen value and the later return to zero
        // mean something.
        f.Frames(1);
        entity.Node.SetActive(false);
        var frozen = timer.ElapsedSeconds;
        journal.Entries.Clear();

        f.Frames(5);
        Assert.Equal(frozen, timer.ElapsedSeconds);
        Assert.Empty(journal.Entries);

        // Unlike the tick, the reset does not pass over inactive objects, and it sets their timers
        // back as well.
        f.Main.DoReset();
        Assert.Equal(["entity:reset"], journal.Entries);
        Assert.Equal(0f, timer.ElapsedSeconds);
    }

    [Fact]
    public void A_reset_that_creates_objects_resets_every_registered_object_and_files_the_new_ones()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        var made = new List<ProbeEntity>();
        f.Add<ProbeEntity>("grower", e =>
        {
            e.Journal = journal;
            // The label takes the place of the kind in journal entries, which is why the reset is
            // expected as \"grower:reset\".
            e.Label = "grower";
            e.Hooks.OnReset = () =>
            {
                // A pool growing in its owner's reset; not during the grower's own creation.
                if (e.HasAwakeBeenCalled)
                {
                    made.Add(f.Add<ProbeEntity>("made", m => m.Label = "made"));
                }
            };
        });
        f.Add<ProbeController>("c", c => c.Journal = journal);
        f.Add<ProbeManager>("m", m => m.Journal = journal);
        journal.Entries.Clear();

        // The grower adds an entity while the reset is going through the registered objects. The
        // walk must still reach each kind in order, and the new entity must be filed by the time
        // DoReset returns, as no frame is run here.
        f.Main.DoReset();

        Assert.Equal(["manager:reset", "controller:reset", "grower:reset"], journal.Entries);
        Assert.Contains(Assert.Single(made), f.Main._objectsToUpdate);
    }

    [Fact]
    public void A_timer_added_by_a_timer_handler_during_the_owners_destruction_is_stopped_and_the_owner_still_leaves()
    {
        using var f = new FrameworkHost();
        var entity = f.Add<ProbeEntity>("e");
        var first = TimerStandard.Create("first", 100f, activateOnAwake: true);
        var second = TimerStandard.Create("second", 100f, activateOnAwake: true);
        var late = TimerStandard.Create("late", 100f, activateOnAwake: true);
        entity.AddTimer(first);
        entity.AddTimer(second);
        // Destroying the owner stops its timers, which disables the first one and raises this
        // event. The handler then adds a third timer while the owner is still being taken down, so
        // the clean-up has to cope with a list that grows under it.
        first.OnIsEnabledChangedEvent += (_, enabled) =>
        {
            if (!enabled)
            {
                entity.AddTimer(late);
            }
        };

        // Destruction happens within this call, so the assertions need no frame in between.
        EngineObject.DestroyImmediate(entity);

        Assert.Empty(f.Lines(LogLevel.Error));
        Assert.All([first, second, late], t => Assert.Equal(TimerStates.Stopped, t.InstanceState));
        Assert.Equal(0, entity.TimerCount);
        Assert.DoesNotContain(entity, f.Main._objectsToUpdate);
    }

    [Fact]
    public void A_tick_that_throws_ends_the_pass_and_the_completed_event_is_not_raised()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        var controller = f.Add<ProbeController>("c", c =>
        {
            c.Journal = journal;
            // Controllers tick before entities, so a throw here must keep the entity from being
            // ticked in that pass.
            c.Hooks.ThrowOnUpdate = true;
        });
        f.Add<ProbeEntity>("e", e => e.Journal = journal);
        var completed = 0;
        f.Main.OnUpdateLoopCompletedEvent += () => completed++;
        journal.Entries.Clear();

        f.Frames(1);
        Assert.Equal(["controller:update"], journal.Entries);
        Assert.Equal(0, completed);
        // The flag stays set because the pass never reached its end. The host logs the exception
        // and carries on, and the next pass starts despite the flag and clears it on completion.
        Assert.True(f.Main.IsUpdating);
        Assert.Contains(f.Log.Records, r => r.Exception?.Message == "update failed");

        controller.Hooks.ThrowOnUpdate = false;
        f.Frames(1);
        Assert.Equal(1, completed);
        Assert.False(f.Main.IsUpdating);
    }

    [Fact]
    public void The_physics_step_ticks_only_fixed_timers_of_active_entities()
    {
        using var f = new FrameworkHost();
        var entity = f.Add<ProbeEntity>("e");
        var fixedTimer = TimerStandard.Create("fixed", 100f, activateOnAwake: true, tickType: TimerTypes.FixedTick);
        var frameTimer = TimerStandard.Create("frame", 100f, activateOnAwake: true);
        entity.AddTimer(fixedTimer);
        entity.AddTimer(frameTimer);
        var asleep = f.Add<ProbeEntity>("asleep");
        var asleepTimer = TimerStandard.Create("asleep", 100f, activateOnAwake: true, tickType: TimerTypes.FixedTick);
        asleep.AddTimer(asleepTimer);
        // The node is put to sleep only after its timer has been added and is running, so the zero
        // reading below comes from the skipped steps.
        asleep.Node.SetActive(false);

        var steps = 0;
        f.Main.OnFixedUpdateExecutedEvent += () => steps++;

        f.Frames(6);

        // Six frames of 1/60 s hold five fixed steps of 0.02 s (give or take the rounding of the sum).
        Assert.InRange(steps, 4, 5);
        // Compared with the number of steps counted, so it holds for four steps (0.08 s) as well
        // as five (0.1 s).
        Assert.Equal(steps * 0.02f, fixedTimer.ElapsedSeconds, 4);
        Assert.Equal(6 / 60f, frameTimer.ElapsedSeconds, 4);
        Assert.Equal(0f, asleepTimer.ElapsedSeconds);
        Assert.False(f.Main.IsUpdating);
    }

    /// <summary>
    /// Surrounding spaces are cut off, while an empty or null name is accepted and read back as
    /// \"No Name\".
    /// </summary>
    [Theory]
    [InlineData("  Gravelisk ", "Gravelisk")]
    [InlineData("", "No Name")]
    [InlineData(null, "No Name")]
    public void GameName_is_trimmed_and_reads_no_name_when_empty(string? value, string expected)
    {
        using var f = new FrameworkHost();
        f.Main.GameName = value!;
        Assert.Equal(expected, f.Main.GameName);
    }

    [Fact]
    public void Destroying_the_main_manager_destroys_every_registered_object_not_on_its_node()
    {
        var journal = new Journal();
        using var f = new FrameworkHost();
        var entity = f.Add<ProbeEntity>("e", e => e.Journal = journal);
        var controller = f.Add<ProbeController>("c", c => c.Journal = journal);
        var manager = f.Add<ProbeManager>("m", m => m.Journal = journal);
        // This entity shares the main manager's node. Its own label would give it away in the
        // journal if it were destroyed with the others.
        var sibling = f.Main.Node.AddComponent<ProbeEntity>(e =>
        {
            e.Journal = journal;
            e.Label = "sibling";
        });
        var main = f.Main;
        journal.Entries.Clear();

        // Only the component is destroyed, not its node, so the sibling lives on. The registered
        // objects go in the reverse of the tick order: entities, controllers, then managers.
        EngineObject.DestroyImmediate(main);

        Assert.Equal(["entity:destroy", "controller:destroy", "manager:destroy"], journal.Entries);
        Assert.False(EngineObject.Exists(entity));
        Assert.False(EngineObject.Exists(controller));
        Assert.False(EngineObject.Exists(manager));
        Assert.True(EngineObject.Exists(sibling));

        // A destroyed main manager ignores registrations: no error, not filed.
        var late = f.Add<ProbeEntity>("late");
        main.Register(late);
        main.Unregister(late);
        Assert.Empty(main._objectsToUpdate);
        Assert.Empty(main._instancesToRegister);
        Assert.Empty(f.Lines(LogLevel.Error));
        // A component created without a living main manager still completes its own
        // initialization.
        Assert.Equal(ObjectStates.Initialized, late.InstanceState);
    }

    [Fact]
    public void Unsupported_objects_and_double_registrations_are_warned_about()
    {
        using var f = new FrameworkHost();
        // Adding the component is enough to make it register, so the warning for an unsupported
        // kind needs no explicit call.
        var odd = f.Add<ProbeUnsupported>("odd");
        var entity = f.Add<ProbeEntity>("e");
        var manager = f.Add<ProbeManager>("m");

        // Both objects were registered when they were added, so these calls are duplicates. The
        // warning names an entity by its node and a manager by its type.
        f.Main.Register(entity);
        f.Main.Register(manager);

        var warnings = f.Lines(LogLevel.Warning).ToList();
        Assert.Contains(warnings, l => l.StartsWith($"[{FrameworkHost.GameName}: Highest Priority (Boot)] Attempting to register an unsupported object: odd", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.EndsWith("Attempted to add an existing instance ('e')", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.EndsWith("Attempted to add an existing manager ('ProbeManager')", StringComparison.Ordinal));
        Assert.NotNull(odd);
    }

    [Fact]
    public void Registering_twice_during_a_pass_queues_once_with_a_low_warning()
    {
        using var f = new FrameworkHost();
        var entity = new SceneNode("e").AddComponent<ProbeEntity>();
        // The calls are made from inside a tick because only a running pass queues them. Each
        // queue refuses the second entry separately, so the same entity can wait in both at once.
        f.Add<ProbeController>("c", c => c.Hooks.OnUpdate = () =>
        {
            f.Main.Register(entity);
            f.Main.Register(entity);
            f.Main.Unregister(entity);
            f.Main.Unregister(entity);
        });

        // One frame only: the next one would drain the queues before they could be inspected.
        f.Frames(1);

        Assert.Single(f.Main._instancesToRegister);
        Assert.Single(f.Main._instancesToUnregister);
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.Contains("Low Priority", StringComparison.Ordinal) && l.EndsWith("Attempting to register an instance that is already present: ProbeEntity.", StringComparison.Ordinal));
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.EndsWith("Attempting to unregister an instance that is already present: ProbeEntity.", StringComparison.Ordinal));
    }
}
