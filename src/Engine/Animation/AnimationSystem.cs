using Engine.Loop;

namespace Engine.Animation;

/// <summary>Steps every live animator and legacy animation once per frame, in the late-update phase, by the frame's scaled time.</summary>
public sealed class AnimationSystem
{
    private readonly EngineHost _host;
    private readonly List<Animator> _animators = [];
    private readonly List<LegacyAnimation> _legacy = [];

    internal AnimationSystem(EngineHost host) => _host = host;

    public int AnimatorCount => _animators.Count;

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);

    internal void Add(LegacyAnimation animation) => _legacy.Add(animation);

    internal void Remove(LegacyAnimation animation) => _legacy.Remove(animation);

    /// <summary>One step of every active and enabled animator, then every legacy animation.</summary>
    public void Evaluate()
    {
        var deltaTime = _host.Time.DeltaTime;
        for (var i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            if (animator.IsActiveAndEnabled)
            {
                animator.Evaluate(deltaTime);
            }
        }

        for (var i = 0; i < _legacy.Count; i++)
        {
            var animation = _legacy[i];
            if (animation.IsActiveAndEnabled)
            {
                animation.Evaluate(deltaTime);
            }
        }
    }
}
