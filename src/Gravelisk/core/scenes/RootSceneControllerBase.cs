using System.Collections;

namespace Orvandel.Core.Controllers.Scenes;

/// <summary>
/// The base of root scenes: a state machine over (state, behaviour) pairs, whose first pair is the resting
/// state. A behaviour ends itself with a requested state and a code; <see cref="OnSceneStateIsRequested"/>
/// may refuse the move or ask for the entered behaviour to be reset, and every move is published through
/// <see cref="OnRootSceneStateChangedEvent"/>. One frame after creation it applies its display settings.
/// </summary>
public abstract class RootSceneControllerBase : SceneControllerBase, IRootSceneController
{
    public const int MinimumTargetFPS = 15;
    public const float MinimumDpiMultiplier = 0.25f;
    public const float MaximumDpiMultiplier = 1f;

    internal bool _loadProfilersOnDebug;
    internal VSyncModes _vSyncMode = VSyncModes.Off;
    internal int _targetFPS = 60;
    internal float _dpiMultiplier = 1f;
    internal List<SceneStateBehaviourPair>? _sceneStates;
    internal SceneStateBehaviourPair? _currentSceneStatePair;
    internal SceneStateBehaviourPair? _previousSceneStatePair;

    public event OnSceneStateChangeHandler? OnRootSceneStateChangedEvent;

    public enum VSyncModes
    {
        Off = 0,
        Full = 1,
        Half = 2,
    }

    public override SceneTypes SceneType => SceneTypes.Root;

    public int SceneStateCount => _sceneStates?.Count ?? 0;

    public SceneState? CurrentState => _currentSceneStatePair?.State;

    /// <summary>The state before the last move (for a root scene this, not the object's previous life state).</summary>
    public new SceneState? PreviousState => _previousSceneStatePair?.State;

    /// <summary>The name of the scene that holds the controller.</summary>
    public string SceneName => Node.Scene?.Name ?? string.Empty;

    /// <summary>Whether profiles load during the boot on debug builds, when this is the root scene then.</summary>
    public bool LoadProfilersOnDebugBuilds
    {
        get => _loadProfilersOnDebug;
        set => _loadProfilersOnDebug = value;
    }

    public VSyncModes VSyncMode
    {
        get => _vSyncMode;
        set
        {
            _vSyncMode = value;
            ApplyDisplaySettings();
        }
    }

    /// <summary>Frames per second aimed at; never below 15.</summary>
    public int TargetFPS
    {
        get => _targetFPS;
        set
        {
            _targetFPS = Math.Max(value, MinimumTargetFPS);
            ApplyDisplaySettings();
        }
    }

    /// <summary>The render scale, 0.25 to 1.</summary>
    public float DpiMultiplier
    {
        get => _dpiMultiplier;
        set
        {
            _dpiMultiplier = Math.Clamp(value, MinimumDpiMultiplier, MaximumDpiMultiplier);
            ApplyDisplaySettings();
        }
    }

    public bool IsVSyncOn() => _vSyncMode != VSyncModes.Off;

    public bool IsOnSameScene(string sceneName) => string.Equals(SceneName, sceneName, StringComparison.Ordinal);

    /// <summary>Requests the state of the pair at the position.</summary>
    protected void MoveToState(int position, int resultCode)
    {
        if (position < 0 || position >= SceneStateCount)
        {
            GameException.LogException(this, true, "argument", "The position provided for the target state is invalid: {0} (maximum: {1}).", position, SceneStateCount);
            return;
        }

        MoveToState(_sceneStates![position].State, resultCode);
    }

    /// <summary>Requests a state: the veto hook decides, with no requesting behaviour.</summary>
    protected void MoveToState(SceneState? requestedState, int resultCode)
    {
        // A request for no state would move to nothing; it is refused as a behaviour's would be.
        if (requestedState is null)
        {
            GameException.LogException(this, true, "argument", "Cannot request a null state for '{0}'", GetType().Name);
            return;
        }

        var result = SceneResult.Default;
        if (OnSceneStateIsRequested(null, requestedState, resultCode, ref result))
        {
            Move(requestedState, result);
        }
    }

    /// <summary>
    /// The veto hook: true lets the move happen, after optionally setting <see cref="SceneResult.MustResetState"/>
    /// and <see cref="SceneResult.ResultCode"/> (the code the move publishes); false refuses it.
    /// </summary>
    protected abstract bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult);

    /// <summary>Waits one frame, then applies the display settings; a scene's own routine runs this first.</summary>
    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
        ApplyDisplaySettings();
    }

    /// <summary>Back to the resting state: the first pair becomes current and previous; no behaviour changes, no event.</summary>
    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        var first = SceneStateCount > 0 ? _sceneStates![0] : null;
        _currentSceneStatePair = first;
        _previousSceneStatePair = first;
    }

    protected override void OnDestroyExecuting()
    {
        OnRootSceneStateChangedEvent = null;
        _currentSceneStatePair = null;
        _previousSceneStatePair = null;
        base.OnDestroyExecuting();
    }

    /// <summary>Vertical sync, render scale and frame rate, set on the main thread (a worker waits for it).</summary>
    protected void ApplyDisplaySettings()
    {
        var dispatcher = Factory.GetManager<DispatchManager>();
        if (dispatcher is null || !Exists(this))
        {
            return;
        }

        var quality = Host.Quality;
        var vSyncCount = (int)_vSyncMode;
        var dpi = _dpiMultiplier;
        var fps = _targetFPS;
        dispatcher.Enqueue(() =>
        {
            quality.VSyncCount = vSyncCount;
            quality.ResolutionScalingFixedDpiFactor = dpi;
            quality.TargetFrameRate = fps;
        });
    }

    private void OnSceneBehaviourEnds(ISceneBehaviour sender, SceneState? requestedState, int resultCode)
    {
        if (requestedState is null)
        {
            GameException.LogException(this, true, "argument", "Cannot request a null state for '{0}'", GetType().Name);
            return;
        }

        var result = SceneResult.Default;
        if (OnSceneStateIsRequested(sender, requestedState, resultCode, ref result))
        {
            Move(requestedState, result);
        }
    }

    /// <summary>Pairs are matched by asset, not by value: two states may share a value.</summary>
    private void Move(SceneState requestedState, SceneResult result)
    {
        if (_currentSceneStatePair is { } current && ReferenceEquals(current.State, requestedState))
        {
            _previousSceneStatePair = current;
            RaiseStateChanged(result);
            return;
        }

        var found = _sceneStates?.Find(pair => ReferenceEquals(pair.State, requestedState));
        if (found is null)
        {
            GameException.LogException(this, true, "argument", "No state '{0}' is available for '{1}'", requestedState.Name, GetType().Name);
            return;
        }

        if (_currentSceneStatePair?.Behaviour is { } leaving && Exists(leaving))
        {
            leaving.OnSceneBehaviourEndsEvent -= OnSceneBehaviourEnds;
            leaving.StopAllRoutines();
            leaving.IsEnabled = false;
        }

        _previousSceneStatePair = _currentSceneStatePair;
        _currentSceneStatePair = found;
        if (found.Behaviour is { } entering && Exists(entering))
        {
            entering.OnSceneBehaviourEndsEvent -= OnSceneBehaviourEnds;
            entering.OnSceneBehaviourEndsEvent += OnSceneBehaviourEnds;
            if (result.MustResetState)
            {
                entering.DoReset();
            }

            entering.IsEnabled = true;
        }

        RaiseStateChanged(result);
    }

    private void RaiseStateChanged(SceneResult result)
        => OnRootSceneStateChangedEvent?.Invoke(this, CurrentState, PreviousState, result.ResultCode);
}
