using Engine.Animation;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// Starts a looping flame (or smoke) animation once, at a set or a random phase, so that flames placed side by
/// side flicker out of step.
/// </summary>
public sealed class CandleFlameHandler : EntityHandlerBase
{
    internal bool _setRandomInitialTime;
    internal float _initialTime;
    internal AnimatorStateDefinition? _state;
    internal Animator? _animator;
    internal bool _isExecutedOnce;

    // An animator whose controller never binds would keep the candle waiting for ever; the watch says so once.
    private readonly AnimationWaitWatch _initializeWatch = new();

    public bool SetInitialTimeAtRandom
    {
        get => _setRandomInitialTime;
        set => _setRandomInitialTime = value;
    }

    /// <summary>The normalised time the animation starts at, kept in [0, 1].</summary>
    public float InitialTime
    {
        get => _initialTime;
        set => _initialTime = Math.Clamp(value, 0f, 1f);
    }

    public bool IsExecutedOnce => _isExecutedOnce;

    protected override void OnAwakeExecuting()
    {
        InitialTime = _initialTime;
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            _animator = null;
            GameException.LogException(this, true, "reference", "No animator found on '{0}'.", nameof(CandleFlameHandler));
        }
    }

    protected override void OnDestroyExecuting() => _animator = null;

    protected override void OnUpdateExecuting()
    {
        if (_isExecutedOnce || _animator is not { } animator || !Exists(animator))
        {
            return;
        }

        if (!animator.IsInitialized)
        {
            _initializeWatch.Check(this, "its animator to be initialized before its flame starts");
            return;
        }

        if (_setRandomInitialTime)
        {
            InitialTime = (float)Host.Random.NextDouble();
        }

        if (_state is { } state)
        {
            animator.Play(state.StateHash, state.LayerId, _initialTime);
        }

        _isExecutedOnce = true;
    }
}
