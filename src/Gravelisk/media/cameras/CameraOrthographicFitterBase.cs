using Engine.Rendering;

namespace Orvandel.Core.Cameras;

/// <summary>
/// Refits the orthographic camera on its node whenever the game manager reports a new screen size, and at
/// each reset. The subclass decides the size (<see cref="DoAdjustCamera"/>); the base decides when.
/// </summary>
public abstract class CameraOrthographicFitterBase : BehaviourBase<CameraHandlerBase>
{
    internal Camera? _camera;
    internal bool _isDirty;
    internal bool _fitsToAspectRatio = true;
    internal bool _usesGlobalOrthographicSize = true;

    public Camera? Camera => _camera;

    /// <summary>Whether the camera still waits for its first fit.</summary>
    public bool IsDirty => _isDirty;

    /// <summary>Whether fitting is on; turning it on during play refits at once.</summary>
    public bool FitsToGlobalAspectRatio
    {
        get => _fitsToAspectRatio;
        set
        {
            _fitsToAspectRatio = value;
            if (IsGameRunning)
            {
                Refit(Factory.GetManager<IGameManager>());
            }
        }
    }

    /// <summary>Whether fitting starts from the design orthographic size rather than the camera's own at creation.</summary>
    public bool UsesGlobalOrthographicSize
    {
        get => _usesGlobalOrthographicSize;
        set => _usesGlobalOrthographicSize = value;
    }

    public float OrthographicSizeOnAwake { get; private set; }

    public void OnResolutionChanged(IGameManager gameManager) => Refit(gameManager);

    /// <summary>Sets the camera's orthographic size for the game manager's current screen.</summary>
    protected abstract void DoAdjustCamera(IGameManager gameManager, bool doFitAspectRatio, bool usesGlobalOrthographicSize);

    protected override void OnAwakeExecuting()
    {
        _camera = GetComponent<Camera>();
        if (!Exists(_camera))
        {
            GameException.LogException(this, true, "reference", "No camera found in the game object of '{0}'.", GetType().Name);
            return;
        }

        OrthographicSizeOnAwake = _camera.OrthographicSize;
        if (Factory.GetManager<IGameManager>() is { } gameManager)
        {
            gameManager.OnResolutionChangedEvent -= OnResolutionChanged;
            gameManager.OnResolutionChangedEvent += OnResolutionChanged;
        }

        _isDirty = _fitsToAspectRatio;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Refit(Factory.GetManager<IGameManager>());
    }

    protected override void OnDestroyExecuting()
    {
        if (Factory.GetManager<IGameManager>() is { } gameManager)
        {
            gameManager.OnResolutionChangedEvent -= OnResolutionChanged;
        }

        _camera = null;
    }

    /// <summary>Fits when fitting is on and there is a camera and a game manager; the camera is no longer dirty either way.</summary>
    private void Refit(IGameManager? gameManager)
    {
        if (_fitsToAspectRatio && Exists(_camera) && gameManager is not null)
        {
            DoAdjustCamera(gameManager, true, _usesGlobalOrthographicSize);
        }

        _isDirty = false;
    }
}
