using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// A piece that moves from cell to cell: a coloured item or an ingredient. Its globals give it its points and
/// colours; a move swings it onto its new cell along a smooth step across and a curve down.
/// </summary>
public abstract class BoardMovableActorHandlerBase : BoardActorHandlerBase
{
    internal int _id;
    internal float _speed = 5f;
    internal float _duration = 1f;
    internal float _landingFactor = 0.5f;
    internal float _landingOffset = 0.5f;
    internal float _initialPositionX;
    internal float _initialPositionY;
    internal float _elapsedTime;
    internal bool _hasTriggerLanding;
    internal AnimatorParameter _fall = new("LetFall", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _land = new("LetLand", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _reset = new("LetReset", AnimatorParameterTypes.Trigger, 0f);

    public event Action<BoardMovableActorHandlerBase>? OnMovementEnded;

    /// <summary>The item's colour id (the same ids as the bombs' colours), or the ingredient's id; fixed in the template.</summary>
    public int Id => _id;

    public int Points { get; set; }

    public Color MainColor { get; set; }

    public Color OutlineColor { get; set; }

    public bool IsMoving { get; private set; }

    public float MovementSpeed
    {
        get => _speed;
        set => _speed = Math.Max(0f, value);
    }

    public float MovementDuration
    {
        get => _duration;
        set => _duration = Math.Max(0f, value);
    }

    public float LandingStartFactor
    {
        get => _landingFactor;
        set => _landingFactor = Math.Clamp(value, 0f, 1f);
    }

    public float LandingOffset
    {
        get => _landingOffset;
        set => _landingOffset = Math.Max(0f, value);
    }

    /// <summary>Moves the piece from where it stands onto the target cell's node, keeping its world position as the start.</summary>
    public void DoTask_Move(SceneNode target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ResetMovement();
        var world = Transform.Position;
        Node.SetParent(target);
        Transform.Position = world;
        _initialPositionX = Transform.LocalPosition.X;
        _initialPositionY = Transform.LocalPosition.Y;
        UpdateAnimator(_fall);
        IsMoving = true;
    }

    protected override void OnResetExecuting()
    {
        OnMovementEnded = null;
        base.OnResetExecuting();
        ResetMovement();
    }

    protected override void OnDestroyExecuting()
    {
        OnMovementEnded = null;
        base.OnDestroyExecuting();
    }

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        UpdateMovement(Host.Time.DeltaTime);
    }

    /// <summary>One step of the move; both curves take the parameter itself, clamped to [0, 1], as their time.</summary>
    internal void UpdateMovement(float deltaTime)
    {
        if (!IsMoving)
        {
            return;
        }

        _elapsedTime += _speed * deltaTime;
        if (!_hasTriggerLanding && _elapsedTime >= _landingFactor * _duration)
        {
            _hasTriggerLanding = true;
            UpdateAnimator(_land);
        }

        if (_elapsedTime >= _duration)
        {
            Transform.LocalPosition = Vector3.Zero;
            ResetMovement();
            OnMovementEnded?.Invoke(this);
            return;
        }

        var t = Math.Clamp(_elapsedTime, 0f, 1f);
        var s = (3f * t * t) - (2f * t * t * t);
        var x = _initialPositionX * (1f - s);
        var control = _initialPositionY * _landingOffset > 0f ? -1f : 1f;
        var y = (float)HelpersOnCore.GetBezierValue(_initialPositionY, 0d, control, t);
        Transform.LocalPosition = new Vector3(x, y, Transform.LocalPosition.Z);
    }

    private void ResetMovement()
    {
        _initialPositionX = 0f;
        _initialPositionY = 0f;
        _elapsedTime = 0f;
        _hasTriggerLanding = false;
        IsMoving = false;
        UpdateAnimator(_reset);
    }
}
