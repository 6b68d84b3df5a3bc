using System.Diagnostics;

namespace Gravelisk.Benchmarks;

/// <summary>
/// Frames timed one by one, as the frame benchmarks share it: each frame's wall time and whether it allocated on
/// the main thread or saw a gen-0 collection, and for the whole run the mean, the processor time per frame (every
/// thread and the collector included) and the bytes allocated per frame.
/// </summary>
internal sealed class FrameRun
{
    private FrameRun(double[] times, double mean, double processor, double allocated, double mainThread, int allocatingFrames, int collections)
    {
        Times = times;
        Sorted = (double[])times.Clone();
        Array.Sort(Sorted);
        Mean = mean;
        ProcessorPerFrame = processor;
        AllocatedPerFrame = allocated;
        MainThreadPerFrame = mainThread;
        AllocatingFrames = allocatingFrames;
        Collections = collections;
    }

    /// <summary>One frame as it was measured, told to the benchmark right after it.</summary>
    public readonly record struct Sample(int Index, double Milliseconds, bool Allocated, bool Collected);

    /// <summary>Each frame's milliseconds, in the order they ran.</summary>
    public double[] Times { get; }

    /// <summary>The same, slowest last.</summary>
    public double[] Sorted { get; }

    public int Frames => Times.Length;

    public double Mean { get; }

    public double Median => Sorted[Frames / 2];

    public double Percentile99 => Sorted[(int)(Frames * 0.99)];

    public double Slowest => Sorted[^1];

    public double ProcessorPerFrame { get; }

    public double AllocatedPerFrame { get; }

    public double MainThreadPerFrame { get; }

    public int AllocatingFrames { get; }

    public int Collections { get; }

    public static FrameRun Measure(int frames, Action frame, Action<Sample>? observe = null)
    {
        var times = new double[frames];
        using var process = Process.GetCurrentProcess();
        GC.Collect();
        var collections = GC.CollectionCount(0);
        var processorBefore = process.TotalProcessorTime;
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var mainThreadBefore = GC.GetAllocatedBytesForCurrentThread();
        var allocatingFrames = 0;
#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
        var watch = Stopwatch.StartNew();
        var single = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var gcs = GC.CollectionCount(0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            single.Restart();
            frame();
            times[i] = single.Elapsed.TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() != bytes;
            allocatingFrames += allocated ? 1 : 0;
            observe?.Invoke(new Sample(i, times[i], allocated, GC.CollectionCount(0) != gcs));
        }

        watch.Stop();
        var mean = watch.Elapsed.TotalMilliseconds / frames;
#pragma warning restore RS0030
        process.Refresh();
        return new FrameRun(
            times,
            mean,
            (process.TotalProcessorTime - processorBefore).TotalMilliseconds / frames,
            (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)frames,
            (GC.GetAllocatedBytesForCurrentThread() - mainThreadBefore) / (double)frames,
            allocatingFrames,
            GC.CollectionCount(0) - collections);
    }

    /// <summary>The time figures in one line: the mean (goal &lt; 0.5 ms), median, 99th percentile, slowest, processor time and load.</summary>
    public string TimeLine(string what, string percentileGoal = "") =>
        $"{what}: {Mean:F3} ms mean (goal < 0.5), median {Median:F3}, " +
        $"99th percentile {Percentile99:F3}{percentileGoal}, slowest {Slowest:F3} ms; {ProcessorPerFrame:F3} ms of processor time per frame; " +
        $"machine load {MachineLoad.Now()}";

    /// <summary>The allocation figures in one line; <paramref name="frames"/> says more of the frames that allocated.</summary>
    public string AllocationLine(string frames = "") =>
        $"allocated: {MainThreadPerFrame:F0} bytes per frame on the main thread (goal 0 in a steady frame), in {AllocatingFrames} of {Frames} frames{frames}; " +
        $"{AllocatedPerFrame:F0} bytes per frame on every thread, {Collections} gen-0 collections";
}
