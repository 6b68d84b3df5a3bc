/*
 * Checks that work handed to the host's synchronization context, by posting, sending, awaiting or
 * through a BackgroundWorker, runs on the thread that built the host, with other threads' work
 * waiting there for a frame. Each test builds a TestHost on its own thread, which thereby becomes
 * the main thread, queues work, then pumps frames and reads what the callbacks recorded. The frame
 * number noted inside a callback tells which pump ran it. Where work arrives at an unknown moment
 * the test pumps through RunFramesUntil; otherwise it runs a fixed number of frames.
 */
using System.ComponentModel;
using Engine.Tests.Support;

namespace Engine.Tests.Threading;

public sealed class MainThreadSynchronizationContextTests
{
    /// <summary>
    /// Bounds the joins and waits on other threads, so that a lost signal fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Runs frames until <paramref name="done"/> holds, yielding the processor to other threads in between.</summary>
    private static int RunFramesUntil(TestHost t, Func<bool> done, int maxFrames = 100_000)
    {
        var frames = 0;
        while (!done() && frames < maxFrames)
        {
            t.RunFrames(1);
            frames++;
            Thread.Yield();
        }

        // The condition is checked again because the loop also ends at the frame limit. A
        // condition that holds from the start costs no frame and returns 0.
        Assert.True(done(), $"not done after {frames} frames");
        return frames;
    }

    [Fact]
    public void TheHostRecordsTheMainThreadAndInstallsItsContextOnIt()
    {
        using var t = new TestHost();
        // Stays null if the thread body does not get as far as the assignment, and Assert.False
        // rejects null as well as true.
        bool? onWorker = null;
        var worker = new Thread(() => onWorker = t.Host.IsMainThread || t.Host.SyncContext.IsMainThread);

        worker.Start();

        Assert.True(worker.Join(Patience));
        Assert.False(onWorker);
        Assert.Same(Thread.CurrentThread, t.Host.MainThread);
        Assert.True(t.Host.IsMainThread);
        Assert.Same(t.Host.SyncContext, SynchronizationContext.Current);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABackgroundWorkersProgressAndCompletionArriveOnTheMainThreadDuringFrames(bool fails)
    {
        using var t = new TestHost();
        var main = Thread.CurrentThread;
        var progress = new List<(int Percent, bool OnMain, int Frame)>();
        RunWorkerCompletedEventArgs? completion = null;
        var completedOnMain = false;
        using var worked = new ManualResetEventSlim();
        using var worker = new BackgroundWorker { WorkerReportsProgress = true };
        worker.DoWork += (_, e) =>
        {
            worker.ReportProgress(50);
            worker.ReportProgress(100);
            // Set only after both reports are posted, so the waiting test knows that the two are
            // queued before the first frame.
            worked.Set();
            if (fails)
            {
                throw new InvalidOperationException("work failed");
            }

            e.Result = 42;
        };
        worker.ProgressChanged += (_, e) => progress.Add((e.ProgressPercentage, Thread.CurrentThread == main, t.Host.Time.FrameCount));
        worker.RunWorkerCompleted += (_, e) =>
        {
            completion = e;
            completedOnMain = Thread.CurrentThread == main;
        };

        // BackgroundWorker captures the current synchronization context here, so it has to start
        // on the main thread after the host has installed its own.
        worker.RunWorkerAsync();
        Assert.True(worked.Wait(Patience));
        Assert.Empty(progress);

        // The completion is posted after the signal, so the frame it lands in is not fixed. The
        // two reports were queued earlier and must both show frame 1.
        RunFramesUntil(t, () => completion is not null);

        Assert.Equal([(50, true, 1), (100, true, 1)], progress);
        Assert.True(completedOnMain);
        if (fails)
        {
            Assert.Equal("work failed", completion!.Error!.Message);
        }
        else
        {
            // Result is read only on success, since its getter throws when Error is set.
            Assert.Null(completion!.Error);
            Assert.Equal(42, completion.Result);
        }
    }

    [Fact]
    public void WorkPostedFromAnyThreadRunsOnTheMainThreadAtTheNextPump()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var context = t.Host.SyncContext;
        var poster = new Thread(() => context.Post(_ =>
        {
            journal.Add($"posted {t.Host.IsMainThread} {t.Host.Time.FrameCount}");
            // Posted while the pump is running, so it must wait for the next frame: the journal
            // shows 2, not 1. This keeps work that posts itself again from holding one frame
            // forever.
            context.Post(_ => journal.Add($"posted by posted work {t.Host.Time.FrameCount}"), null);
        }, null));

        poster.Start();
        Assert.True(poster.Join(Patience));
        Assert.Empty(journal);
        Assert.Equal(1, context.PendingCount);

        t.RunFrames(2);

        Assert.Equal(["posted True 1", "posted by posted work 2"], journal);
    }

    [Fact]
    public void SendFromAWorkerWaitsForTheMainThreadAndSendOnTheMainThreadRunsAtOnce()
    {
        using var t = new TestHost();
        var context = t.Host.SyncContext;
        bool? ranOnMain = null;
        var sender = new Thread(() => context.Send(_ => ranOnMain = t.Host.IsMainThread, null));
        sender.Start();

        // Send blocks the worker until its callback has run, so the frames must come before the
        // join. Joining first would wait out Patience with the callback still queued.
        RunFramesUntil(t, () => ranOnMain is not null);
        Assert.True(sender.Join(Patience));
        Assert.True(ranOnMain);

        var inline = false;
        // No frame runs before the assertion: a queued Send would block the very thread that has
        // to pump it.
        context.Send(_ => inline = true, null);
        Assert.True(inline);
    }

    [Fact]
    public void AnAwaitedContinuationComesBackOnTheMainThreadInAFrame()
    {
        using var t = new TestHost();
        var journal = new List<string>();

        async Task Flow()
        {
            journal.Add("before");
            await Task.Yield();
            journal.Add($"after {t.Host.IsMainThread} {t.Host.Time.FrameCount}");
        }

        // Runs on this thread up to Task.Yield, which posts the rest to the current context, the
        // host's.
        var flow = Flow();
        Assert.Equal(["before"], journal);

        t.RunFrames(1);

        Assert.True(flow.IsCompleted);
        Assert.Equal(["before", "after True 1"], journal);
    }

    [Fact]
    public void AFailingPostedCallbackIsLoggedAndTheRestRun()
    {
        using var t = new TestHost();
        var ran = false;
        // Queued first, so an exception that escaped the pump would keep the second callback from
        // running.
        t.Host.SyncContext.Post(_ => throw new InvalidOperationException("posted work failed"), null);
        t.Host.SyncContext.Post(_ => ran = true, null);

        t.RunFrames(1);

        Assert.True(ran);
        Assert.Equal("posted work failed", Assert.Single(t.Errors).Message);
    }
}
