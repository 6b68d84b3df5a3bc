namespace Engine.Platform;

/// <summary>Answers on pool threads after a real delay, as the hosted kits do.</summary>
public sealed class PoolKitScheduler : KitScheduler
{
    public override void Post(TimeSpan delay, Action answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (delay <= TimeSpan.Zero)
        {
            ThreadPool.QueueUserWorkItem(static state => ((Action)state!)(), answer);
            return;
        }

        _ = Task.Delay(delay).ContinueWith(_ => answer(), TaskScheduler.Default);
    }
}
