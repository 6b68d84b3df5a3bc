namespace Engine.Animation;

/// <summary>One test of a transition: a parameter against a threshold.</summary>
public sealed class TransitionCondition
{
    public string Parameter { get; set; } = string.Empty;

    public ConditionMode Mode { get; set; }

    public float Threshold { get; set; }

    /// <summary>The parameter's index in its controller, set when the controller is checked.</summary>
    internal int ParameterIndex { get; set; } = -1;

    internal bool Holds(float value) => Mode switch
    {
        ConditionMode.If => value != 0f,
        ConditionMode.IfNot => value == 0f,
        ConditionMode.Greater => value > Threshold,
        ConditionMode.Less => value < Threshold,
        ConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };
}
