using System.Diagnostics;

namespace Gravelisk.Benchmarks.Map;

/// <summary>
/// Frames of the map while the marker walks and the camera glides, run with <c>-- map-quick</c>: the mean wall
/// time per frame, the median, the 99th percentile and the slowest, the processor time per frame, the bytes
/// allocated per frame and what one frame holds.
/// </summary>
internal static class MapFrameTiming
{
    public const int Frames = 6000;

    public static void Run()
    {
        using var scene = new MapFrameScene();
        var times = new double[Frames];
        var walks = scene.Walks;
        var flings = scene.Flings;
        using var process = Process.GetCurrentProcess();
        GC.Collect();
        var collections = GC.CollectionCount(0);
        var processorBefore = process.TotalProcessorTime;
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var mainThreadBefore = GC.GetAllocatedBytesForCurrentThread();
        var allocatingFrames = 0;
        var allocatingArrivals = 0;
#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
        var watch = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            scene.Frame();
            times[i] = frame.Elapsed.TotalMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() != bytes)
            {
                allocatingFrames++;
                allocatingArrivals += scene.Map.Player!.Orientation == Orvandel.Gravelisk.Scenes.MapScene.MapPlayerHandler.TimeOrientations.Still ? 1 : 0;
            }
        }

        watch.Stop();
        var mean = watch.Elapsed.TotalMilliseconds / Frames;
#pragma warning restore RS0030
        process.Refresh();
        var processor = (process.TotalProcessorTime - processorBefore).TotalMilliseconds / Frames;
        var allocated = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)Frames;
        var mainThread = (GC.GetAllocatedBytesForCurrentThread() - mainThreadBefore) / (double)Frames;
        Array.Sort(times);
        var list = scene.Host.LastDrawList;
        Console.WriteLine(
            $"map frame while walking and gliding: {mean:F3} ms mean (goal < 0.5), median {times[Frames / 2]:F3}, " +
            $"99th percentile {times[(int)(Frames * 0.99)]:F3}, slowest {times[^1]:F3} ms; {processor:F3} ms of processor time per frame; " +
            $"machine load {MachineLoad.Now()}");
        Console.WriteLine(
            $"allocated: {mainThread:F0} bytes per frame on the main thread (goal 0 in a steady frame), in {allocatingFrames} of {Frames} frames " +
            $"({allocatingArrivals} of them a walk's arrival); {allocated:F0} bytes per frame on every thread, {GC.CollectionCount(0) - collections} gen-0 collections");
        Console.WriteLine(
            $"{scene.Walks - walks} walks and {scene.Flings - flings} flings in {Frames} frames; {scene.Map.Trail!.Steps.Count} steps; last frame: " +
            $"{list.Passes.Length} passes, {list.Items.Length} items, {list.QuadCount} quads, {list.DrawCallCount} draw calls");
        foreach (var line in scene.Log.Records.Where(r => r.Level != Engine.Logging.LogLevel.Information).Select(r => r.ToLine()).Distinct().Take(10))
        {
            Console.WriteLine("logged: " + line);
        }
    }
}
