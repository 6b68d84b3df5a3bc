using Engine.Loop;
using Engine.Scenes;

namespace Engine.Objects;

/// <summary>
/// A node of a scene tree: a name, one tag, a layer, an active flag, a transform, children and components.
/// A node built by a template or scene builder is detached until the engine places it into a scene;
/// only then do its components get their creation hooks.
/// </summary>
public sealed class SceneNode : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneNode> _children = [];
    private readonly List<Component> _components = [];
    private string _tag = Untagged;
    private int _layer;

    public SceneNode(string name = "Node")
        : base(name)
    {
        Transform = new Transform(this);
        Host = EngineHost.Current;
    }

    public Transform Transform { get; }

    /// <summary>The host the node was made under (the running one).</summary>
    public EngineHost? Host { get; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Layer index 0 to 31, tested by culling masks and physics masks.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => ActiveSelf && (Parent is null || Parent.ActiveInHierarchy);

    public SceneNode? Parent { get; private set; }

    public IReadOnlyList<SceneNode> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The children as the list itself, so the engine's walks iterate them without boxing an enumerator.</summary>
    internal List<SceneNode> ChildList => _children;

    /// <summary>The components as the list itself, for the same walks.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>The scene that holds the node's root, or none while the tree is detached.</summary>
    public Scene? Scene => Parent is { } parent ? parent.Scene : RootScene;

    internal Scene? RootScene { get; set; }

    /// <summary>Whether the node lies in a scene whose objects have been brought to life.</summary>
    internal bool IsLive => Scene is { IsActivated: true } && !IsDestroyed;

    internal override EngineHost? OwningHost => Host;

    public SceneNode Root => Parent is { } parent ? parent.Root : this;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive && !isActive)
        {
            Host?.Routines.StopAllInSubtree(this);
        }
        else if (!wasActive && isActive && IsLive)
        {
            Lifecycle.CreateSubtree(this);
        }
    }

    /// <summary>Adds a component; on a live, active node its creation hook runs after <paramref name="configure"/>.</summary>
    public T AddComponent<T>(Action<T>? configure = null)
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        configure?.Invoke(component);
        if (IsLive && ActiveInHierarchy)
        {
            Lifecycle.Create(component);
        }

        return component;
    }

    /// <summary>Adds a child node (made now) and returns it; a shorthand for scene builders.</summary>
    public SceneNode AddChild(string name)
    {
        var child = new SceneNode(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves the node under <paramref name="parent"/> (or makes it a root of this node's scene).</summary>
    public void SetParent(SceneNode? parent)
    {
        if (IsDestroyed || Parent == parent)
        {
            return;
        }

        for (var walk = parent; walk is not null; walk = walk.Parent)
        {
            if (walk == this)
            {
                throw new InvalidOperationException("A node cannot become its own descendant.");
            }
        }

        var scene = Scene;
        var wasActive = ActiveInHierarchy;
        var wasLive = IsLive;
        Detach();
        if (parent is not null)
        {
            Parent = parent;
            parent._children.Add(this);
        }
        else
        {
            scene?.AddRootInternal(this);
        }

        if (wasActive && !ActiveInHierarchy)
        {
            Host?.Routines.StopAllInSubtree(this);
        }
        else if (IsLive && ActiveInHierarchy && (!wasLive || !wasActive))
        {
            Lifecycle.CreateSubtree(this);
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this node or a descendant, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type on this node and its descendants, depth first in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    public SceneNode? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name && !child.IsDestroyed)
            {
                return child;
            }
        }

        return null;
    }

    internal void CollectComponents<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.CollectComponents(found, includeInactive);
        }
    }

    internal void Attach(Component component)
    {
        component.Node = this;
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Takes the node out of its parent or out of its scene's roots.</summary>
    internal void Detach()
    {
        if (Parent is { } parent)
        {
            parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            RootScene?.RemoveRootInternal(this);
        }

        RootScene = null;
    }

    /// <summary>Pre-order walk of the subtree, children in order.</summary>
    internal void Walk(Action<SceneNode> visit)
    {
        visit(this);
        foreach (var child in _children.ToArray())
        {
            child.Walk(visit);
        }
    }
}
