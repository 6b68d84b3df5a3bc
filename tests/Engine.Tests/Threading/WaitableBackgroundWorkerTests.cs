using Engine.Tests.Support;
using Engine.Threading;

namespace Engine.Tests.Threading;

public sealed class WaitableBackgroundWorkerTests
{
    [Fact]
    public void CompletionGoesToTheGivenContextWhateverContextStartsTheWorker()
    {
        using var host = new TestHost();
        var gate = new ManualResetEventSlim(false);
        var completions = new List<int>();
        using var worker = new WaitableBackgroundWorker(host.Host.SyncContext);
        worker.DoWork += (_, e) => gate.Wait();
        worker.RunWorkerCompleted += (_, _) => completions.Add(Environment.CurrentManagedThreadId);

        // A test runner (or any library) may have put its own context in place on the main thread.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new SynchronizationContext());
        try
        {
            worker.Start(null);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.True(worker.IsWorking);
        Assert.False(worker.WaitForBody(20));
        gate.Set();
        Assert.True(worker.WaitForBody(5000));
        Assert.False(worker.IsWorking);
        Assert.Empty(completions);

        // The body's end is signalled just before the worker posts its completion, so pump until it arrives.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.RunFrames(1);
            return completions.Count > 0;
        }, 5000));
        Assert.Equal([Environment.CurrentManagedThreadId], completions);
    }

    [Fact]
    public void AStartRefusedWhileTheBodyRunsLeavesTheWorkerWaitable()
    {
        using var host = new TestHost();
        using var gate = new ManualResetEventSlim(false);
        using var worker = new WaitableBackgroundWorker(host.Host.SyncContext);
        worker.DoWork += (_, _) => gate.Wait();
        worker.Start(null);

        Assert.Throws<InvalidOperationException>(() => worker.Start(null));

        // The first body still runs: a quit that waits for it must not be told it has ended.
        Assert.True(worker.IsWorking);
        Assert.False(worker.WaitForBody(0));
        gate.Set();
        Assert.True(worker.WaitForBody(5000));
    }
}
