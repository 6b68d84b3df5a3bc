using System.Diagnostics;

namespace Gravelisk.Benchmarks.Match;

/// <summary>
/// Frames of the match while moves play out, run with <c>-- match-quick</c>: the mean wall time per frame,
/// the slowest frames, the processor time of the whole process per frame (garbage collection and every
/// other thread included), the bytes allocated per frame and what one frame holds.
/// </summary>
internal static class MatchFrameTiming
{
    public const int Frames = 6000;

    public static void Run()
    {
        using var scene = new MatchFrameScene();
        var times = new double[Frames];
        var offsets = new int[Frames];
        var collected = new bool[Frames];
        var lastMove = scene.Moves;
        var since = 0;
        var movesBefore = scene.Moves;
        using var process = Process.GetCurrentProcess();
        GC.Collect();
        var collections = GC.CollectionCount(0);
        var processorBefore = process.TotalProcessorTime;
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var mainThreadBefore = GC.GetAllocatedBytesForCurrentThread();
        var allocatingFrames = 0;
#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
        var watch = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            var gcs = GC.CollectionCount(0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            scene.Frame();
            times[i] = frame.Elapsed.TotalMilliseconds;
            allocatingFrames += GC.GetAllocatedBytesForCurrentThread() != bytes ? 1 : 0;
            since = scene.Moves != lastMove ? 0 : since + 1;
            lastMove = scene.Moves;
            offsets[i] = since;
            collected[i] = GC.CollectionCount(0) != gcs;
        }

        watch.Stop();
        var mean = watch.Elapsed.TotalMilliseconds / Frames;
#pragma warning restore RS0030
        process.Refresh();
        var processor = (process.TotalProcessorTime - processorBefore).TotalMilliseconds / Frames;
        var allocated = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)Frames;
        var mainThread = (GC.GetAllocatedBytesForCurrentThread() - mainThreadBefore) / (double)Frames;
        var order = Enumerable.Range(0, Frames).OrderByDescending(i => times[i]).Take(6).ToArray();
        Console.WriteLine("slowest: " + string.Join(", ", order.Select(i => $"{times[i]:F2} ms at frame {offsets[i]} of its move{(collected[i] ? " (GC)" : "")}")));
        var byOffset = Enumerable.Range(0, Frames).GroupBy(i => offsets[i]).OrderBy(g => g.Key).Take(45).Select(g => $"{g.Key}:{g.Average(i => times[i]):F2}");
        Console.WriteLine("mean by frame of the move: " + string.Join(" ", byOffset));
        Array.Sort(times);
        var list = scene.Host.LastDrawList;
        Console.WriteLine(
            $"match frame during moves: {mean:F3} ms mean (goal < 0.5), median {times[Frames / 2]:F3}, " +
            $"99th percentile {times[(int)(Frames * 0.99)]:F3} (goal < 1), slowest {times[^1]:F3} ms; {processor:F3} ms of processor time per frame; " +
            $"machine load {MachineLoad.Now()}");
        Console.WriteLine(
            $"allocated: {mainThread:F0} bytes per frame on the main thread (goal 0 in a steady frame), in {allocatingFrames} of {Frames} frames; " +
            $"{allocated:F0} bytes per frame on every thread, {GC.CollectionCount(0) - collections} gen-0 collections");
        Console.WriteLine(
            $"{scene.Moves - movesBefore} moves in {Frames} frames, {scene.AnimatedPieces} pieces animating; last frame: " +
            $"{list.Passes.Length} passes, {list.Items.Length} items, {list.QuadCount} quads, {list.DrawCallCount} draw calls");
        var hand = scene.Board._movementTipHand;
        Console.WriteLine(
            $"bubble speaking: {scene.Bubble.IsMessageBeingDisplayed}, hand sweeping: {hand?.IsShowingTip ?? false}, " +
            $"score {scene.Score}, sparks alive {scene.SparksAlive}");
        foreach (var line in scene.Log.Records.Where(r => r.Level != Engine.Logging.LogLevel.Information).Select(r => r.ToLine()).Distinct().Take(10))
        {
            Console.WriteLine("logged: " + line);
        }
    }
}
