namespace Engine.Animation;

/// <summary>
/// A move to another state of the layer: taken when every condition holds and, with an exit time, once
/// the state's normalised time has reached it (1: the clip's end). Triggers it tests are consumed.
/// </summary>
public sealed class StateTransition
{
    public string To { get; set; } = string.Empty;

    public IList<TransitionCondition> Conditions { get; } = [];

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the state from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>The target's index in its layer, set when the controller is checked.</summary>
    internal int ToIndex { get; set; } = -1;
}
