using System.Numerics;

namespace Orvandel.Core.Cameras;

/// <summary>
/// Moves its camera only after the framework's update pass has ended: position and rotation writes made
/// during the pass are held and reach the transform once, with the last value, so every object of the
/// pass sees the camera where it stood when the pass began.
/// </summary>
public class CameraBehaviour : BehaviourBase<CameraHandlerBase>
{
    /// <summary>The time step that every camera behaviour shares; the map camera's input reads it.</summary>
    public const float TimeStep = 1f / 30f;

    internal Vector3 _initialPosition;
    internal Vector3 _initialRotation;
    internal bool _hasChanged;
    internal Vector3 _position;
    internal Quaternion _rotation = Quaternion.Identity;

    /// <summary>The world position at start and after a reset; outside play the transform follows at once.</summary>
    public Vector3 InitialPosition
    {
        get => _initialPosition;
        set
        {
            _initialPosition = value;
            if (!IsGameRunning)
            {
                Transform.Position = value;
            }
        }
    }

    /// <summary>The rotation at start and after a reset, as Euler angles in degrees; outside play the transform follows at once.</summary>
    public Vector3 InitialRotation
    {
        get => _initialRotation;
        set
        {
            _initialRotation = value;
            if (!IsGameRunning)
            {
                Transform.Rotation = FromEulerDegrees(value);
            }
        }
    }

    /// <summary>The pending position; set while enabled (clamped into a limited handler's world box), dropped while disabled.</summary>
    public Vector3 WorldPosition
    {
        get => _position;
        set
        {
            if (!IsEnabled)
            {
                GameException.LogWarning(this, PriorityLevels.Lowest, "Cannot set position for camera since '{0}' is disabled.", GetType().Name);
                return;
            }

            if (Handler is { IsLimitedInWorld: true } handler)
            {
                handler.GetValidPosition(ref value);
            }

            _position = value;
            _hasChanged = true;
        }
    }

    /// <summary>The pending rotation; set while enabled, dropped while disabled.</summary>
    public Quaternion WorldRotation
    {
        get => _rotation;
        set
        {
            if (!IsEnabled)
            {
                GameException.LogWarning(this, PriorityLevels.Lowest, "Cannot set rotation for camera since '{0}' is disabled.", GetType().Name);
                return;
            }

            _rotation = value;
            _hasChanged = true;
        }
    }

    /// <summary>Puts the camera at its initial position and rotation with unit scale, and drops a pending write.</summary>
    public void ResetToInitialTransform()
    {
        _position = _initialPosition;
        Transform.Position = _position;
        _rotation = FromEulerDegrees(_initialRotation);
        Transform.Rotation = _rotation;
        Transform.LocalScale = Vector3.One;
        _hasChanged = false;
    }

    /// <summary>Applies the pass's pending write, once.</summary>
    public void OnUpdateLoopCompleted()
    {
        if (!IsEnabled || !_hasChanged)
        {
            return;
        }

        Transform.Position = _position;
        Transform.Rotation = _rotation;
        _hasChanged = false;
    }

    protected override void OnAwakeExecuting()
    {
        ResetToInitialTransform();
        if (MainManager.Instance is { } main)
        {
            main.OnUpdateLoopCompletedEvent -= OnUpdateLoopCompleted;
            main.OnUpdateLoopCompletedEvent += OnUpdateLoopCompleted;
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        ResetToInitialTransform();
    }

    /// <summary>Starts the pass's writes from where the camera really is.</summary>
    protected override void OnUpdateExecuting()
    {
        _position = Transform.Position;
        _rotation = Transform.Rotation;
    }

    protected override void OnDestroyExecuting()
    {
        if (MainManager.Instance is { } main)
        {
            main.OnUpdateLoopCompletedEvent -= OnUpdateLoopCompleted;
        }
    }

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    private static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }
}
