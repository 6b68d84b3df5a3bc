using System.Diagnostics.CodeAnalysis;
using Engine.Loop;

namespace Engine.Objects;

/// <summary>
/// Base of every object the engine owns (scene nodes and components). A destroyed object stays a valid
/// reference; <see cref="Exists"/> is the presence test that treats it like a missing one.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    public virtual string Name { get; set; }

    /// <summary>Unique per process, in creation order; used to keep draw order and iteration stable.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>False for a missing reference and for a destroyed object alike.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the node (with its subtree) or the component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (Exists(obj))
        {
            obj.OwningHost?.Destruction.Defer(obj);
        }
    }

    /// <summary>Destroys the node (with its subtree) or the component now, running its destruction hooks in this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (Exists(obj))
        {
            DestructionQueue.DestroyNow(obj);
        }
    }

    /// <summary>Builds the template's tree under <paramref name="parent"/> (or as a root of the active scene) and returns its root.</summary>
    public static SceneNode Instantiate(Template template, SceneNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var host = parent?.Host ?? EngineHost.Current
            ?? throw new InvalidOperationException("No engine host is running.");
        return host.Instantiate(template, parent);
    }

    /// <summary>Builds the template and returns the requested component of its root (or of its subtree).</summary>
    public static T? Instantiate<T>(Template template, SceneNode? parent = null)
        where T : Component
    {
        var root = Instantiate(template, parent);
        return root.GetComponent<T>() ?? root.GetComponentInChildren<T>(includeInactive: true);
    }

    internal abstract EngineHost? OwningHost { get; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
