using System.Collections;
using System.Numerics;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform.Backend;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Profiles;

namespace Orvandel.Core;

/// <summary>
/// The base of the game's own manager, which boots the game: it records the screen, makes the device,
/// player and match profilers as its children, loads the first root scene (or, started from another
/// scene, hooks the root controller found there), and reloads or resets the profiles on the backend's
/// login and logout. Afterwards it follows the current root scene through <see cref="OnStateChangedOnRootScene"/>
/// and tells the cameras when the screen's size changes.
/// </summary>
public abstract class GameManagerBase<TGameManager, TDeviceProfiler, TDeviceProfilerAction, TDeviceData, TPlayerProfiler, TPlayerProfilerAction, TPlayerData, TMatchProfiler, TMatchProfilerAction, TMatchData>
    : ManagerBase<TGameManager>, IGameManager
    where TGameManager : GameManagerBase<TGameManager, TDeviceProfiler, TDeviceProfilerAction, TDeviceData, TPlayerProfiler, TPlayerProfilerAction, TPlayerData, TMatchProfiler, TMatchProfilerAction, TMatchData>
    where TDeviceProfiler : DeviceProfilerBase<TDeviceProfiler, TDeviceProfilerAction, TDeviceData>
    where TDeviceProfilerAction : ProfilerActionBase<TDeviceProfiler, TDeviceProfilerAction, TDeviceData>
    where TDeviceData : ProfileControllerBase.ProfilerDataBase<TDeviceData>, new()
    where TPlayerProfiler : PlayerProfilerBase<TPlayerProfiler, TPlayerProfilerAction, TPlayerData>
    where TPlayerProfilerAction : ProfilerActionBase<TPlayerProfiler, TPlayerProfilerAction, TPlayerData>
    where TPlayerData : ProfileControllerBase.ProfilerDataBase<TPlayerData>, new()
    where TMatchProfiler : MatchProfilerBase<TMatchProfiler, TMatchProfilerAction, TMatchData>
    where TMatchProfilerAction : ProfilerActionBase<TMatchProfiler, TMatchProfilerAction, TMatchData>
    where TMatchData : ProfileControllerBase.ProfilerDataBase<TMatchData>, new()
{
    /// <summary>The cloud container that holds the signed-in user's display name.</summary>
    public const string UserNameContainer = "username";

    /// <summary>What the cloud record holds for a user without a display name.</summary>
    public const string NoUserName = "none";

    internal Template? _deviceProfilerTemplate;
    internal Template? _playerProfilerTemplate;
    internal Template? _matchProfilerTemplate;
    internal SceneToLoad? _preloadedScene;
    internal SceneToLoad? _initialScene;
    internal DefaultResolution _defaultResolution = new();

    private TDeviceProfiler? _deviceProfiler;
    private TPlayerProfiler? _playerProfiler;
    private TMatchProfiler? _matchProfiler;
    private RootSceneControllerBase? _currentSceneController;
    private Vector2 _screenSize;

    // Kept so that a backend handler raised on a worker thread can reach the main thread.
    private EngineHost? _host;

    public event OnResolutionChangedHandler? OnResolutionChangedEvent;

    public RootSceneControllerBase? CurrentSceneController => _currentSceneController;

    public SceneToLoad? InitialScene => _initialScene;

    public DefaultResolution DefaultResolution
    {
        get => _defaultResolution;
        internal set => _defaultResolution = value;
    }

    public Vector2 ScreenSize => _screenSize;

    public float ConversionFactor => _defaultResolution.ConversionFactorFor(_screenSize);

    public TDeviceProfiler? GetDeviceProfiler() => _deviceProfiler;

    public TPlayerProfiler? GetPlayerProfiler() => _playerProfiler;

    public TMatchProfiler? GetMatchProfiler() => _matchProfiler;

    /// <summary>
    /// Whether a login restored from the cache must reload the player's and the match's profiles, as a fresh one
    /// does: true once when they were loaded before the backend's cached-login check had ended, from the local
    /// files alone.
    /// </summary>
    protected virtual bool TakeCachedLoginReload() => false;

    /// <summary>Called on every state move of the current root scene: the subclass decides what comes next.</summary>
    protected abstract void OnStateChangedOnRootScene(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode);

    /// <summary>A routine that makes the scene the root once no other load runs, then hooks its controller.</summary>
    protected IEnumerator LoadRootSceneUnattended(SceneToLoad? scene)
    {
        UnhookSceneController();
        if (Factory.GetManager<SceneFlowManager>() is not { } flow || !Exists(flow))
        {
            GameException.LogException(this, true, "reference", "No scene flow manager to load '{0}' with on the manager of type '{1}'.", scene?.Name ?? SceneFlowManager.UndefinedSceneName, GetType().Name);
            yield break;
        }

        while (flow.SceneBeingLoaded != SceneFlowManager.LoadingSceneTypes.None)
        {
            yield return null;
        }

        if (scene is null)
        {
            GameException.LogException(this, true, "null argument", "No scene to load as root on the manager of type '{0}'.", GetType().Name);
            yield break;
        }

        yield return flow.LoadRootScene(scene, scene.LoadAsync);
        if (flow.RootScene is not { } root || !Exists(root))
        {
            GameException.LogException(this, true, "reference", "No root scene controller found after loading '{0}'.", scene.Name);
            yield break;
        }

        HookSceneController(root);
    }

    /// <summary>Logs an editor-set reference that is missing; the caller goes on either way.</summary>
    protected void CheckReference(object? reference, string fieldName, string keyword)
    {
        if (reference is null || (reference is EngineObject engineObject && !Exists(engineObject)))
        {
            GameException.LogException(this, true, keyword, "No {0} has been referenced on the manager of type '{1}'.", fieldName, GetType().Name);
        }
    }

    protected override void OnAwakeExecuting()
    {
        // Not ticked while it boots; a step that throws leaves it so.
        IsEnabled = false;
        _host = Host;
        _screenSize = new Vector2(Host.Window.Width, Host.Window.Height);
        var activeScene = Host.Scenes.ActiveScene;

        CheckReference(_preloadedScene, "boot-up scene", "reference");
        CheckReference(_initialScene, "initial scene", "reference");
        CheckReference(_deviceProfilerTemplate, "device-profiler prefab", "reference");
        CheckReference(_playerProfilerTemplate, "player-profiler prefab", "reference");
        CheckReference(_matchProfilerTemplate, "match-profiler prefab", "reference");

        _deviceProfiler = Instantiate<TDeviceProfiler>(_deviceProfilerTemplate!, Node);
        _playerProfiler = Instantiate<TPlayerProfiler>(_playerProfilerTemplate!, Node);
        _matchProfiler = Instantiate<TMatchProfiler>(_matchProfilerTemplate!, Node);

        var bootSceneName = _preloadedScene?.Name ?? throw new InvalidOperationException("No boot-up scene to compare the active scene with.");
        if (string.Equals(activeScene.Name, bootSceneName, StringComparison.Ordinal))
        {
            StartRoutine(LoadRootSceneUnattended(_initialScene));
        }
        else if (Host.Scenes.FindWithTag(SceneControllerBase.SceneControllerTag)?.GetComponent<RootSceneControllerBase>() is { } controller)
        {
            HookSceneController(controller);
        }
        else
        {
            GameException.LogException(this, true, "reference", "No scene controller found on active scene '{0}'.", activeScene.Name);
        }

        var backend = Factory.GetManager<FirebaseManager>() ?? throw new InvalidOperationException("No backend manager to follow the login with.");
        backend.OnUserLoggedInEvent -= OnUserLoggedIn;
        backend.OnUserLoggedInEvent += OnUserLoggedIn;
        backend.OnUserLoggedOutEvent -= OnUserLoggedOut;
        backend.OnUserLoggedOutEvent += OnUserLoggedOut;

        IsEnabled = true;
    }

    protected override void OnUpdateExecuting()
    {
        var width = Host.Window.Width;
        var height = Host.Window.Height;
        if ((int)_screenSize.X == width && (int)_screenSize.Y == height)
        {
            return;
        }

        _screenSize = new Vector2(width, height);
        OnResolutionChangedEvent?.Invoke(this);
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        Factory.GetManager<FirebaseManager>().ClearAllEvents(this);
        _currentSceneController.Dismiss(this);
        _deviceProfiler.Dismiss(this);
        _playerProfiler.Dismiss(this);
        _matchProfiler.Dismiss(this);
        OnResolutionChangedEvent = null;
    }

    private void HookSceneController(RootSceneControllerBase controller)
    {
        _currentSceneController = controller;
        controller.OnRootSceneStateChangedEvent -= OnStateChangedOnRootScene;
        controller.OnRootSceneStateChangedEvent += OnStateChangedOnRootScene;
    }

    private void UnhookSceneController()
    {
        if (_currentSceneController is { } controller)
        {
            controller.OnRootSceneStateChangedEvent -= OnStateChangedOnRootScene;
        }

        _currentSceneController = null;
    }

    /// <summary>
    /// Writes the display name to the cloud and, after a fresh login, loads the player's and the match's
    /// profiles again. A fresh login's event may come from the backend's own thread; the work is handed to
    /// the main thread, where the profiles' loads must start.
    /// </summary>
    private void OnUserLoggedIn(FirebaseManager sender, BackendUser user, bool isAutheticationCached)
    {
        if (_host is { } host && !host.IsMainThread)
        {
            host.SyncContext.Post(_ => OnUserLoggedIn(sender, user, isAutheticationCached), null);
            return;
        }

        if (HasDestroyBeenCalled)
        {
            return;
        }

        if (Exists(sender) && user is not null)
        {
            var name = user.DisplayName ?? string.Empty;
            sender.PersistDataToContainer(UserNameContainer, name.Length == 0 ? NoUserName : name);
        }

        // A login restored from the cache reloads nothing, unless the profiles were loaded before it was known.
        if (isAutheticationCached && !TakeCachedLoginReload())
        {
            return;
        }

        // A save or load still running was started for the player before; the reload follows it.
        if (Exists(_playerProfiler))
        {
            _playerProfiler.ReloadProfile();
        }

        if (Exists(_matchProfiler))
        {
            _matchProfiler.ReloadProfile();
        }
    }

    /// <summary>The signed-out player starts from fresh data; the device's preferences stay.</summary>
    private void OnUserLoggedOut(FirebaseManager sender)
    {
        if (Exists(_playerProfiler))
        {
            _playerProfiler.DoReset();
        }

        if (Exists(_matchProfiler))
        {
            _matchProfiler.DoReset();
        }
    }
}
