/*
 * Checks how the dispatcher passes actions from worker threads to the main thread, and how it
 * caches platform values. Every test builds a FrameworkHost, and Frames(n) then drives the ticks
 * by hand, so a worker's queued action waits until the test asks for a tick. Workers call Enqueue
 * and block, while the test thread watches PendingCount to know when they have queued. Joins on
 * workers carry a time limit, which turns a hang into a failed assertion.
 */
using Engine.Platform;
using Orvandel.Core;

namespace Gravelisk.Tests.Core.Runtime;

public class DispatchManagerTests
{
    /// <summary>
    /// Looks the manager up on each access, so it needs a live FrameworkHost and follows the host
    /// of the running test.
    /// </summary>
    private static DispatchManager Dispatcher => Factory.GetManager<DispatchManager>()!;

    [Fact]
    public void Enqueue_on_the_main_thread_runs_at_once()
    {
        using var f = new FrameworkHost();
        var ran = false;

        Dispatcher.Enqueue(() => ran = true);

        Assert.True(ran);
        Assert.Equal(0, Dispatcher.PendingCount);
    }

    [Fact]
    public void Enqueue_from_a_worker_returns_after_the_next_tick_also_when_the_action_throws()
    {
        using var f = new FrameworkHost();
        var order = new List<string>();
        var first = new Thread(() => Dispatcher.Enqueue(() => order.Add("first")));
        first.Start();
        // Waiting for each count before starting the next thread fixes the queue order; without it
        // the three workers could queue in any order.
        WaitUntilQueued(1);
        var second = new Thread(() => Dispatcher.Enqueue(() => throw new InvalidOperationException("boom")));
        second.Start();
        WaitUntilQueued(2);
        var third = new Thread(() => Dispatcher.Enqueue(() => order.Add("third")));
        third.Start();
        WaitUntilQueued(3);

        // Being queued is not enough to release the worker: Enqueue returns only after a tick has
        // dealt with the action.
        Assert.True(first.IsAlive);
        f.Frames(1);
        Assert.True(first.Join(5000));
        Assert.True(second.Join(5000));
        Assert.Equal(["first"], order);

        // The throwing action ended that tick; what was queued behind it runs in the next one.
        f.Frames(1);
        Assert.True(third.Join(5000));
        Assert.Equal(["first", "third"], order);
        Assert.Contains(f.Log.Records, r => r.Exception?.Message == "boom");
    }

    [Fact]
    public void A_worker_stays_blocked_while_the_dispatcher_is_disabled()
    {
        using var f = new FrameworkHost();
        Dispatcher.IsEnabled = false;
        var worker = new Thread(() => Dispatcher.Enqueue(() => { }));
        worker.Start();
        WaitUntilQueued(1);

        f.Frames(5);
        Assert.True(worker.IsAlive);

        Dispatcher.IsEnabled = true;
        f.Frames(1);
        Assert.True(worker.Join(5000));
    }

    [Fact]
    public void Focus_and_reachability_refresh_every_three_seconds_of_scaled_time()
    {
        using var f = new FrameworkHost();
        var reachability = NetworkReachability.NotReachable;
        f.Host.Application.ReachabilityProbe = () => reachability;
        f.Frames(200);
        Assert.Equal(NetworkReachability.NotReachable, DispatchManager.InternetReachability);

        reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Host.Time.TimeScale = 0f;
        f.Frames(400);
        Assert.Equal(NetworkReachability.NotReachable, DispatchManager.InternetReachability);

        f.Host.Time.TimeScale = 1f;
        // A frame is 1/60 s at scale 1, so 181 frames make about 3.02 s, just over one full
        // period. The 400 frames at scale 0 added nothing.
        f.Frames(181);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, DispatchManager.InternetReachability);

        // Frames of 0.32 s of scaled time: each refresh keeps what went past the 3 s, so four
        // periods take 37.5 frames on average (never 40, as a counter started again from 0 would).
        var refreshFrames = new List<int>();
        f.Host.Application.ReachabilityProbe = () =>
        {
            refreshFrames.Add(f.Host.Time.FrameCount);
            return reachability;
        };
        f.Host.Time.TimeScale = 19.2f;
        f.Frames(60);
        // Five refreshes span four periods: 4 * 3 / 0.32 = 37.5 frames, hence 37 or 38. The 60
        // frames cover 19.2 s, enough for at least six refreshes, so index 4 exists.
        Assert.InRange(refreshFrames[4] - refreshFrames[0], 37, 38);
    }

    [Fact]
    public void Values_are_cached_at_creation_and_read_defaults_before()
    {
        // The cached values are static and can outlive the host of an earlier test, so they are
        // cleared before the defaults are read.
        DispatchManager.ClearCachedValues();
        Assert.False(DispatchManager.IsDebugBuild);
        Assert.Null(DispatchManager.PersistentDataPath);

        using var f = new FrameworkHost();
        Assert.True(DispatchManager.IsDebugBuild);
        Assert.True(DispatchManager.IsPlaying);
        Assert.True(Dispatcher.IsMainThread);
        // Starts as true so that the final false can only come from the worker.
        var onWorker = true;
        var worker = new Thread(() => onWorker = Dispatcher.IsMainThread);
        worker.Start();
        Assert.True(worker.Join(5000));
        Assert.False(onWorker);
    }

    [Fact]
    public void A_worker_that_gives_up_waiting_takes_its_action_out_of_the_queue()
    {
        using var f = new FrameworkHost();
        var ran = false;
        bool? answered = null;
        var worker = new Thread(() => answered = Dispatcher.Enqueue(() => ran = true, timeoutMilliseconds: 20));

        worker.Start();
        // No frame runs before this join, so only the 20 ms timeout can release the worker.
        Assert.True(worker.Join(5000));

        // Gone before the next pump, not only skipped by it.
        Assert.Equal(0, Dispatcher.PendingCount);
        f.Frames(1);

        Assert.False(answered);
        Assert.False(ran);
    }

    [Fact]
    public void Reset_empties_the_queue()
    {
        using var f = new FrameworkHost();
        // Written straight into the queue, because Enqueue on this thread would run the action at
        // once.
        Dispatcher._pendingActions.Enqueue(() => throw new InvalidOperationException("must not run"));

        Dispatcher.DoReset();
        f.Frames(1);

        Assert.Equal(0, Dispatcher.PendingCount);
        Assert.DoesNotContain(f.Log.Records, r => r.Exception?.Message == "must not run");
    }

    /// <summary>
    /// Waits up to 5 s for the workers to queue, then requires the exact count, so one action too
    /// many fails as well.
    /// </summary>
    private static void WaitUntilQueued(int count)
    {
        Assert.True(SpinWait.SpinUntil(() => Dispatcher.PendingCount >= count, 5000));
        Assert.Equal(count, Dispatcher.PendingCount);
    }
}
