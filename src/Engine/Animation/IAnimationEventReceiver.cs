namespace Engine.Animation;

/// <summary>A component on an animated node that hears its clips' events.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}
