using Engine.Objects;

namespace Engine.Animation;

/// <summary>
/// Plays a controller on its node: each layer sits in one state, whose clip it samples onto the nodes
/// below, and moves on by the state's transitions as parameters, triggers and the clip's time allow.
/// Evaluated once per frame by the host's animation system in scaled time while active and enabled;
/// a disabled animator keeps its states and parameters.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private float[] _values = [];
    private LayerRun[] _layers = [];
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = [];

    // The clips whose bindings were checked once for what they drive; a rebind does not repeat the lines.
    private readonly HashSet<AnimationClip> _checked = [];
    private bool _playbackStopped;

    /// <summary>The hash parameters and states are looked up by.</summary>
    public static int StringToHash(string? name) => NameHash.Of(name);

    /// <summary>The controller; setting it on a created animator binds it at once.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            if (IsCreated && !IsDestroyed)
            {
                Bind();
            }
        }
    }

    /// <summary>True once a usable controller is bound, at creation or by <see cref="Rebind"/>, whether enabled or not.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>A factor on the frame time for every layer.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    /// <summary>Raised for every clip event the animator passes, after the node's <see cref="IAnimationEventReceiver"/> components.</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    /// <summary>
    /// Binds the controller again: each layer back in its default state at time 0, parameters at their
    /// defaults, playback running. On a node that is not live the animator stays uninitialised.
    /// </summary>
    public void Rebind()
    {
        if (!IsCreated || IsDestroyed || !Node.ActiveInHierarchy)
        {
            IsInitialized = false;
            return;
        }

        Bind();
    }

    /// <summary>Holds every layer where it is until the next <see cref="Play(int, int, float)"/> or <see cref="Rebind"/>.</summary>
    public void StopPlayback() => _playbackStopped = true;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!IsInitialized || layer < 0 || layer >= _layers.Length)
        {
            return default;
        }

        ref var run = ref _layers[layer];
        var state = _controller!.Layers[layer].States[run.State];
        return new AnimatorStateInfo(state.Hash, run.Time / state.CycleLength, state.CycleLength, state.Loops);
    }

    /// <summary>Puts a layer (-1: the first layer that has the state) in a state at a normalised time.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!IsInitialized)
        {
            Host.Log.Warning($"Animator '{Name}' has no bound controller to play a state in.", this);
            return;
        }

        for (var l = 0; l < _layers.Length; l++)
        {
            if (layer >= 0 && l != layer)
            {
                continue;
            }

            var states = _controller!.Layers[l];
            var index = states.IndexOf(stateHash);
            if (index >= 0)
            {
                Enter(l, index, normalizedTime * states.States[index].CycleLength);
                _playbackStopped = false;
                return;
            }
        }

        Host.Log.Warning($"Animator '{Name}' has no state with hash {stateHash} on layer {layer}.", this);
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(NameHash.Of(stateName), layer, normalizedTime);

    public void SetFloat(string name, float value) => Set(NameHash.Of(name), name, AnimatorParameterType.Float, value);

    public void SetFloat(int hash, float value) => Set(hash, null, AnimatorParameterType.Float, value);

    public void SetInteger(string name, int value) => Set(NameHash.Of(name), name, AnimatorParameterType.Int, value);

    public void SetInteger(int hash, int value) => Set(hash, null, AnimatorParameterType.Int, value);

    public void SetBool(string name, bool value) => Set(NameHash.Of(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetBool(int hash, bool value) => Set(hash, null, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetTrigger(string name) => Set(NameHash.Of(name), name, AnimatorParameterType.Trigger, 1f);

    public void SetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(NameHash.Of(name), name, AnimatorParameterType.Trigger, 0f);

    public void ResetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(NameHash.Of(name));

    public int GetInteger(string name) => (int)Get(NameHash.Of(name));

    public bool GetBool(string name) => Get(NameHash.Of(name)) != 0f;

    /// <summary>Whether the bound controller has the parameter.</summary>
    public bool HasParameter(int hash) => IsInitialized && _controller!.ParameterIndex(hash) >= 0;

    protected internal override void OnCreate()
    {
        Host.Animation.Add(this);
        Bind();
    }

    protected internal override void OnDestroy()
    {
        Host.Animation.Remove(this);
        _bindings.Clear();
        EventFired = null;
    }

    internal void Evaluate(float deltaTime)
    {
        if (!IsInitialized || _playbackStopped)
        {
            return;
        }

        deltaTime *= Speed;
        for (var l = 0; l < _layers.Length; l++)
        {
            StepLayer(l, deltaTime);
        }
    }

    private void Bind()
    {
        _bindings.Clear();
        _playbackStopped = false;
        if (_controller is not { } controller || !controller.IsUsable)
        {
            IsInitialized = false;
            _layers = [];
            _values = [];
            return;
        }

        _values = new float[controller.Parameters.Count];
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = controller.Parameters[i].Default;
        }

        _layers = new LayerRun[controller.Layers.Count];
        IsInitialized = true;
        for (var l = 0; l < _layers.Length; l++)
        {
            Enter(l, controller.Layers[l].DefaultIndex, 0f);
        }
    }

    private void Enter(int layer, int state, float time)
    {
        ref var run = ref _layers[layer];
        var entered = _controller!.Layers[layer].States[state];
        run.State = state;
        run.Time = time;

        // Entered part-way (Play at a normalised time), the events before that point do not fire.
        run.LastClipTime = time > 0f && entered.Clip is { } started ? started.ClipTime(time, entered.Loops) : -1f;
        run.Binding = entered.Clip is null ? null : BindingOf(entered.Clip);
    }

    private ClipBinding BindingOf(AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip, Node, _checked.Add(clip) ? line => Host.Log.Warning(line, this) : null);
            _bindings.Add(clip, binding);
        }

        return binding;
    }

    private void StepLayer(int layer, float deltaTime)
    {
        var controllerLayer = _controller!.Layers[layer];
        ref var run = ref _layers[layer];
        var state = controllerLayer.States[run.State];
        var previous = run.Time;
        run.Time += deltaTime * state.Speed;
        Sample(ref run, state, previous);

        var normalized = run.Time / state.CycleLength;
        var transition = FindTransition(controllerLayer.AnyStateTransitions, run.State, normalized, true)
            ?? FindTransition(state.Transitions, run.State, normalized, false);
        if (transition is null)
        {
            return;
        }

        Consume(transition);
        Enter(layer, transition.ToIndex, 0f);
        Sample(ref _layers[layer], controllerLayer.States[transition.ToIndex], 0f);
    }

    private StateTransition? FindTransition(IList<StateTransition> transitions, int current, float normalized, bool fromAnyState)
    {
        for (var t = 0; t < transitions.Count; t++)
        {
            var transition = transitions[t];
            if ((fromAnyState && transition.ToIndex == current) || (transition.HasExitTime && normalized < transition.ExitTime))
            {
                continue;
            }

            var holds = true;
            for (var c = 0; c < transition.Conditions.Count && holds; c++)
            {
                var condition = transition.Conditions[c];
                holds = condition.Holds(_values[condition.ParameterIndex]);
            }

            if (holds)
            {
                return transition;
            }
        }

        return null;
    }

    private void Consume(StateTransition transition)
    {
        var conditions = transition.Conditions;
        for (var c = 0; c < conditions.Count; c++)
        {
            var index = conditions[c].ParameterIndex;
            if (_controller!.Parameters[index].Type == AnimatorParameterType.Trigger)
            {
                _values[index] = 0f;
            }
        }
    }

    private void Sample(ref LayerRun run, AnimatorState state, float previousTime)
    {
        if (run.Binding is not { } binding)
        {
            return;
        }

        var clip = binding.Clip;
        var loops = state.Loops;
        var clipTime = clip.ClipTime(run.Time, loops);
        binding.Sample(clipTime);
        if (clip.Events.Count == 0)
        {
            return;
        }

        var length = clip.Length;
        if (loops && length > 0f && MathF.Floor(run.Time / length) > MathF.Floor(previousTime / length) && run.LastClipTime >= 0f)
        {
            binding.FireEvents(run.LastClipTime, length, Fire);
            binding.FireEvents(-1f, clipTime, Fire);
        }
        else
        {
            binding.FireEvents(run.LastClipTime, clipTime, Fire);
        }

        run.LastClipTime = clipTime;
    }

    private void Fire(AnimationEvent animationEvent) => AnimationEvents.Dispatch(this, animationEvent, EventFired);

    private void Set(int hash, string? name, AnimatorParameterType type, float value)
    {
        if (!IsInitialized)
        {
            Host.Log.Warning($"Animator '{Name}' has no bound controller; parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' is not set.", this);
            return;
        }

        var index = _controller!.ParameterIndex(hash);
        if (index < 0 || _controller.Parameters[index].Type != type)
        {
            Host.Log.Warning($"Animator '{Name}' has no {type} parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.", this);
            return;
        }

        _values[index] = value;
    }

    private float Get(int hash)
    {
        var index = IsInitialized ? _controller!.ParameterIndex(hash) : -1;
        return index >= 0 ? _values[index] : 0f;
    }

    private struct LayerRun
    {
        public int State;
        public float Time;
        public float LastClipTime;
        public ClipBinding? Binding;
    }
}
