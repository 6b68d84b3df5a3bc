namespace Engine.Platform;

/// <summary>
/// Answers after a real delay on the thread of a synchronization context (the host's main thread): for
/// kits whose callbacks the game expects on its main thread, as the purchase and ads services give them.
/// </summary>
public sealed class ContextKitScheduler : KitScheduler
{
    private readonly SynchronizationContext _context;

    public ContextKitScheduler(SynchronizationContext context) => _context = context ?? throw new ArgumentNullException(nameof(context));

    public override void Post(TimeSpan delay, Action answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (delay <= TimeSpan.Zero)
        {
            _context.Post(static state => ((Action)state!)(), answer);
            return;
        }

        _ = Task.Delay(delay).ContinueWith(_ => _context.Post(static state => ((Action)state!)(), answer), TaskScheduler.Default);
    }
}
