using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Gravelisk.Desktop;

namespace Gravelisk.Tests.Desktop;

/// <summary>The run stats a soak reads: the slowest frame outside scene loads, told apart from a load's frames.</summary>
public sealed class RunStatsTests
{
    [Fact]
    public void A_frame_that_loads_a_scene_and_the_one_after_count_apart_from_the_slowest_frame_outside_loads()
    {
        var log = new MemoryLogSink();
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });
        host.Log.AddSink(log);
        host.Scenes.Register("Next", _ => { });
        var clock = new ManualClock();
        using var stats = new RunStats(host, clock);

        void Frame(double seconds)
        {
            stats.BeginFrame();
            host.RunFrames(1);
            clock.Advance(seconds);
            stats.EndFrame();
        }

        Frame(0.1);
        Assert.True(host.Scenes.LoadScene("Next"));
        Frame(0.9);
        Frame(0.5);
        Frame(0.26);
        Assert.DoesNotContain(log.Records, r => r.Message.StartsWith("Run stats:", StringComparison.Ordinal));

        // The time between frames is no frame's: the line comes with the first frame past 30 s.
        clock.Advance(RunStats.IntervalSeconds);
        Frame(0.01);
        var line = Assert.Single(log.Records, r => r.Message.StartsWith("Run stats:", StringComparison.Ordinal)).Message;
        Assert.EndsWith("5 frames in 32 s, the slowest 260 ms outside scene loads, 900 ms with one.", line);
        Assert.Matches(@"^Run stats: GC heap \d+\.\d MB, \d+\.\d MB live after a full collection, working set \d+\.\d MB, ", line);
    }

    [Fact]
    public void The_live_heap_is_what_a_full_collection_keeps_and_not_the_garbage_before_it()
    {
        // Large enough that other tests' hosts, made and dropped meanwhile, cannot hide the difference.
        byte[]? kept = new byte[256 * 1048576];
        var withKept = RunStats.LiveHeapMegabytes();
        GC.KeepAlive(kept);
        kept = null;
        var without = RunStats.LiveHeapMegabytes();
        Assert.True(withKept - without > 200, $"{withKept:0.0} MB live with the array, {without:0.0} MB without");
    }
}
