using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Orvandel.Core.Cameras;

/// <summary>
/// Owns the camera on its node, a world box that its behaviours may clamp positions into, one enabled
/// behaviour per goal, and the camera's post-processing effects, switched together. Game handlers fill in
/// the per-frame hook.
/// </summary>
public abstract class CameraHandlerBase : EntityHandlerBase
{
    internal Camera? _camera;
    internal bool _isLimitedInWorld;
    internal Vector3 _minimumBoundary;
    internal Vector3 _maximumBoundary;
    internal CameraBehaviourDefinition?[]? _goalBehaviours;
    internal CameraGoals _goal;
    internal CameraBehaviour? _currentBehaviour;
    internal Component?[]? _postProcessingEffects;

    public Camera? Camera => _camera;

    public bool IsLimitedInWorld
    {
        get => _isLimitedInWorld;
        set => _isLimitedInWorld = value;
    }

    /// <summary>The box's lower corner; an axis set above the upper corner's comes down to it.</summary>
    public Vector3 MinimumBoundary
    {
        get => _minimumBoundary;
        set => _minimumBoundary = Vector3.Min(value, _maximumBoundary);
    }

    /// <summary>The box's upper corner; an axis set below the lower corner's goes up to it.</summary>
    public Vector3 MaximumBoundary
    {
        get => _maximumBoundary;
        set => _maximumBoundary = Vector3.Max(value, _minimumBoundary);
    }

    public Vector3 InitialMinimumBoundary { get; private set; }

    public Vector3 InitialMaximumBoundary { get; private set; }

    /// <summary>Setting a goal enables the behaviour that serves it and disables the others.</summary>
    public CameraGoals Goal
    {
        get => _goal;
        set
        {
            _goal = value;
            ChangeBehaviour(value);
        }
    }

    public CameraBehaviour? CurrentGoalBehaviour => _currentBehaviour;

    /// <summary>Clamps a position into the world box; where the corners cross on an axis the upper one wins.</summary>
    public void GetValidPosition(ref Vector3 desiredPosition)
        => desiredPosition = Vector3.Min(Vector3.Max(desiredPosition, _minimumBoundary), _maximumBoundary);

    protected CameraBehaviour? GetGoalBehaviour(CameraGoals goal)
    {
        if (_goalBehaviours is not { } definitions)
        {
            return null;
        }

        foreach (var definition in definitions)
        {
            if (definition is not null && definition.Goal == goal)
            {
                return definition.Behaviour;
            }
        }

        return null;
    }

    protected void SetPostProcessingState(ActivationStates state)
    {
        if (_postProcessingEffects is not { } effects)
        {
            return;
        }

        foreach (var effect in effects)
        {
            if (Exists(effect))
            {
                effect.Enabled = state == ActivationStates.On;
            }
        }
    }

    protected override void OnAwakeExecuting()
    {
        InitialMinimumBoundary = _minimumBoundary;
        InitialMaximumBoundary = _maximumBoundary;
        _camera = GetComponent<Camera>();
        if (!Exists(_camera))
        {
            GameException.LogException(this, true, "reference", "No camera found in the game object of '{0}'.", GetType().Name);
            return;
        }

        if (_goalBehaviours is null)
        {
            GameException.LogException(this, true, "reference", "No behaviours set for the camera '{0}'.", GetType().Name);
            return;
        }

        ChangeBehaviour(_goal);
    }

    protected override void OnDestroyExecuting()
    {
        _goalBehaviours = null;
        SetPostProcessingState(ActivationStates.Off);
    }

    private void ChangeBehaviour(CameraGoals newGoal)
    {
        if (_goalBehaviours is not { } definitions)
        {
            return;
        }

        foreach (var definition in definitions)
        {
            if (Exists(definition?.Behaviour))
            {
                definition.Behaviour.IsEnabled = false;
            }
        }

        _currentBehaviour = GetGoalBehaviour(newGoal);
        if (Exists(_currentBehaviour))
        {
            _currentBehaviour.IsEnabled = true;
        }
    }
}
