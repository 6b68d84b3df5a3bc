using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Threading;

/// <summary>
/// The main thread's synchronization context: work posted from any thread (background workers'
/// completion and progress, awaited continuations) runs on the main thread when the host pumps it.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State, ManualResetEventSlim? Done)> _queue = new();
    private readonly EngineLog _log;

    public MainThreadSynchronizationContext(Thread mainThread, EngineLog log)
    {
        MainThread = mainThread;
        _log = log;
    }

    public Thread MainThread { get; }

    public bool IsMainThread => Thread.CurrentThread == MainThread;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state, null));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        _queue.Enqueue((d, state, done));
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the call; work queued by that work waits for the next pump.</summary>
    public void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception exception)
            {
                _log.Exception(exception);
            }
            finally
            {
                item.Done?.Set();
            }
        }
    }
}
