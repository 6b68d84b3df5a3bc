/*
 * Checks that a manager class has one live instance at a time, and that the Factory registry and
 * the static Instance agree on which one it is. Managers are added through a FrameworkHost, whose
 * own main manager is registered too and counts in the totals. The tests add, destroy or load
 * scenes in a set order, then compare references, states and log lines.
 */
using Engine.Logging;
using Engine.Objects;
using Orvandel.Core;

namespace Gravelisk.Tests.Core.Objects;

public class SceneSingletonBaseTests
{
    [Fact]
    public void A_second_manager_of_a_class_destroys_its_node_and_the_first_stays()
    {
        using var f = new FrameworkHost();
        var first = f.Add<ProbeManager>("first");
        var journal = new Journal();
        // The duplicate is recognised during Add and stays in state None. Its journal remains
        // empty to the end, so neither its awake nor its destroy hook runs.
        var second = f.Add<ProbeManager>("second", m => m.Journal = journal);

        Assert.True(second.IsInstanceDuplicate);
        Assert.Equal(ObjectStates.None, second.InstanceState);
        // The duplicate's node is gone after one more frame, while the first manager keeps its
        // place in Instance and in Factory.
        f.Frames(1);

        Assert.False(EngineObject.Exists(second.Node));
        Assert.Same(first, ProbeManager.Instance);
        Assert.Same(first, Factory.GetManager<ProbeManager>());
        Assert.Empty(journal.Entries);
        Assert.Contains(f.Lines(LogLevel.Information), l => l.EndsWith("A duplicated instance of 'ProbeManager' has been destroyed.", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Lines(LogLevel.Information), l => l.Contains("'ProbeManager' is being destroyed.", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_first_instance_is_destroyed_a_new_one_takes_over()
    {
        using var f = new FrameworkHost();
        var first = f.Add<ProbeManager>("first");
        // Immediate destruction frees the class's slot before the second manager is added;
        // otherwise that one would count as a duplicate.
        EngineObject.DestroyImmediate(first.Node);

        var second = f.Add<ProbeManager>("second");

        Assert.False(second.IsInstanceDuplicate);
        Assert.Same(second, ProbeManager.Instance);
        Assert.Same(second, Factory.GetManager<ProbeManager>());
        Assert.Equal(ObjectStates.Initialized, second.InstanceState);
    }

    [Fact]
    public void Lifecycle_notes_are_logged_around_creation_and_destruction()
    {
        using var f = new FrameworkHost();
        var manager = f.Add<ProbeManager>("m");
        EngineObject.DestroyImmediate(manager.Node);

        // The notes are filtered by class name but keep their order, so the list also fixes
        // registration between awakening and initialized, and unregistering before the final
        // destroyed note.
        var notes = f.Lines(LogLevel.Information).Where(l => l.Contains("ProbeManager", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                $"[{FrameworkHost.GameName}: Note (Boot)] 'ProbeManager' is awakening.",
                $"[{FrameworkHost.GameName}: Note (Boot)] 'ProbeManager' successfully registered.",
                $"[{FrameworkHost.GameName}: Note (Boot)] 'ProbeManager' has been initialized.",
                $"[{FrameworkHost.GameName}: Note (Boot)] 'ProbeManager' is being destroyed.",
                $"[{FrameworkHost.GameName}: Note (Boot)] 'ProbeManager' successfully unregistered.",
                $"[{FrameworkHost.GameName}: Note (Boot)] 'ProbeManager' has been destroyed.",
            ],
            notes);
    }

    [Fact]
    public void Only_the_main_manager_is_primary_and_it_is_kept_across_loads()
    {
        // The manager is built inside the first scene, so loading Next removes it along with that
        // scene. The main manager is primary and survives the load.
        using var f = new FrameworkHost(build: s => s.AddRoot("m").AddComponent<ProbeManager>());
        f.Host.Scenes.Register("Next", 1, s => s.AddRoot("other"));
        var manager = ProbeManager.Instance!;

        f.Host.Scenes.LoadScene("Next");
        f.Frames(1);

        Assert.True(f.Main.IsPrimarySingleton);
        Assert.False(manager.IsPrimarySingleton);
        Assert.True(EngineObject.Exists(f.Main));
        Assert.False(EngineObject.Exists(manager));
        Assert.Null(Factory.GetManager<ProbeManager>());
    }

    [Fact]
    public void Factory_finds_managers_by_class_or_base_and_refuses_doubles()
    {
        using var f = new FrameworkHost();
        var manager = f.Add<ProbeManager>("m");

        Assert.Same(manager, Factory.GetManager<ProbeManager>());
        // The lookup also accepts a base type of the registered manager, here the closed generic
        // ManagerBase of ProbeManager.
        Assert.Same(manager, Factory.GetManager<ManagerBase<ProbeManager>>());
        Assert.Null(Factory.GetManager<OtherProbeManager>());
        Assert.False(Factory.RegisterManager(manager));
        Assert.False(Factory.RegisterManager(null));
        Assert.False(Factory.UnregisterManager(null));
        // The count is the host's main manager plus this one. The refused second registration and
        // the two null calls must leave it at 2.
        Assert.Equal(2, Factory.ManagerCount);
    }
}
