using Engine.Loop;
using Engine.Objects;
using Orvandel.Core.Timers;

namespace Orvandel.Core;

/// <summary>
/// Base of every framework object on a scene node: one lifecycle (an enabled flag with its event, the
/// awake activation option, a life state with its event, automatic timers) and four hooks that every
/// concrete class fills in. The engine's creation and destruction hooks drive the sequences below.
/// </summary>
public abstract class SceneObjectBase : Component, ISceneObject
{
    public const int DefaultSize = 16;

    internal bool _hasAwakeBeenCalled;
    internal bool _hasBeenDestroyed;
    internal bool activateOnAwake = true;
    internal ObjectStates previousState;
    internal ObjectStates currentState;
    internal List<TimerBase>? automaticTimers = new(DefaultSize);

    public event OnIsEnabledHandler<ISceneObject>? OnIsEnabledChangedEvent;

    public event OnStateChangeHandler<ISceneObject, ObjectStates>? OnStateChangedEvent;

    public virtual bool IsEnabled
    {
        get => Enabled;
        set
        {
            if (Enabled == value)
            {
                return;
            }

            Enabled = value;
            OnIsEnabledChangedEvent?.Invoke(this, value);
        }
    }

    public virtual bool ActivateOnAwake
    {
        get => activateOnAwake;
        set => activateOnAwake = value;
    }

    public virtual ObjectStates InstanceState
    {
        get => currentState;
        internal set
        {
            if (currentState == value)
            {
                return;
            }

            previousState = currentState;
            currentState = value;
            OnStateChangedEvent?.Invoke(this, value, previousState);
        }
    }

    public ObjectStates PreviousState => previousState;

    public bool HasAwakeBeenCalled => _hasAwakeBeenCalled;

    public bool HasDestroyBeenCalled => _hasBeenDestroyed;

    public int TimerCount => automaticTimers?.Count ?? 0;

    /// <summary>Whether the main loop ticks the object: its component enabled and its node active.</summary>
    public bool IsActive => Exists(this) && Enabled && Node.ActiveInHierarchy;

    /// <summary>The engine's playing flag: objects register with the main loop only while the game runs.</summary>
    protected static bool IsGameRunning => EngineHost.Current?.Application.IsPlaying == true;

    public virtual void DoReset()
    {
        if (currentState is ObjectStates.Created or ObjectStates.Initialized)
        {
            OnResetExecuting();
        }
    }

    public void AddTimer(TimerBase? timer)
    {
        if (timer is null)
        {
            GameException.LogException(this, true, "argument", "A null timer has been passed to the object.");
            return;
        }

        if (_hasBeenDestroyed)
        {
            // Added while (or after) the owner is destroyed, say by a timer's handler: it would never tick.
            timer.OnDestroyExecuted();
            return;
        }

        automaticTimers ??= new List<TimerBase>(DefaultSize);
        automaticTimers.Add(timer);
        timer.OnAwakeExecuted();
    }

    public TimerBase? GetTimer(int index)
    {
        if (automaticTimers is { } timers && index >= 0 && index < timers.Count)
        {
            return timers[index];
        }

        GameException.LogWarning(this, PriorityLevels.High, "No timer is located at position '{0}'.", index);
        return null;
    }

    public void UpdateTimers(bool isFixedUpdate)
    {
        if (automaticTimers is not { } timers)
        {
            return;
        }

        for (var i = 0; i < timers.Count; i++)
        {
            var timer = timers[i];
            if ((timer.TickType == TimerTypes.FixedTick) == isFixedUpdate)
            {
                timer.DoUpdate();
            }
        }
    }

    public void ResetTimers()
    {
        if (automaticTimers is not { } timers)
        {
            return;
        }

        foreach (var timer in timers)
        {
            timer.IsBlocked = false;
            timer.ElapsedSeconds = 0f;
            timer.DoReset();
        }
    }

    /// <summary>The engine's creation hook: the framework's creation sequence.</summary>
    protected override void OnCreate() => RunCreationSequence();

    /// <summary>The engine's destruction hook: the framework's destruction sequence.</summary>
    protected override void OnDestroy() => RunDestructionSequence();

    /// <summary>Tells the editor whether to show the awake activation option; nothing reads it at run time.</summary>
    protected abstract bool CanActivateOnAwakeBeDisplayedOnEditor();

    protected abstract void OnAwakeExecuting();

    protected abstract void OnDestroyExecuting();

    protected abstract void OnResetExecuting();

    protected abstract void OnUpdateExecuting();

    /// <summary>The update pass's call into the object's update hook.</summary>
    internal void RunUpdate() => OnUpdateExecuting();

    /// <summary>Stores the value and tells whether it differed from the old one.</summary>
    protected static bool SetValue<T>(ref T source, T value)
    {
        var changed = !EqualityComparer<T>.Default.Equals(source, value);
        source = value;
        return changed;
    }

    protected static T? GetComponent<T>(ref T? source, Func<T?> fetcher)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(fetcher);
        if (source is not null)
        {
            return source;
        }

        source = fetcher();
        return source;
    }

    protected static T? GetComponent<T>(ref T? source, SceneNode? root, bool lookInChildren)
        where T : class
    {
        if (source is not null)
        {
            return source;
        }

        if (root is null)
        {
            return null;
        }

        source = lookInChildren ? root.GetComponentInChildren<T>(includeInactive: true) : root.GetComponent<T>();
        return source;
    }

    /// <summary>Steps 1 to 7 of creation: Created, enabled as asked, awake, reset, registration, Initialized.</summary>
    protected void RunCreationSequence()
    {
        InstanceState = ObjectStates.Created;
        IsEnabled = ActivateOnAwake;
        try
        {
            OnAwakeExecuting();
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Exception raised when awaking '{0}' up: '{1}'.", GetType().Name, exception.Message);
        }

        if (ActivateOnAwake && currentState is ObjectStates.Created or ObjectStates.Initialized)
        {
            try
            {
                OnResetExecuting();
            }
            catch (Exception exception)
            {
                GameException.LogWarning(this, PriorityLevels.High, "Exception raised when reseting '{0}' on awake: '{1}'.", GetType().Name, exception.Message);
            }
        }

        try
        {
            if (IsGameRunning)
            {
                // A destroyed main manager (the game shutting down) ignores the registration itself.
                var main = MainManager.Instance
                    ?? throw new InvalidOperationException($"There is no main manager to register '{GetType().Name}' with.");
                main.Register(this);
            }
        }
        finally
        {
            InstanceState = ObjectStates.Initialized;
            _hasAwakeBeenCalled = true;
        }
    }

    /// <summary>Destroyed, subscribers gone, disabled, the destruction hook, timers dropped, unregistered.</summary>
    protected void RunDestructionSequence()
    {
        InstanceState = ObjectStates.Destroyed;
        OnStateChangedEvent = null;
        if (_hasBeenDestroyed)
        {
            return;
        }

        ExtensionsOnCore.ClearAllEvents(this);
        IsEnabled = false;
        _hasBeenDestroyed = true;
        OnDestroyExecuting();
        // Taken out before the timers are told: their handlers may add or remove timers meanwhile.
        if (automaticTimers is { } timers)
        {
            automaticTimers = null;
            foreach (var timer in timers)
            {
                timer.OnDestroyExecuted();
            }
        }

        if (IsGameRunning && MainManager.Instance is { } main)
        {
            main.Unregister(this);
        }
    }
}
