/*
 * Supplies test objects of the framework's kinds (manager, controller, entity handler, behaviour)
 * whose awake, reset, update and destroy hooks leave a trace that tests can compare. A hook calls
 * ProbeHooks.Hit, which writes "label:hook" to the probe's Journal and then may throw;
 * ProbeBehaviour writes to its Journal directly. Each probe starts with a journal of its own, so a
 * test that wants the order across several objects gives them one shared Journal and distinct
 * labels before the hooks in question run.
 */
using Orvandel.Core;
using Orvandel.Core.Controllers;

namespace Gravelisk.Tests.Core;

/// <summary>What a probe object saw: each hook call, in order, written as "name:hook".</summary>
internal sealed class Journal
{
    public List<string> Entries { get; } = [];

    public void Write(string entry) => Entries.Add(entry);

    /// <summary>
    /// Matches the whole entry exactly, so "manager:update" is not counted for a probe with another
    /// label; an entry never written gives 0.
    /// </summary>
    public int Count(string entry) => Entries.Count(e => e == entry);
}

internal interface IProbe
{
    Journal Journal { get; set; }

    string Label { get; set; }
}

/// <summary>The hooks every probe shares: they write to the journal and may throw or run a given action.</summary>
internal sealed class ProbeHooks
{
    public bool ThrowOnAwake { get; set; }

    public bool ThrowOnReset { get; set; }

    public bool ThrowOnUpdate { get; set; }

    public Action? OnUpdate { get; set; }

    /// <summary>
    /// ProbeEntity alone runs this. It comes after the journal entry, and not at all when
    /// ThrowOnReset is set, because Hit has thrown by then.
    /// </summary>
    public Action? OnReset { get; set; }

    /// <summary>
    /// Writes before it throws, so a failed hook still shows in the journal: with ThrowOnReset set,
    /// an entity leaves "entity:reset" and then raises "reset failed".
    /// </summary>
    public void Hit(IProbe probe, string hook, bool shouldThrow)
    {
        probe.Journal.Write($"{probe.Label}:{hook}");
        if (shouldThrow)
        {
            throw new InvalidOperationException($"{hook} failed");
        }
    }
}

internal sealed class ProbeManager : ManagerBase<ProbeManager>, IProbe
{
    public Journal Journal { get; set; } = new();

    public string Label { get; set; } = "manager";

    public ProbeHooks Hooks { get; } = new();

    protected override void OnAwakeExecuting() => Hooks.Hit(this, "awake", Hooks.ThrowOnAwake);

    protected override void OnResetExecuting()
    {
        // The base reset runs first, so the journal entry marks a point where it has already
        // returned.
        base.OnResetExecuting();
        Hooks.Hit(this, "reset", Hooks.ThrowOnReset);
    }

    protected override void OnUpdateExecuting()
    {
        Hooks.Hit(this, "update", Hooks.ThrowOnUpdate);
        // Reached only when Hit did not throw, so with ThrowOnUpdate set the given action does not
        // run.
        Hooks.OnUpdate?.Invoke();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        Hooks.Hit(this, "destroy", false);
    }
}

/// <summary>
/// A second manager type. Its base is a separate closed generic, so static state held there is not
/// shared with ProbeManager.
/// </summary>
internal sealed class OtherProbeManager : ManagerBase<OtherProbeManager>
{
    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}

internal sealed class ProbeController : ControllerBase, IProbe
{
    public Journal Journal { get; set; } = new();

    public string Label { get; set; } = "controller";

    public ProbeHooks Hooks { get; } = new();

    protected override void OnAwakeExecuting() => Hooks.Hit(this, "awake", Hooks.ThrowOnAwake);

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Hooks.Hit(this, "reset", Hooks.ThrowOnReset);
    }

    protected override void OnUpdateExecuting()
    {
        Hooks.Hit(this, "update", Hooks.ThrowOnUpdate);
        Hooks.OnUpdate?.Invoke();
    }

    protected override void OnDestroyExecuting() => Hooks.Hit(this, "destroy", false);
}

internal sealed class ProbeEntity : EntityHandlerBase, IProbe
{
    public Journal Journal { get; set; } = new();

    public string Label { get; set; } = "entity";

    public ProbeHooks Hooks { get; } = new();

    protected override void OnAwakeExecuting() => Hooks.Hit(this, "awake", Hooks.ThrowOnAwake);

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Hooks.Hit(this, "reset", Hooks.ThrowOnReset);
        Hooks.OnReset?.Invoke();
    }

    protected override void OnUpdateExecuting()
    {
        Hooks.Hit(this, "update", Hooks.ThrowOnUpdate);
        Hooks.OnUpdate?.Invoke();
    }

    protected override void OnDestroyExecuting() => Hooks.Hit(this, "destroy", false);
}

/// <summary>
/// Bound to ProbeController through its type argument. It has no ProbeHooks, so its hooks cannot be
/// told to throw.
/// </summary>
internal sealed class ProbeBehaviour : BehaviourBase<ProbeController>, IProbe
{
    public Journal Journal { get; set; } = new();

    public string Label { get; set; } = "behaviour";

    protected override void OnAwakeExecuting() => Journal.Write($"{Label}:awake");

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Journal.Write($"{Label}:reset");
    }

    protected override void OnUpdateExecuting() => Journal.Write($"{Label}:update");

    protected override void OnDestroyExecuting() => Journal.Write($"{Label}:destroy");
}

/// <summary>Neither manager, controller, entity, behaviour nor action.</summary>
internal sealed class ProbeUnsupported : SceneObjectBase
{
    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => false;

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
    }
}
