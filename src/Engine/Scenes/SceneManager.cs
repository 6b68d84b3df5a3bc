using Engine.Logging;
using Engine.Objects;

namespace Engine.Scenes;

/// <summary>
/// Registered scene definitions and the scenes loaded from them. Loads and unloads are queued and
/// completed one after another in the frame's scene phase; an asynchronous load builds its scene in
/// one frame (progress 0.9) and activates it in a later one, once activation is allowed.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "Persistent";

    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, SceneDefinition> _byIndex = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<object> _queue = [];
    private readonly EngineLog _log;

    /// <summary>A manager of its own, outside any host: a catalogue of definitions (the program checks a scene name with one before it opens the window).</summary>
    public SceneManager(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true, IsActivated = true };
    }

    /// <summary>Raised after a loaded scene's creation hooks have run. A handler that throws is logged, as in the other notices.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's nodes have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>The scene that holds the nodes kept across loads.</summary>
    public Scene Persistent { get; }

    public Scene ActiveScene { get; private set; } = Scene.Invalid;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    public int DefinitionCount => _byIndex.Count;

    /// <summary>Whether a load or unload waits in the queue.</summary>
    public bool HasPendingWork => _queue.Count > 0;

    /// <summary>Registers a scene under the next free build index (the first one registered is 0).</summary>
    public SceneDefinition Register(string name, Action<Scene> build)
    {
        var index = _byIndex.Count == 0 ? 0 : _byIndex.Keys.Max() + 1;
        return Register(name, index, build);
    }

    public SceneDefinition Register(string name, int buildIndex, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        if (_byName.ContainsKey(name) || _byIndex.ContainsKey(buildIndex))
        {
            throw new InvalidOperationException($"The scene '{name}' (build index {buildIndex}) is already registered.");
        }

        var definition = new SceneDefinition(name, buildIndex, build);
        _byName.Add(name, definition);
        _byIndex.Add(buildIndex, definition);
        return definition;
    }

    public bool IsRegistered(string name) => _byName.ContainsKey(name);

    /// <summary>The registered scene names, by build index.</summary>
    public IEnumerable<string> RegisteredNames => _byIndex.Values.Select(d => d.Name);

    public SceneDefinition? GetDefinition(string name) => _byName.GetValueOrDefault(name);

    public SceneDefinition? GetDefinition(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    /// <summary>Queues a load completed in the next scene phase; false (with a logged error) for an unknown scene.</summary>
    public bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => !Enqueue(GetDefinition(name), name, mode, isAsync: false).Failed;

    public bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => !Enqueue(GetDefinition(buildIndex), $"#{buildIndex}", mode, isAsync: false).Failed;

    /// <summary>Starts an asynchronous load; an unknown scene gives an operation that has already failed.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => Enqueue(GetDefinition(name), name, mode, isAsync: true);

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => Enqueue(GetDefinition(buildIndex), $"#{buildIndex}", mode, isAsync: true);

    /// <summary>Queues the unload of a loaded scene; null (with a logged error) when it is not loaded.</summary>
    public SceneUnloadOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsValid || !_loaded.Contains(scene))
        {
            _log.Error($"The scene '{scene.Name}' cannot be unloaded: it is not loaded.");
            return null;
        }

        var operation = new SceneUnloadOperation(scene);
        _queue.Add(operation);
        return operation;
    }

    public SceneUnloadOperation? UnloadSceneAsync(string name) => UnloadSceneAsync(GetSceneByName(name));

    /// <summary>The loaded scene of that name, or <see cref="Scene.Invalid"/>.</summary>
    public Scene GetSceneByName(string name)
    {
        foreach (var scene in _loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return Scene.Invalid;
    }

    public Scene GetSceneAt(int index) => index >= 0 && index < _loaded.Count ? _loaded[index] : Scene.Invalid;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsValid || !_loaded.Contains(scene))
        {
            return false;
        }

        ChangeActive(scene);
        return true;
    }

    /// <summary>The first active node with the tag among loaded scenes (and the nodes kept across loads).</summary>
    public SceneNode? FindWithTag(string tag)
    {
        SceneNode? found = null;
        foreach (var root in AllRoots())
        {
            root.Walk(node =>
            {
                if (found is null && !node.IsDestroyed && node.ActiveInHierarchy && node.Tag == tag)
                {
                    found = node;
                }
            });
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every active node with the tag among loaded scenes.</summary>
    public List<SceneNode> FindAllWithTag(string tag)
    {
        var found = new List<SceneNode>();
        foreach (var root in AllRoots())
        {
            root.Walk(node =>
            {
                if (!node.IsDestroyed && node.ActiveInHierarchy && node.Tag == tag)
                {
                    found.Add(node);
                }
            });
        }

        return found;
    }

    /// <summary>The first component of the type on an active node among loaded scenes.</summary>
    public T? FindFirstObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in AllRoots())
        {
            if (root.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Moves a node's whole subtree into the scene kept across single-mode loads.</summary>
    public void KeepAcrossLoads(SceneNode node)
    {
        if (!EngineObject.Exists(node) || node.Scene == Persistent)
        {
            return;
        }

        Persistent.AddRoot(node);
    }

    /// <summary>Completes queued work in order; an asynchronous load that may not activate yet holds back what follows it.</summary>
    internal void ProcessQueue()
    {
        while (_queue.Count > 0)
        {
            var work = _queue[0];
            if (work is SceneUnloadOperation unload)
            {
                _queue.RemoveAt(0);
                Unload(unload.Scene);
                unload.Complete();
                continue;
            }

            var load = (SceneLoadOperation)work;
            if (!load.IsBuilt)
            {
                Build(load);
                if (load.IsAsync)
                {
                    return;
                }
            }

            if (!load.AllowSceneActivation)
            {
                return;
            }

            _queue.RemoveAt(0);
            Activate(load);
        }
    }

    /// <summary>Unloads every scene, the kept ones too (the host's shutdown).</summary>
    internal void UnloadEverything()
    {
        _queue.Clear();
        foreach (var scene in _loaded.ToArray())
        {
            Unload(scene);
        }

        DestroyRoots(Persistent);
    }

    private SceneLoadOperation Enqueue(SceneDefinition? definition, string requested, LoadSceneMode mode, bool isAsync)
    {
        var operation = new SceneLoadOperation(definition, mode, isAsync);
        if (definition is null)
        {
            _log.Error($"The scene '{requested}' cannot be loaded: no scene of that name or index is registered.");
            operation.Failed = true;
            operation.Complete(_log);
            return operation;
        }

        _queue.Add(operation);
        return operation;
    }

    private void Build(SceneLoadOperation load)
    {
        var definition = load.Definition!;
        var scene = new Scene(definition.Name, definition.BuildIndex);
        load.Scene = scene;
        try
        {
            definition.Build(scene);
        }
        catch (Exception exception)
        {
            _log.Exception(exception);
        }

        load.IsBuilt = true;
        load.CurrentProgress = 0.9f;
    }

    private void Activate(SceneLoadOperation load)
    {
        var scene = load.Scene;
        if (load.Mode == LoadSceneMode.Single)
        {
            // The active scene moves once, from the old scene to the new one, not through "no scene".
            var going = _loaded.ToArray();
            foreach (var loaded in going)
            {
                Unload(loaded, moveActive: false);
            }

            // A later scene's hooks may have added roots to one already gone; those go too.
            while (Array.Find(going, s => s.RootCount > 0) is { } left)
            {
                DestroyRoots(left);
            }
        }

        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (load.Mode == LoadSceneMode.Single || !ActiveScene.IsValid)
        {
            ChangeActive(scene);
        }

        scene.IsActivated = true;
        foreach (var root in scene.Roots.ToArray())
        {
            Lifecycle.CreateSubtree(root);
        }

        _log.Notify(SceneLoaded, scene, load.Mode);
        load.Complete(_log);
    }

    private void Unload(Scene scene, bool moveActive = true)
    {
        if (!_loaded.Remove(scene))
        {
            return;
        }

        DestroyRoots(scene);
        scene.IsLoaded = false;
        scene.IsActivated = false;
        if (moveActive && ActiveScene == scene)
        {
            ChangeActive(_loaded.Count > 0 ? _loaded[0] : Scene.Invalid);
        }

        _log.Notify(SceneUnloaded, scene);
    }

    /// <summary>Destroys the scene's roots in order, with any root a destruction hook adds on the way (say, an effect spawned on destroy).</summary>
    private static void DestroyRoots(Scene scene)
    {
        while (scene.RootCount > 0)
        {
            var root = scene.Roots[0];
            if (EngineObject.Exists(root))
            {
                EngineObject.DestroyImmediate(root);
            }
            else
            {
                scene.RemoveRootInternal(root);
            }
        }
    }

    private void ChangeActive(Scene scene)
    {
        if (ActiveScene == scene)
        {
            return;
        }

        var previous = ActiveScene;
        ActiveScene = scene;
        _log.Notify(ActiveSceneChanged, previous, scene);
    }

    private IEnumerable<SceneNode> AllRoots()
    {
        foreach (var scene in _loaded.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                yield return root;
            }
        }

        foreach (var root in Persistent.Roots.ToArray())
        {
            yield return root;
        }
    }
}
