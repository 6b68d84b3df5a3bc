using Engine.Loop;

namespace Engine.Animation;

/// <summary>Steps every live animator and legacy animation once per frame, in the late-update phase, by the frame's scaled time.</summary>
public sealed class AnimationSystem
{
    private readonly EngineHost _host;
    private readonly List<Animator?> _animators = [];
    private readonly List<LegacyAnimation?> _legacy = [];
    private bool _evaluating;
    private bool _hasGaps;

    internal AnimationSystem(EngineHost host) => _host = host;

    public int AnimatorCount => _animators.Count;

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => Remove(_animators, animator);

    internal void Add(LegacyAnimation animation) => _legacy.Add(animation);

    internal void Remove(LegacyAnimation animation) => Remove(_legacy, animation);

    /// <summary>One step of every active and enabled animator, then every legacy animation.</summary>
    public void Evaluate()
    {
        var deltaTime = _host.Time.DeltaTime;
        _evaluating = true;
        try
        {
            for (var i = 0; i < _animators.Count; i++)
            {
                if (_animators[i] is { IsActiveAndEnabled: true } animator)
                {
                    animator.Evaluate(deltaTime);
                }
            }

            for (var i = 0; i < _legacy.Count; i++)
            {
                if (_legacy[i] is { IsActiveAndEnabled: true } animation)
                {
                    animation.Evaluate(deltaTime);
                }
            }
        }
        finally
        {
            _evaluating = false;
            if (_hasGaps)
            {
                _hasGaps = false;
                _animators.RemoveAll(static a => a is null);
                _legacy.RemoveAll(static a => a is null);
            }
        }
    }

    // An event handler may destroy an animator at once while the lists are walked: its slot is
    // emptied rather than removed, so the ones after it are not skipped for the frame.
    private void Remove<T>(List<T?> list, T item)
        where T : class
    {
        var index = list.IndexOf(item);
        if (index < 0)
        {
            return;
        }

        if (_evaluating)
        {
            list[index] = null;
            _hasGaps = true;
        }
        else
        {
            list.RemoveAt(index);
        }
    }
}
