using System.Diagnostics;

namespace Gravelisk.Benchmarks;

/// <summary>
/// Quick single-process figures: the GIF encoder's time per frame and the process's peak working set,
/// run with <c>-- gif-quick</c>; the engine's time per drawn frame, run with <c>-- draw-quick</c>; the
/// animation step of 300 two-layer animators, run with <c>-- anim-quick</c>.
/// </summary>
internal static class ManualTiming
{
    public static void RunGif()
    {
        var frames = BoardPicture.Render(GifEncoderBenchmarks.Width, GifEncoderBenchmarks.Height, GifEncoderBenchmarks.FrameCount);
        string path = Path.Combine(Path.GetTempPath(), $"gravelisk-quick-{Environment.ProcessId}.gif");
        try
        {
            foreach (int interval in new[] { 25, 10 })
            {
                // One warm-up run so the timed runs see jitted code.
                GifEncoderBenchmarks.Encode(frames, interval, path);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                using var process = Process.GetCurrentProcess();
                process.Refresh();
                long before = process.PeakWorkingSet64;
                long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

                const int Runs = 3;
#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
                var watch = Stopwatch.StartNew();
                for (int run = 0; run < Runs; run++)
                {
                    GifEncoderBenchmarks.Encode(frames, interval, path);
                }

                watch.Stop();
                double perFrame = watch.Elapsed.TotalMilliseconds / (Runs * frames.Length);
#pragma warning restore RS0030
                process.Refresh();
                double allocated = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)(Runs * frames.Length);
                Console.WriteLine(
                    $"interval {interval}: {perFrame:F2} ms per frame, {allocated / 1024:F0} KiB allocated per frame, " +
                    $"file {new FileInfo(path).Length / 1024} KiB, peak working set {process.PeakWorkingSet64 / (1024 * 1024)} MiB (before the timed runs {before / (1024 * 1024)} MiB)");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static void RunDraw()
    {
        using var scene = new DrawFrameScene();
        var (perFrame, allocated) = Time(scene.Frame, warmUp: 600, frames: 3000);
        var list = scene.Host.LastDrawList;
        Console.WriteLine(
            $"{perFrame:F3} ms per frame, {allocated:F0} bytes allocated per frame; " +
            $"{list.Passes.Length} passes, {list.Items.Length} items, {list.QuadCount} quads");
    }

    public static void RunAnimation()
    {
        using var scene = new Animation.AnimatorScene();
        var (perFrame, allocated) = Time(scene.Step, warmUp: 2000, frames: 20000);
        Console.WriteLine($"{perFrame:F4} ms per frame for {Animation.AnimatorScene.Pieces} animators with two layers, {allocated:F0} bytes allocated per frame");
    }

    /// <summary>Milliseconds and bytes allocated per call of <paramref name="frame"/>, after warming up.</summary>
    private static (double PerFrame, double Allocated) Time(Action frame, int warmUp, int frames)
    {
        for (var i = 0; i < warmUp; i++)
        {
            frame();
        }

        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        watch.Stop();
        double perFrame = watch.Elapsed.TotalMilliseconds / frames;
#pragma warning restore RS0030
        return (perFrame, (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)frames);
    }
}
