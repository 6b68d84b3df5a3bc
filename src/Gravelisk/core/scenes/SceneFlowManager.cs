using System.Collections;
using Engine.Routines;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Core;

/// <summary>
/// The one place that loads and unloads scenes. Root scenes replace every loaded scene, in the foreground
/// (a synchronous load) or in the background (optional loader overlay, a pause, an asynchronous load);
/// additive scenes lie over the root. One load runs at a time: an additive request is refused while a
/// load runs and a background root request waits for it. Each loaded scene's controller is found by the
/// tag "SceneController"; a root one becomes <see cref="RootScene"/>.
/// </summary>
public sealed class SceneFlowManager : ManagerBase<SceneFlowManager>, IProgress
{
    public const string UndefinedSceneName = "undefined";

    internal bool _isInitialSceneLoaded;
    internal LoadingSceneTypes _sceneBeingLoaded;
    internal bool _isBeingLoadingAsAdditive;
    internal string? _loaderSceneName;
    internal float _progress;
    internal RootSceneControllerBase? _currentRootScene;
    internal SceneLoadOperation? _loadingOperation;

    private int _loadNumber;
    private bool _isMarkedForActivation;

    public enum LoadingSceneTypes
    {
        None = 0,
        Root = 1,
        Additive = 2,
    }

    public bool IsInitialSceneLoaded => _isInitialSceneLoaded;

    /// <summary>The kind of load that runs: set when the engine load starts (after the pause) until the scene's notice is handled.</summary>
    public LoadingSceneTypes SceneBeingLoaded => _sceneBeingLoaded;

    /// <summary>The running asynchronous load's progress, 0 to 1; a foreground root load reports none.</summary>
    public float Progress
    {
        get => _progress;
        private set => _progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The controller of the current root scene; only a root controller may be set.</summary>
    public RootSceneControllerBase? RootScene
    {
        get => _currentRootScene;
        set
        {
            if (!Exists(value))
            {
                GameException.LogException(this, true, "argument", "Attempting to set a null controller as the root scene.");
                return;
            }

            if (value.SceneType != SceneTypes.Root)
            {
                GameException.LogException(this, true, "argument", "Attempting to set the controller of a scene that is not the root one.");
                return;
            }

            _currentRootScene = value;
        }
    }

    /// <summary>A routine for the caller: it runs the root load as the manager's own routine and waits for its end.</summary>
    public IEnumerator LoadRootScene(SceneToLoad? scene, bool useBackgroundMode)
    {
        yield return StartRoutine(RootLoad(scene, useBackgroundMode));
    }

    /// <summary>A routine for the caller: it runs the additive load as the manager's own routine and waits for its end.</summary>
    public IEnumerator LoadAdditiveScene(SceneToLoad? scene)
    {
        yield return StartRoutine(AdditiveLoad(scene));
    }

    /// <summary>Lets the held asynchronous load activate its scene.</summary>
    public void MarkRootSceneForActivation()
    {
        if (_loadingOperation is null)
        {
            GameException.LogWarning(this, PriorityLevels.High, "There is no loading operation to mark for activation.");
            return;
        }

        // The waiting load re-applies its record's flag at every test; a scene marked here stays marked.
        _isMarkedForActivation = true;
        _loadingOperation.AllowSceneActivation = true;
    }

    public void UnloadAdditiveScene(string name) => Unload(name, SceneTypes.Additive);

    public void UnloadAdditiveScene(Scene scene) => Unload(scene, SceneTypes.Additive);

    public void UnloadLoadingScene(string name) => Unload(name, SceneTypes.Loader);

    public void UnloadLoadingScene(Scene scene) => Unload(scene, SceneTypes.Loader);

    protected override void OnAwakeExecuting()
    {
        _isInitialSceneLoaded = false;
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        Host.Scenes.SceneLoaded += OnSceneLoaded;
        Host.Scenes.SceneUnloaded -= OnSceneUnloaded;
        Host.Scenes.SceneUnloaded += OnSceneUnloaded;
        _currentRootScene = Host.Scenes.FindFirstObjectOfType<RootSceneControllerBase>();
    }

    /// <summary>Clears the load state; unlike the manager base's reset it leaves the running load routines alone.</summary>
    protected override void OnResetExecuting()
    {
        Progress = 0f;
        _loadingOperation = null;
        _sceneBeingLoaded = LoadingSceneTypes.None;
    }

    protected override void OnUpdateExecuting()
    {
        if (_loadingOperation is { } operation && _sceneBeingLoaded != LoadingSceneTypes.None && _isBeingLoadingAsAdditive)
        {
            Progress = operation.Progress;
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        Host.Scenes.SceneUnloaded -= OnSceneUnloaded;
        _currentRootScene = null;
    }

    private static string DisplayName(SceneToLoad? scene)
        => string.IsNullOrEmpty(scene?.Name) ? UndefinedSceneName : scene.Name;

    private static SceneControllerBase? FindController(Scene scene)
        => scene.GetComponentWithTag<SceneControllerBase>(SceneControllerBase.SceneControllerTag);

    private IEnumerator RootLoad(SceneToLoad? scene, bool useBackgroundMode)
    {
        var name = DisplayName(scene);
        var scenes = Host.Scenes;
        Scene? before;
        if (!useBackgroundMode)
        {
            // A foreground load makes no test for a running load, shows no overlay and makes no pause.
            _loaderSceneName = null;
            _isBeingLoadingAsAdditive = false;
            _sceneBeingLoaded = LoadingSceneTypes.Root;
            before = scenes.GetSceneByName(scene?.Name ?? string.Empty);
            if (!scenes.LoadScene(scene?.Name ?? string.Empty, LoadSceneMode.Single))
            {
                AbandonLoad(name, "root");
                yield break;
            }
        }
        else
        {
            if (_sceneBeingLoaded != LoadingSceneTypes.None)
            {
                GameException.LogException(this, true, "operation", "Cannot load '{0}' unattendedly as 'root' since a loading operation is not yet finished.", name);
                while (_sceneBeingLoaded != LoadingSceneTypes.None)
                {
                    yield return null;
                }

                GameException.LogWarning(this, PriorityLevels.Medium, "Now '{0}' can be loaded unattendedly as 'root' given that the previous loading operation has finished.", name);
            }

            ShowOverlay(scene);
            yield return new WaitForSeconds(scene?.WaitBeforeLoading ?? 0f);
            _sceneBeingLoaded = LoadingSceneTypes.Root;
            before = scenes.GetSceneByName(scene?.Name ?? string.Empty);
            _loadingOperation = scenes.LoadSceneAsync(scene?.Name ?? string.Empty, LoadSceneMode.Single);
            if (_loadingOperation.Failed)
            {
                AbandonLoad(name, "root");
                yield break;
            }
        }

        yield return WaitUntilLoaded(scene!, before);
    }

    private IEnumerator AdditiveLoad(SceneToLoad? scene)
    {
        var name = DisplayName(scene);
        if (_sceneBeingLoaded != LoadingSceneTypes.None)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Cannot load '{0}' unattendedly as 'additive' since a loading operation is not yet finished. Aborted!", name);
            yield break;
        }

        ShowOverlay(scene);
        yield return new WaitForSeconds(scene?.WaitBeforeLoading ?? 0f);
        _sceneBeingLoaded = LoadingSceneTypes.Additive;
        var before = Host.Scenes.GetSceneByName(scene?.Name ?? string.Empty);
        _loadingOperation = Host.Scenes.LoadSceneAsync(scene?.Name ?? string.Empty, LoadSceneMode.Additive);
        if (_loadingOperation.Failed)
        {
            AbandonLoad(name, "additive");
            yield break;
        }

        yield return WaitUntilLoaded(scene!, before);
    }

    private void ShowOverlay(SceneToLoad? scene)
    {
        _loaderSceneName = null;
        _isBeingLoadingAsAdditive = true;
        if (scene is { HasLoadingOverlay: true })
        {
            _loaderSceneName = scene.Loader;
            Host.Scenes.LoadScene(scene.Loader, LoadSceneMode.Additive);
        }
    }

    /// <summary>
    /// Waits, once per frame, for a loaded scene of the name other than one that was already loaded when
    /// the load began (so reloading the current scene waits for the new copy), re-applying the record's
    /// activation flag before each test.
    /// </summary>
    private IEnumerator WaitUntilLoaded(SceneToLoad scene, Scene? before)
    {
        var number = ++_loadNumber;
        _isMarkedForActivation = false;
        while (true)
        {
            if (_loadingOperation is { } operation)
            {
                operation.AllowSceneActivation = scene.ActivateWhenLoaded || _isMarkedForActivation;
            }

            if (IsNewlyLoaded(scene.Name, before))
            {
                break;
            }

            yield return null;
        }

        // The scene is in, but its notice could not clear the load (it found no controller): clear it
        // here, or every later load would wait or be refused for good.
        if (_sceneBeingLoaded != LoadingSceneTypes.None && number == _loadNumber)
        {
            RemoveOverlay();
            OnResetExecuting();
        }
    }

    private bool IsNewlyLoaded(string name, Scene? before)
    {
        foreach (var loaded in Host.Scenes.LoadedScenes)
        {
            if (loaded.IsValid && loaded.IsLoaded && loaded.Name == name && !ReferenceEquals(loaded, before))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A scene that the engine cannot load: logged, and the load state cleared so that later loads run.</summary>
    private void AbandonLoad(string name, string kind)
    {
        GameException.LogException(this, true, "argument", "Cannot load '{0}' as '{1}' since no scene of that name is registered.", name, kind);
        RemoveOverlay();
        OnResetExecuting();
    }

    private void RemoveOverlay()
    {
        if (!string.IsNullOrEmpty(_loaderSceneName) && Host.Scenes.GetSceneByName(_loaderSceneName) is { IsValid: true, IsLoaded: true } overlay)
        {
            Host.Scenes.UnloadSceneAsync(overlay);
        }

        _loaderSceneName = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var wasInitialSceneLoaded = _isInitialSceneLoaded;
        _isInitialSceneLoaded = true;
        var controller = FindController(scene);
        if (controller is null)
        {
            // The boot-up scene holds no controller; any other scene must.
            if (scene.BuildIndex >= 1)
            {
                GameException.LogException(this, true, "reference", "Loaded scene '{0}' has no scene controller assigned.", scene.Name);
            }

            return;
        }

        if (controller.SceneType == SceneTypes.Loader)
        {
            GameException.LogMessage(this, "Note", "Loading scene '{0}' has been loaded.", scene.Name);
            OnResetExecuting();
            return;
        }

        if (controller.SceneType == SceneTypes.Root && controller is RootSceneControllerBase root)
        {
            _currentRootScene = root;
        }

        try
        {
            Host.Analytics.ScreenVisit(scene.Name);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Analytics: {0}.", exception.Message);
        }

        switch (_sceneBeingLoaded)
        {
            case LoadingSceneTypes.Additive when controller.SceneType != SceneTypes.Additive:
                GameException.LogException(this, true, "operation", "A scene marked as 'root' has been loaded as 'additive': " + scene.Name);
                break;
            case LoadingSceneTypes.Additive:
                GameException.LogMessage(this, "Note", "{0} has been loaded as an 'additive' scene and activated.", scene.Name);
                break;
            case LoadingSceneTypes.Root when controller.SceneType != SceneTypes.Root:
                GameException.LogException(this, true, "operation", "A scene marked as 'additive' has been loaded as 'root': " + scene.Name);
                break;
            case LoadingSceneTypes.Root:
                GameException.LogMessage(this, "Note", "{0} has been loaded as 'root' scene.", scene.Name);
                break;
            default:
                if (wasInitialSceneLoaded)
                {
                    GameException.LogWarning(this, PriorityLevels.High, "Scene '{0}' has been loaded with no type indicated in the operation.", scene.Name);
                }

                break;
        }

        RemoveOverlay();
        OnResetExecuting();
    }

    private void OnSceneUnloaded(Scene scene)
        => GameException.LogMessage(this, "Note", "Scene '{0}' has been unloaded.", scene.Name);

    private void Unload(string name, SceneTypes kind)
    {
        Scene scene;
        try
        {
            scene = Host.Scenes.GetSceneByName(name);
        }
        catch (Exception exception)
        {
            LogUnloadError(name, kind, exception.Message);
            return;
        }

        // No loaded scene of that name: the warning names what was asked for.
        if (!scene.IsValid)
        {
            LogUnloadError(name, kind, "no loaded scene has that name");
            return;
        }

        Unload(scene, kind);
    }

    private void Unload(Scene scene, SceneTypes kind)
    {
        try
        {
            var controller = FindController(scene) ?? throw new InvalidOperationException($"the scene '{scene.Name}' has no scene controller");
            if (controller.SceneType != kind)
            {
                var format = kind == SceneTypes.Additive
                    ? "Cannot unload scene with name '{0}' since it is not additive ('{1}')."
                    : "Cannot unload scene with name '{0}' since it is not a loading scene ('{1}').";
                GameException.LogWarning(this, PriorityLevels.High, format, scene.Name, controller.SceneType.ToString());
                return;
            }

            if (Host.Scenes.UnloadSceneAsync(scene) is null)
            {
                throw new InvalidOperationException($"the scene '{scene.Name}' is not loaded");
            }
        }
        catch (Exception exception)
        {
            LogUnloadError(scene.Name, kind, exception.Message);
        }
    }

    private void LogUnloadError(string name, SceneTypes kind, string message)
    {
        var format = kind == SceneTypes.Additive
            ? "An error occurred while attempting to unload additive scene '{0}': '{1}'."
            : "An error occurred while attempting to unload loading scene '{0}': '{1}'.";
        GameException.LogWarning(this, PriorityLevels.Medium, format, name, message);
    }
}
