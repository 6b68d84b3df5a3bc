using System.Numerics;
using Orvandel.Core.Cameras;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// The map's free camera: the player drags the map with the pointer, and after the release it glides on,
/// slowing down. Its handler's world box keeps it over the map. A press the map does not take (begun over
/// the interface, or under a scene lying over the map) leaves it gliding.
/// </summary>
public sealed class MapCameraBehaviour : CameraBehaviour
{
    internal Vector3 _speed;
    internal float _decelerationFactor = 100f;
    internal Vector3 _previousPosition;
    internal Vector3 _currentPosition;
    internal Vector3 _deltaPosition;
    internal bool _isUserSendingInput;
    internal MapPointerGate _pointerGate = new();

    /// <summary>Per-axis factor from pointer movement to camera movement; each axis at least 0.</summary>
    public Vector3 Speed
    {
        get => _speed;
        set => _speed = Vector3.Max(value, Vector3.Zero);
    }

    /// <summary>How fast the glide dies out; at least 0.</summary>
    public float Deceleration
    {
        get => _decelerationFactor;
        set => _decelerationFactor = Math.Max(0f, value);
    }

    /// <summary>False: the map follows the pointer (the camera moves against it); true: the camera moves with it.</summary>
    public bool FlipOrientation { get; set; }

    public bool IsUserSendingInput => _isUserSendingInput;

    /// <summary>The camera's movement of the last frame.</summary>
    public Vector3 DeltaPosition => _deltaPosition;

    public MapPointerGate PointerGate => _pointerGate;

    /// <summary>
    /// The share of the glide a frame of <paramref name="deltaTime"/> seconds takes away: the deceleration
    /// times the time step times the frame's time, kept within [0, 1], so that a long frame stops the glide
    /// rather than throwing it backwards.
    /// </summary>
    public static float GlideLoss(float deceleration, float deltaTime) => Math.Clamp(deceleration * TimeStep * deltaTime, 0f, 1f);

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        HandleInputFromUser();
        WorldPosition = WorldPosition + (_deltaPosition * (FlipOrientation ? 1f : -1f));
    }

    private void HandleInputFromUser()
    {
        var input = Host.Input;
        // Window pixels count down from the top; the drag reads them upwards, as the world's y runs.
        var pointer = new Vector3(input.PointerPosition.X, -input.PointerPosition.Y, 0f);
        var isTaken = _pointerGate.Takes(Host);
        if (isTaken && input.PointerDown)
        {
            _isUserSendingInput = true;
            _previousPosition = _currentPosition = pointer;
            _deltaPosition = Vector3.Zero;
            return;
        }

        if (isTaken && input.PointerHeld && _isUserSendingInput)
        {
            _currentPosition = pointer;
        }
        else
        {
            // Up, or no press of the map's at all (a release missed while the camera was off counts as one).
            _isUserSendingInput = false;
        }

        var deltaTime = Host.Time.DeltaTime;
        if (_isUserSendingInput)
        {
            _deltaPosition = (_currentPosition - _previousPosition) * TimeStep * deltaTime * _speed;
            _previousPosition = _currentPosition;
            return;
        }

        _deltaPosition -= _deltaPosition * GlideLoss(_decelerationFactor, deltaTime);
        if (MathF.Abs(_deltaPosition.X) < float.Epsilon)
        {
            _deltaPosition.X = 0f;
            _previousPosition.X = _currentPosition.X;
        }

        if (MathF.Abs(_deltaPosition.Y) < float.Epsilon)
        {
            _deltaPosition.Y = 0f;
            _previousPosition.Y = _currentPosition.Y;
        }

        if (MathF.Abs(_deltaPosition.Z) < float.Epsilon)
        {
            _deltaPosition.Z = 0f;
            _previousPosition.Z = _currentPosition.Z;
        }
    }
}
