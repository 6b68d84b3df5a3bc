using Engine.Loop;
using Engine.Objects;

namespace Orvandel.Core;

/// <summary>Hands an online kit's answer, which may arrive on one of the kit's threads, to the main thread.</summary>
internal static class KitAnswerDispatch
{
    /// <summary>Through the dispatcher (at once when already on the main thread); without one, through the host's main-thread context.</summary>
    public static void ToMainThread(EngineHost? host, Action action)
    {
        var dispatcher = Factory.GetManager<DispatchManager>();
        if (EngineObject.Exists(dispatcher))
        {
            dispatcher!.EnqueueAsync(action);
        }
        else if (host is null || host.IsMainThread)
        {
            action();
        }
        else
        {
            host.SyncContext.Post(static state => ((Action)state!)(), action);
        }
    }
}
