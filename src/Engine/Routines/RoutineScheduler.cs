/*
 * Keeps the running routines in one list and drives them from frame to frame. Starting a routine
 * runs its body at once up to the first wait; after that ResumeAll steps it when its wait is over,
 * or a routine it waited for steps it on finishing. Stopping only marks routines done, and the end
 * of ResumeAll drops them from the list.
 */
using System.Collections;
using Engine.Logging;
using Engine.Objects;
using Engine.Time;

namespace Engine.Routines;

/// <summary>Runs the cooperative routines of every component, resumed once per frame after the update pass.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];
    private readonly EngineLog _log;

    internal RoutineScheduler(EngineTime time, EngineLog log)
    {
        Time = time;
        _log = log;
    }

    internal EngineTime Time { get; }

    internal int FrameCount => Time.FrameCount;

    public int Count => _routines.Count(r => !r.IsDone);

    internal Routine Start(Component owner, IEnumerator body) => StartNested(owner, body, null);

    internal Routine StartNested(Component owner, IEnumerator body, Routine? nestedIn)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, owner, body, nestedIn);
        // A refused start still returns a handle, already stopped and never listed, so a parent
        // that yielded this body goes straight on.
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            _log.Warning($"A routine cannot start on '{owner.Name}': its node is inactive or destroyed.", owner);
            routine.Stop();
            return routine;
        }

        // Listed before its first step, so a stop call made by the body itself can find it.
        _routines.Add(routine);
        routine.Step();
        return routine;
    }

    internal void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone)
        {
            return;
        }

        StopWithNested(routine);
    }

    internal void StopAll(Component owner)
    {
        // Nested routines share their parent's owner, so matching the owner catches them too.
        foreach (var routine in _routines.ToArray())
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    internal void StopAllInSubtree(SceneNode root)
    {
        foreach (var routine in _routines.ToArray())
        {
            if (!routine.IsDone && IsInSubtree(routine.Owner.Node, root))
            {
                routine.Stop();
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this call wait for the next frame.</summary>
    internal void ResumeAll()
    {
        // With 3 routines on entry, one started by a step lands at index 3 and is not visited.
        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var routine = _routines[i];
            if (routine.IsReady())
            {
                routine.Step();
            }
        }

        // Removal waits until after the loop, because removing during it would shift the indices.
        _routines.RemoveAll(r => r.IsDone);
    }

    internal void ReportFailure(Exception exception, Component owner) => _log.Exception(exception, owner);

    private void StopWithNested(Routine routine)
    {
        // Innermost first: if A yielded B's body and B yielded C's, stopping A ends C, B, then A.
        foreach (var other in _routines.ToArray())
        {
            if (other.NestedIn == routine)
            {
                StopWithNested(other);
            }
        }

        routine.Stop();
    }

    private static bool IsInSubtree(SceneNode node, SceneNode root)
    {
        // The root counts as part of its own subtree.
        for (var walk = node; walk is not null; walk = walk.Parent)
        {
            if (walk == root)
            {
                return true;
            }
        }

        return false;
    }
}
