/*
 * Holds the parameters and layers of an animation state machine and turns the names that link them
 * into list indexes. Check runs Find once and caches its outcome, whether a problem or null;
 * IsUsable and ParameterIndex go through it, while Validate drops the cached outcome and checks
 * again. Find walks parameters first, then each layer, and stops at the first problem. On the way
 * it writes the resolved indexes into the layers, transitions and conditions themselves, so the
 * check is also the step that links the data.
 */
using Engine.Objects;

namespace Engine.Animation;

/// <summary>
/// The states an animator moves through: parameters with their defaults and layers of states joined by
/// transitions. A data asset shared by every animator that uses it; it checks itself once, when loaded
/// or first bound, and an animator binds only a controller without problems.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    private readonly List<ControllerParameter> _parameters = [];
    private readonly List<ControllerLayer> _layers = [];
    /// <summary>
    /// Maps a parameter's name hash to its position in _parameters. Find fills it, so reordering or
    /// renaming parameters afterwards leaves it stale until Validate runs.
    /// </summary>
    private readonly Dictionary<int, int> _parameterByHash = [];
    private DataAssetProblem? _problem;
    private bool _checked;

    public AnimatorController()
    {
    }

    public AnimatorController(string name)
    {
        Name = name;
    }

    public IList<ControllerParameter> Parameters => _parameters;

    public IList<ControllerLayer> Layers => _layers;

    /// <summary>Whether the controller can be bound: checked once; changes after that are not looked at again.</summary>
    public bool IsUsable => Check() is null;

    public ControllerParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var parameter = new ControllerParameter { Name = name, Type = type, Default = defaultValue };
        _parameters.Add(parameter);
        return parameter;
    }

    public ControllerLayer AddLayer(string name, string defaultState = "")
    {
        var layer = new ControllerLayer { Name = name, DefaultState = defaultState };
        _layers.Add(layer);
        return layer;
    }

    /// <summary>The parameter's index by name hash, or -1.</summary>
    public int ParameterIndex(int hash)
    {
        // The map is filled only by the check, so a lookup before it would find nothing. If the
        // check stopped at a bad parameter, only the parameters ahead of that one are found.
        Check();
        return _parameterByHash.TryGetValue(hash, out var index) ? index : -1;
    }

    public override DataAssetProblem? Validate()
    {
        // Forgetting the earlier outcome makes Check walk the data again, which picks up edits
        // made since then and resolves the indexes anew.
        _checked = false;
        return Check();
    }

    internal DataAssetProblem? Check()
    {
        if (_checked)
        {
            return _problem;
        }

        _checked = true;
        _problem = Find();
        return _problem;
    }

    private DataAssetProblem? Find()
    {
        // A second run must start from an empty map: entries left from the first would make TryAdd
        // fail and report parameters as repeats of themselves.
        _parameterByHash.Clear();
        for (var i = 0; i < _parameters.Count; i++)
        {
            if (string.IsNullOrEmpty(_parameters[i].Name))
            {
                return new DataAssetProblem($"parameters[{i}].name", "is empty");
            }

            // Uniqueness is judged by hash, since lookups use nothing else. With parameters Speed,
            // Jump, Speed, the third fails at index 2.
            if (!_parameterByHash.TryAdd(_parameters[i].Hash, i))
            {
                return new DataAssetProblem($"parameters[{i}].name", $"repeats the parameter '{_parameters[i].Name}'");
            }
        }

        if (_layers.Count == 0)
        {
            return new DataAssetProblem("layers", "holds no layer");
        }

        // Layers come after the parameters because their conditions are resolved through the
        // finished parameter map.
        for (var l = 0; l < _layers.Count; l++)
        {
            if (CheckLayer(_layers[l], $"layers[{l}]") is { } problem)
            {
                return problem;
            }
        }

        return null;
    }

    private DataAssetProblem? CheckLayer(ControllerLayer layer, string path)
    {
        if (layer.States.Count == 0)
        {
            return new DataAssetProblem($"{path}.states", "holds no state");
        }

        for (var s = 0; s < layer.States.Count; s++)
        {
            var state = layer.States[s];
            if (string.IsNullOrEmpty(state.Name))
            {
                return new DataAssetProblem($"{path}.states[{s}].name", "is empty");
            }

            // IndexOf gives the first state with the hash, so any other position means an earlier
            // state has it already. For Idle, Run, Idle, the state at 2 gets 0 back and is
            // reported.
            if (layer.IndexOf(state.Hash) != s)
            {
                return new DataAssetProblem($"{path}.states[{s}].name", $"repeats the state '{state.Name}'");
            }
        }

        // An empty default name picks index 0, which exists because a layer without states was
        // turned away above. With states Idle and Run, the default 'Run' gives 1 and an unknown
        // name gives -1.
        layer.DefaultIndex = string.IsNullOrEmpty(layer.DefaultState) ? 0 : layer.IndexOf(NameHash.Of(layer.DefaultState));
        if (layer.DefaultIndex < 0)
        {
            return new DataAssetProblem($"{path}.defaultState", $"names no state of the layer ('{layer.DefaultState}')");
        }

        if (CheckTransitions(layer, layer.AnyStateTransitions, $"{path}.anyStateTransitions") is { } anyProblem)
        {
            return anyProblem;
        }

        for (var s = 0; s < layer.States.Count; s++)
        {
            if (CheckTransitions(layer, layer.States[s].Transitions, $"{path}.states[{s}].transitions") is { } problem)
            {
                return problem;
            }
        }

        return null;
    }

    private DataAssetProblem? CheckTransitions(ControllerLayer layer, IList<StateTransition> transitions, string path)
    {
        for (var t = 0; t < transitions.Count; t++)
        {
            var transition = transitions[t];
            // Targets are looked up within this layer only, so a transition cannot lead into
            // another layer. The index is stored even when it is -1, just before the problem is
            // returned.
            transition.ToIndex = layer.IndexOf(NameHash.Of(transition.To));
            if (transition.ToIndex < 0)
            {
                return new DataAssetProblem($"{path}[{t}].to", $"names no state of the layer ('{transition.To}')");
            }

            if (transition.Conditions.Count == 0 && !transition.HasExitTime)
            {
                return new DataAssetProblem($"{path}[{t}]", "has neither a condition nor an exit time, so it would be taken every frame");
            }

            for (var c = 0; c < transition.Conditions.Count; c++)
            {
                var condition = transition.Conditions[c];
                // Stores the parameter's position in the controller's list, the same index
                // ParameterIndex returns for that name's hash.
                condition.ParameterIndex = _parameterByHash.TryGetValue(NameHash.Of(condition.Parameter), out var index) ? index : -1;
                if (condition.ParameterIndex < 0)
                {
                    return new DataAssetProblem($"{path}[{t}].conditions[{c}].parameter", $"names no parameter ('{condition.Parameter}')");
                }
            }
        }

        return null;
    }
}
