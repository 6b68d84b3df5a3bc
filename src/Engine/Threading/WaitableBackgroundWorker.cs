using System.ComponentModel;

namespace Engine.Threading;

/// <summary>
/// A background worker (a body on a pool thread; progress and completion posted to the given context,
/// the main thread's, whatever context the starting code happens to run under) that can also be waited
/// for: quitting lets a running body finish instead of writing beside it, and the main thread cannot
/// wait for the completion it would pump itself.
/// </summary>
public sealed class WaitableBackgroundWorker : BackgroundWorker
{
    private readonly ManualResetEventSlim _idle = new(initialState: true);
    private readonly SynchronizationContext _completionContext;

    public WaitableBackgroundWorker(SynchronizationContext completionContext)
    {
        ArgumentNullException.ThrowIfNull(completionContext);
        _completionContext = completionContext;
    }

    /// <summary>Whether the body is running now (the completion may still be on its way to the main thread).</summary>
    public bool IsWorking => !_idle.IsSet;

    /// <summary>Starts the body with the argument; throws, as the worker does, when it is already busy.</summary>
    public void Start(object? argument)
    {
        // A start refused because a body still runs must leave that body waitable.
        var reset = !IsBusy;
        if (reset)
        {
            _idle.Reset();
        }

        // The worker reports to the context that is current when it starts.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_completionContext);
        try
        {
            RunWorkerAsync(argument);
        }
        catch
        {
            if (reset)
            {
                _idle.Set();
            }

            throw;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Waits at most the given time for a running body to return; true when none runs.</summary>
    public bool WaitForBody(int millisecondsTimeout) => _idle.Wait(Math.Max(0, millisecondsTimeout));

    /// <summary>What the last body that returned stored as its result; none when it threw.</summary>
    public object? LastResult { get; private set; }

    /// <summary>What the last body threw; none when it returned.</summary>
    public Exception? LastError { get; private set; }

    protected override void OnDoWork(DoWorkEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        try
        {
            base.OnDoWork(e);
            (LastResult, LastError) = (e.Result, null);
        }
        catch (Exception exception)
        {
            (LastResult, LastError) = (null, exception);
            throw;
        }
        finally
        {
            // Set last: a waiter that sees the body done sees its outcome too.
            _idle.Set();
        }
    }

    protected override void Dispose(bool disposing)
    {
        // A body still running sets the event later; it stays undisposed for it.
        if (disposing && _idle.IsSet)
        {
            _idle.Dispose();
        }

        base.Dispose(disposing);
    }
}
