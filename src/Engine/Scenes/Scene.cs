using Engine.Objects;

namespace Engine.Scenes;

/// <summary>
/// A loaded (or loading) scene: its name, build index and root nodes. A builder adds roots with
/// <see cref="AddRoot(SceneNode)"/>; the engine brings them to life once the whole tree is built.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneNode> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The handle of no scene: not valid, not loaded, no name, build index -1.</summary>
    public static Scene Invalid { get; } = new(string.Empty, -1);

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsValid => this != Invalid;

    public bool IsLoaded { get; internal set; }

    /// <summary>Set once the scene's creation hooks have run (or are running).</summary>
    internal bool IsActivated { get; set; }

    public IReadOnlyList<SceneNode> Roots => _roots;

    public int RootCount => _roots.Count;

    /// <summary>Adds a root node to the scene; used by scene builders and by the engine.</summary>
    public SceneNode AddRoot(SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);

        // A tree that is already alive keeps its hooks where they are: moving it (say, from inside a
        // creation hook) must not run the rest of its creation inside that hook.
        var wasAlive = node.IsLive && node.ActiveInHierarchy;
        if (node.Parent is not null || node.RootScene != this)
        {
            node.Detach();
            AddRootInternal(node);
        }

        if (!wasAlive && IsActivated && node.ActiveInHierarchy)
        {
            Lifecycle.CreateSubtree(node);
        }

        return node;
    }

    /// <summary>Makes a new root node; a shorthand for scene builders.</summary>
    public SceneNode AddRoot(string name) => AddRoot(new SceneNode(name));

    internal void AddRootInternal(SceneNode node)
    {
        node.RootScene = this;
        _roots.Add(node);
    }

    internal void RemoveRootInternal(SceneNode node) => _roots.Remove(node);

    public override string ToString() => IsValid ? $"{Name} ({BuildIndex})" : "(no scene)";
}
