/*
 * Keeps attached behaviours in one list that creation, ticking, reset and destruction share.
 * Behaviours join through AddBehaviour, UpdateBehaviours ticks them when called, and a reset is
 * passed on to them. Destruction drops the list, and a later addition starts a new one.
 */
namespace Orvandel.Core;

/// <summary>A framework object with a list of attached behaviours, which it ticks and resets.</summary>
public abstract class CoreObjectBase : SceneObjectBase
{
    internal List<IBehaviour>? _behaviours = new(DefaultSize);

    public IReadOnlyList<IBehaviour> Behaviours => (IReadOnlyList<IBehaviour>?)_behaviours ?? [];

    public void AddBehaviour(IBehaviour? behaviour)
    {
        if (behaviour is null)
        {
            GameException.LogException(this, true, "argument", "A null behavior has been passed to the handler.");
            return;
        }

        _behaviours ??= new List<IBehaviour>(DefaultSize);
        _behaviours.Add(behaviour);
    }

    /// <summary>Ticks each enabled behaviour in list order: its frame timers, then its update hook.</summary>
    public void UpdateBehaviours()
    {
        if (_behaviours is not { } behaviours)
        {
            return;
        }

        // Count is read on each pass, so a behaviour added during the tick runs in it too, and a
        // cleared list ends the loop.
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is SceneObjectBase { IsEnabled: true } behaviour)
            {
                behaviour.UpdateTimers(false);
                behaviour.RunUpdate();
            }
        }
    }

    protected override void OnCreate()
    {
        RunCreationSequence();
        if (_behaviours is not { } behaviours)
        {
            return;
        }

        // A copy is walked because a reset may change the list; behaviours added meanwhile are not
        // reset by this loop.
        foreach (var behaviour in behaviours.ToArray())
        {
            if (behaviour.ActivateOnAwake)
            {
                behaviour.DoReset();
            }
        }
    }

    protected override void OnDestroy()
    {
        // Emptied as well as dropped, since a tick in progress still holds the same list.
        _behaviours?.Clear();
        _behaviours = null;
        RunDestructionSequence();
    }

    protected override void OnResetExecuting()
    {
        if (_behaviours is not { } behaviours)
        {
            return;
        }

        foreach (var behaviour in behaviours.ToArray())
        {
            behaviour.DoReset();
        }
    }
}
