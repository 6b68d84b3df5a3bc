namespace Orvandel.Core.Cameras;

/// <summary>One entry of a camera handler's list: the behaviour that serves a goal.</summary>
public sealed class CameraBehaviourDefinition
{
    internal CameraGoals _goal;
    internal CameraBehaviour? _behaviour;

    public CameraGoals Goal
    {
        get => _goal;
        set => _goal = value;
    }

    public CameraBehaviour? Behaviour
    {
        get => _behaviour;
        set => _behaviour = value;
    }
}
