namespace Engine.Platform;

/// <summary>
/// Where the local stand-ins of the online kits deliver their answers: the real kits answer later and
/// on threads of their own, so the stand-ins never answer inside the call that asked.
/// </summary>
public abstract class KitScheduler
{
    /// <summary>Runs the answer after the delay, on whatever thread this scheduler answers on.</summary>
    public abstract void Post(TimeSpan delay, Action answer);
}
