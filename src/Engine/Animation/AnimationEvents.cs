using Engine.Objects;

namespace Engine.Animation;

/// <summary>Hands a clip's event to the receivers on the animated node; one that throws is logged and the rest still hear it.</summary>
internal static class AnimationEvents
{
    /// <summary>The node's receivers first, then the component's own handlers.</summary>
    public static void Dispatch<T>(T source, AnimationEvent animationEvent, Action<T, AnimationEvent>? handlers)
        where T : Component
    {
        Dispatch(source, animationEvent);
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(source, animationEvent);
        }
        catch (Exception exception)
        {
            source.Host.Log.Exception(exception, source);
        }
    }

    private static void Dispatch(Component source, AnimationEvent animationEvent)
    {
        var components = source.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IAnimationEventReceiver receiver && !components[i].IsDestroyed)
            {
                try
                {
                    receiver.OnAnimationEvent(animationEvent);
                }
                catch (Exception exception)
                {
                    source.Host.Log.Exception(exception, components[i]);
                }
            }
        }
    }
}
