namespace Engine.Animation;

/// <summary>A layer of a controller: its states, the one it starts in, and transitions taken from any state.</summary>
public sealed class ControllerLayer
{
    public string Name { get; set; } = string.Empty;

    /// <summary>The state the layer starts in (and returns to on rebind); empty: the first state.</summary>
    public string DefaultState { get; set; } = string.Empty;

    public IList<AnimatorState> States { get; } = [];

    /// <summary>Tested before the current state's own; never into the state the layer is already in.</summary>
    public IList<StateTransition> AnyStateTransitions { get; } = [];

    internal int DefaultIndex { get; set; }

    public int IndexOf(int stateHash)
    {
        for (var i = 0; i < States.Count; i++)
        {
            if (States[i].Hash == stateHash)
            {
                return i;
            }
        }

        return -1;
    }
}
