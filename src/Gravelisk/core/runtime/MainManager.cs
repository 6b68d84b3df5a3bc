/*
 * Keeps the framework's live objects in three sets and drives their timers, behaviours and updates
 * from the engine's calls. Waking makes this object the host's receiver; after that, OnFrame first
 * empties the two waiting lists and then runs the pass in OnUpdateExecuting, while OnFixedStep
 * walks the entities alone. Both entry points share IsUpdating: while it is true, Register and
 * Unregister only queue, because the sets are being enumerated, and while it is false they change
 * the sets at once through DoRegister and DoUnregister. Destruction takes the filed objects down
 * and gives the receiver slot back.
 */
using Engine.Loop;
using Engine.Objects;
using Engine.UI;
using Orvandel.Core.Controllers;

namespace Orvandel.Core;

/// <summary>
/// The one object the engine calls each frame and each physics step. It files every framework object as
/// a manager, a controller or an entity and, once per frame, ticks managers, then controllers, then
/// entities. Registrations and removals asked during a pass wait and are applied at the next frame's start.
/// </summary>
public sealed class MainManager : SceneSingletonBase<MainManager>, IFrameReceiver
{
    /// <summary>
    /// Starting capacity of the two waiting lists, not a limit: they grow past it.
    /// </summary>
    public const int DefaultSizeForPendingSets = 256;

    internal EventSystem? _eventSystem;
    internal string _gameName = string.Empty;
    internal List<SceneObjectBase> _instancesToRegister = new(DefaultSizeForPendingSets);
    internal List<SceneObjectBase> _instancesToUnregister = new(DefaultSizeForPendingSets);
    /// <summary>
    /// Set when an entry joins the waiting list, so that Drain, which holds this field by
    /// reference, knows to read the list's length again.
    /// </summary>
    internal bool _isRegistrationCountDirty;
    internal bool _isUnregistrationCountDirty;
    internal HashSet<IManager> _managersToUpdate = [];
    internal HashSet<ControllerBase> _controllersToUpdate = [];
    internal HashSet<EntityHandlerBase> _objectsToUpdate = [];
    /// <summary>
    /// Frames left out between two passes: 0 runs a pass each frame, 2 runs one frame in three.
    /// </summary>
    internal int _updateStep;
    internal int _fixedUpdateStep;
    internal int _elapsedUpdateSkips;
    internal int _elapsedFixedUpdateSkips;

    // Made once: a method group passed each frame would be a new delegate each frame.
    private Action<SceneObjectBase>? _register;
    private Action<SceneObjectBase>? _unregister;

    public event OnUpdateLoopStartingHandler? OnUpdateLoopStartingEvent;

    public event OnUpdateLoopCompletedHandler? OnUpdateLoopCompletedEvent;

    public event OnFixedUpdateExecutedHandler? OnFixedUpdateExecutedEvent;

    /// <summary>Raised for each object once it is filed as a manager, a controller or an entity.</summary>
    public event OnInstanceRegisteredHandler? OnInstanceRegisteredEvent;

    public override bool IsPrimarySingleton => true;

    /// <summary>
    /// True from before the loop-starting event until after the loop-completed event, and during
    /// the fixed pass, so handlers of those events also have their registrations queued.
    /// </summary>
    public bool IsUpdating { get; private set; }

    public int UpdateStep
    {
        get => _updateStep;
        set => _updateStep = Math.Max(0, value);
    }

    public int FixedUpdateStep
    {
        get => _fixedUpdateStep;
        set => _fixedUpdateStep = Math.Max(0, value);
    }

    /// <summary>
    /// Null or blank text is stored as an empty string, which reads back as "No Name"; other text
    /// is trimmed.
    /// </summary>
    public string GameName
    {
        get => string.IsNullOrEmpty(_gameName) ? "No Name" : _gameName;
        set => _gameName = value?.Trim() ?? string.Empty;
    }

    public int ManagerCount => _managersToUpdate.Count;

    public int ControllerCount => _controllersToUpdate.Count;

    public int EntityCount => _objectsToUpdate.Count;

    /// <summary>
    /// Counts filed objects only: a queued registration is not in it yet, and a queued removal
    /// still is.
    /// </summary>
    public int RegisteredCount => ManagerCount + ControllerCount + EntityCount;

    /// <summary>
    /// Files the instance at once outside a pass and queues it during one. An instance that fails
    /// Exists is ignored without a warning. The duplicate check here covers the waiting list only;
    /// an instance already in its set is noticed later, when DoRegister tries to add it.
    /// </summary>
    public void Register(SceneObjectBase? instance)
    {
        if (InstanceState == ObjectStates.Destroyed || !Exists(instance))
        {
            return;
        }

        if (!IsUpdating)
        {
            DoRegister(instance);
        }
        else if (_instancesToRegister.Contains(instance))
        {
            GameException.LogWarning(instance, PriorityLevels.Low, "Attempting to register an instance that is already present: {0}.", instance.GetType().Name);
        }
        else
        {
            _instancesToRegister.Add(instance);
            _isRegistrationCountDirty = true;
        }
    }

    public void Unregister(SceneObjectBase? instance)
    {
        // Tests for null only, where Register asks Exists, so an instance that no longer passes
        // Exists can still be taken out of its set.
        if (InstanceState == ObjectStates.Destroyed || instance is null)
        {
            return;
        }

        if (!IsUpdating)
        {
            DoUnregister(instance);
        }
        else if (_instancesToUnregister.Contains(instance))
        {
            GameException.LogWarning(instance, PriorityLevels.Low, "Attempting to unregister an instance that is already present: {0}.", instance.GetType().Name);
        }
        else
        {
            _instancesToUnregister.Add(instance);
            _isUnregistrationCountDirty = true;
        }
    }

    /// <summary>The engine's per-frame call.</summary>
    public void OnFrame()
    {
        if (InstanceState == ObjectStates.Destroyed)
        {
            return;
        }

        // Additions go before removals, so an object registered and unregistered during one pass
        // is filed and then removed, whichever was asked first. The lists are emptied even when
        // this object is inactive or the frame is skipped.
        Drain(_instancesToRegister, ref _isRegistrationCountDirty, _register ??= DoRegister);
        Drain(_instancesToUnregister, ref _isUnregistrationCountDirty, _unregister ??= DoUnregister);
        if (IsActive)
        {
            _elapsedUpdateSkips++;
            // The counter is raised before the test: with UpdateStep 2 it reads 1, 2, 3, and only
            // 3 is greater than 2, so the third frame runs the pass and sets the counter back to
            // 0.
            if (_elapsedUpdateSkips > UpdateStep)
            {
                _elapsedUpdateSkips = 0;
                // Must come before the event and the walk: adding to a HashSet while it is
                // enumerated makes the enumeration throw.
                IsUpdating = true;
                OnUpdateLoopStartingEvent?.Invoke();
                OnUpdateExecuting();
                OnUpdateLoopCompletedEvent?.Invoke();
            }
        }

        IsUpdating = false;
    }

    /// <summary>The engine's per-physics-step call: each active entity's fixed timers.</summary>
    public void OnFixedStep()
    {
        if (InstanceState == ObjectStates.Destroyed)
        {
            return;
        }

        if (IsActive)
        {
            _elapsedFixedUpdateSkips++;
            // Same counting as in OnFrame, with its own counter and step. Whatever is queued
            // during this pass waits for the next OnFrame, not for the next physics step.
            if (_elapsedFixedUpdateSkips > FixedUpdateStep)
            {
                _elapsedFixedUpdateSkips = 0;
                IsUpdating = true;
                foreach (var entity in _objectsToUpdate)
                {
                    if (!entity.IsActive)
                    {
                        continue;
                    }

                    entity.UpdateTimers(true);
                    // Raised inside the loop, so once for each active entity: three active
                    // entities give three calls in one step, and none gives no call.
                    OnFixedUpdateExecutedEvent?.Invoke();
                }
            }
        }

        IsUpdating = false;
    }

    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => false;

    protected override void OnAwakeExecuting()
    {
        if (_eventSystem is not null)
        {
            _eventSystem.Enabled = true;
        }

        Enabled = true;
        // From here on the engine's frame and physics calls reach this object.
        Host.Receiver = this;
    }

    protected override void OnResetExecuting()
    {
        // Snapshots: a reset may create objects (a pool growing), which are filed at once outside a pass.
        foreach (var manager in _managersToUpdate.ToArray())
        {
            ResetObject(manager as SceneObjectBase);
        }

        foreach (var controller in _controllersToUpdate.ToArray())
        {
            ResetObject(controller);
        }

        foreach (var entity in _objectsToUpdate.ToArray())
        {
            ResetObject(entity);
        }

        // Restarts the skip counts, so with UpdateStep 2 the next pass comes on the third active
        // frame after the reset.
        _elapsedUpdateSkips = 0;
        _elapsedFixedUpdateSkips = 0;
    }

    /// <summary>One pass: managers (timers, update), then controllers and entities (timers, behaviours, update).</summary>
    protected override void OnUpdateExecuting()
    {
        foreach (var manager in _managersToUpdate)
        {
            // IsActive is read when the walk reaches the item, so one switched off by an earlier
            // item in the same pass is already skipped.
            if (manager is SceneObjectBase { IsActive: true } item)
            {
                item.UpdateTimers(false);
                item.RunUpdate();
            }
        }

        foreach (var controller in _controllersToUpdate)
        {
            if (controller.IsActive)
            {
                controller.UpdateTimers(false);
                controller.UpdateBehaviours();
                controller.RunUpdate();
            }
        }

        foreach (var entity in _objectsToUpdate)
        {
            if (entity.IsActive)
            {
                entity.UpdateTimers(false);
                entity.UpdateBehaviours();
                entity.RunUpdate();
            }
        }
    }

    protected override void OnDestroyExecuting()
    {
        // Reverse of the update order: entities go first and managers last.
        DestroyAll(_objectsToUpdate);
        DestroyAll(_controllersToUpdate);
        DestroyAll(_managersToUpdate.OfType<SceneObjectBase>());
        // Replaces the collections instead of clearing them, so these lines do not alter a set
        // that a loop further up the call stack may still be walking.
        _instancesToRegister = [];
        _instancesToUnregister = [];
        _managersToUpdate = [];
        _controllersToUpdate = [];
        _objectsToUpdate = [];
        OnUpdateLoopStartingEvent = null;
        OnUpdateLoopCompletedEvent = null;
        // Gives the slot back only if this object still holds it, so a receiver set since then
        // stays. Host.Current may already be null here.
        if (EngineHost.Current?.Receiver == this)
        {
            EngineHost.Current.Receiver = null;
        }
    }

    /// <summary>
    /// Files the waiting items in the order they were queued. The length is taken at the start and
    /// counted down; if an entry is added meanwhile, the flag makes the loop take the length again,
    /// so that entry is handled in this call too.
    /// </summary>
    private static void Drain(List<SceneObjectBase> pending, ref bool isDirty, Action<SceneObjectBase> file)
    {
        var count = pending.Count;
        while (count > 0 && pending.Count > 0)
        {
            var item = pending[0];
            // Removed before it is filed, so an item whose filing throws is not met again at the
            // head of the list.
            pending.RemoveAt(0);
            file(item);
            if (isDirty)
            {
                count = pending.Count;
                isDirty = false;
            }
            else
            {
                count--;
            }
        }

        isDirty = false;
    }

    private static void ResetObject(SceneObjectBase? item)
    {
        if (item is null || item.IsDestroyed)
        {
            return;
        }

        item.ResetTimers();
        // Timers are reset in any state short of destroyed, but DoReset runs only for an object
        // that is created or initialized.
        if (item.InstanceState is ObjectStates.Created or ObjectStates.Initialized)
        {
            item.DoReset();
        }
    }

    private void DestroyAll(IEnumerable<SceneObjectBase> items)
    {
        // Walks a copy, since destroying an item may change the set it came from.
        foreach (var item in items.ToArray())
        {
            // Items on this object's own node are passed over, as are those already destroyed or
            // without a node.
            if (!Exists(item) || item.InstanceState == ObjectStates.Destroyed || !Exists(item.Node) || item.Node == Node)
            {
                continue;
            }

            try
            {
                DestroyImmediate(item);
            }
            catch (Exception exception)
            {
                // One failing item is logged and the rest are still destroyed.
                Host.Log.Exception(exception, item);
            }
        }
    }

    /// <summary>Adds a controller or entity to its set, or removes it; refused in the given state, warned when the set did not change.</summary>
    private static void File<T>(HashSet<T> set, T item, ObjectStates refusedState, string refusedWarning, string unchangedWarning, bool add)
        where T : SceneObjectBase
    {
        if (item.InstanceState == refusedState)
        {
            GameException.LogWarning(item, PriorityLevels.Medium, refusedWarning, item.InstanceState.ToString(), item.Name);
        }
        else if (add ? !set.Add(item) : !set.Remove(item))
        {
            GameException.LogWarning(item, PriorityLevels.Medium, unchangedWarning, item.Name);
        }
    }

    private void DoRegister(SceneObjectBase instance)
    {
        // Keeps this object out of the sets it walks itself. Behaviours and actions are dropped
        // silently, since they do not belong to any of the three sets.
        if (instance == this || !Exists(instance) || instance is IBehaviour || instance is IAction)
        {
            return;
        }

        switch (instance)
        {
            // The order of the cases decides: a controller or entity that also implements IManager
            // is filed as a manager and so gets no UpdateBehaviours call.
            case IManager manager:
                if (_managersToUpdate.Add(manager))
                {
                    Factory.RegisterManager(manager);
                    GameException.LogMessage(instance, "Note", "'{0}' successfully registered.", instance.GetType().Name);
                }
                else
                {
                    GameException.LogWarning(instance, PriorityLevels.Medium, "Attempted to add an existing manager ('{0}')", instance.GetType().Name);
                }

                break;
            case ControllerBase controller:
                File(_controllersToUpdate, controller, ObjectStates.Destroyed, "Attempted to add a controller with the '{0}' state ('{1}')", "Attempted to add an existing controller ('{0}')", add: true);
                break;
            case EntityHandlerBase entity:
                File(_objectsToUpdate, entity, ObjectStates.Destroyed, "Attempted to add an instance with the '{0}' state ('{1}')", "Attempted to add an existing instance ('{0}')", add: true);
                break;
            default:
                GameException.LogWarning(instance, PriorityLevels.Highest, "Attempting to register an unsupported object: {0}", instance.ToString());
                return;
        }

        OnInstanceRegisteredEvent?.Invoke(instance);
    }

    /// <summary>
    /// Mirrors DoRegister, with the same case order, so an object is looked for in the set it was
    /// filed in. Controllers and entities are refused here in the None state, not in the Destroyed
    /// one, so a destroyed object can still be removed.
    /// </summary>
    private void DoUnregister(SceneObjectBase instance)
    {
        if (instance == this || instance is null || instance is IBehaviour || instance is IAction)
        {
            return;
        }

        switch (instance)
        {
            case IManager manager:
                if (_managersToUpdate.Remove(manager))
                {
                    Factory.UnregisterManager(manager);
                    GameException.LogMessage(instance, "Note", "'{0}' successfully unregistered.", instance.GetType().Name);
                }
                else
                {
                    GameException.LogWarning(instance, PriorityLevels.Medium, "Attempted to remove an instance from the collection of managers to update ('{0}')", instance.GetType().Name);
                }

                break;
            case ControllerBase controller:
                File(_controllersToUpdate, controller, ObjectStates.None, "Attempted to remove a controller with the '{0}' state ('{1}')", "Attempted to remove a controller from the collection of objects to update ('{0}')", add: false);
                break;
            case EntityHandlerBase entity:
                File(_objectsToUpdate, entity, ObjectStates.None, "Attempted to remove an instance with the '{0}' state ('{1}')", "Attempted to remove an instance from the collection of objects to update ('{0}')", add: false);
                break;
            default:
                GameException.LogWarning(instance, PriorityLevels.Highest, "Attempting to unregister an unsupported object: {0}", instance.ToString());
                break;
        }
    }
}
