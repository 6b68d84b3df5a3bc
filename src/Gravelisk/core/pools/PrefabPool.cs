using Engine.Objects;

namespace Orvandel.Core;

/// <summary>
/// Scene objects made in batches from one template and reused: free ones wait inactive under the pool's
/// parent, <see cref="Acquire"/> hands one out (growing by a batch when none is free), and
/// <see cref="Return"/> or <see cref="Reset"/> take them back. The pool never destroys an object.
/// </summary>
public sealed class PrefabPool<TSceneObject>
    where TSceneObject : SceneObjectBase
{
    public const int MinimumCapacity = 4;

    internal readonly Queue<TSceneObject> _freePoolSet;
    internal readonly HashSet<TSceneObject> _inUseSet = [];
    internal readonly PrefabGlobalsBase<TSceneObject> _globals;
    internal readonly SceneNode _parent;

    private PrefabPool(SceneNode parent, PrefabGlobalsBase<TSceneObject> globals, int initialCapacity)
    {
        _parent = parent;
        _globals = globals;
        _freePoolSet = new Queue<TSceneObject>(Math.Max(MinimumCapacity, initialCapacity));
    }

    public int AvailableCount => _freePoolSet.Count;

    public int InUseCount => _inUseSet.Count;

    public static PrefabPool<TSceneObject>? GetNewPool(SceneNode? parent, PrefabGlobalsBase<TSceneObject>? globals, int initialCapacity)
    {
        if (!EngineObject.Exists(parent))
        {
            GameException.LogException(true, "argument", "No parent assigned to the pool of type '{0}'", typeof(TSceneObject).Name);
            return null;
        }

        if (globals is null)
        {
            GameException.LogException(true, "argument", "No globals assigned to the pool of type '{0}'", typeof(TSceneObject).Name);
            return null;
        }

        var pool = new PrefabPool<TSceneObject>(parent, globals, initialCapacity);
        pool.AddElements(initialCapacity);
        return pool;
    }

    /// <summary>A free object, reset, disabled, inactive and under the pool's parent; the caller places, enables and activates it.</summary>
    public TSceneObject? Acquire()
    {
        if (_freePoolSet.Count == 0)
        {
            AddElements(MinimumCapacity);
        }

        // A template that makes nothing leaves the pool empty; there is nothing to hand out then.
        if (!_freePoolSet.TryDequeue(out var element))
        {
            return null;
        }

        _inUseSet.Add(element);
        return element;
    }

    /// <summary>Takes back an object that the pool handed out; false for any other (returned twice, or never the pool's).</summary>
    public bool Return(TSceneObject? element)
    {
        if (element is null || !_inUseSet.Remove(element))
        {
            return false;
        }

        EnqueueElement(element);
        return true;
    }

    /// <summary>Takes back every object in use, in the order they were handed out; stops at one that has been destroyed.</summary>
    public void Reset()
    {
        var count = _inUseSet.Count;
        var inUse = _inUseSet.ToArray();
        for (var i = 0; i < count; i++)
        {
            var element = inUse[i];
            if (!EngineObject.Exists(element))
            {
                return;
            }

            EnqueueElement(element);
        }

        _inUseSet.Clear();
    }

    private void AddElements(int countToAdd = MinimumCapacity)
    {
        if (countToAdd < MinimumCapacity)
        {
            GameException.LogWarning(PriorityLevels.Lowest, "The count of elements to add to the pool is lower than the minimum: {0} < {1}.", countToAdd, MinimumCapacity);
        }

        var count = Math.Max(MinimumCapacity, countToAdd);
        for (var i = 0; i < count; i++)
        {
            if (_globals.Create(_parent.Transform) is { } element)
            {
                EnqueueElement(element);
            }
        }
    }

    private void EnqueueElement(TSceneObject element)
    {
        element.DoReset();
        element.IsEnabled = false;
        element.Node.SetActive(false);
        _freePoolSet.Enqueue(element);
        element.Node.SetParent(_parent);
    }
}
