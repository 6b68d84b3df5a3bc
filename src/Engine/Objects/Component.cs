using System.Collections;
using Engine.Loop;
using Engine.Routines;

namespace Engine.Objects;

/// <summary>
/// A component of a node. The engine calls <see cref="OnCreate"/> once, when the component first lives
/// on an active node of a loaded scene, and <see cref="OnDestroy"/> once when it or its node is destroyed
/// (never for a component whose creation did not run).
/// </summary>
public abstract class Component : EngineObject
{
    protected Component()
        : base(string.Empty)
    {
    }

    /// <summary>The node the component lives on (set when it is added).</summary>
    public SceneNode Node { get; internal set; } = null!;

    public Transform Transform => Node.Transform;

    public EngineHost Host => Node.Host ?? throw new InvalidOperationException("The node was made without an engine host.");

    /// <summary>The engine's enabled flag; changing it runs no hook.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>Set while the destruction hook runs.</summary>
    internal bool IsDestroying { get; set; }

    /// <summary>Whether the creation hook has run.</summary>
    public bool IsCreated { get; internal set; }

    internal override EngineHost? OwningHost => Node?.Host;

    public override string Name
    {
        get => Node?.Name ?? string.Empty;
        set
        {
            if (Node is not null)
            {
                Node.Name = value;
            }
        }
    }

    public string Tag => Node.Tag;

    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a cooperative routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator body) => Host.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => Host.Routines.Stop(routine);

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
