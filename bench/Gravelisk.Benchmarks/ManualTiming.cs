using System.Diagnostics;

namespace Gravelisk.Benchmarks;

/// <summary>
/// Quick single-process figures: the GIF encoder's wall time for a default recording on 1 and 8
/// threads and the process's peak working set,
/// run with <c>-- gif-quick</c>; the engine's time per drawn frame, run with <c>-- draw-quick</c>.
/// </summary>
internal static class ManualTiming
{
    public static void RunGif()
    {
        var frames = BoardPicture.Render(GifEncoderBenchmarks.Width, GifEncoderBenchmarks.Height, GifEncoderBenchmarks.FrameCount);
        string path = Path.Combine(Path.GetTempPath(), $"gravelisk-quick-{Environment.ProcessId}.gif");
        try
        {
            foreach ((int interval, int threads) in new[] { (25, 1), (25, 8), (10, 1), (10, 8) })
            {
                // One warm-up run so the timed runs see jitted code.
                GifEncoderBenchmarks.Encode(frames, interval, threads, path);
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
                    GifEncoderBenchmarks.Encode(frames, interval, threads, path);
                }

                watch.Stop();
                double perRecording = watch.Elapsed.TotalMilliseconds / Runs;
#pragma warning restore RS0030
                process.Refresh();
                double allocated = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)(Runs * frames.Length);
                Console.WriteLine(
                    $"interval {interval}, {threads} thread(s): {perRecording:F0} ms for {frames.Length} frames ({perRecording / frames.Length:F2} ms per frame), " +
                    $"{allocated / 1024:F0} KiB allocated per frame, file {new FileInfo(path).Length / 1024} KiB, " +
                    $"peak working set {process.PeakWorkingSet64 / (1024 * 1024)} MiB (before the timed runs {before / (1024 * 1024)} MiB)");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static void RunDraw()
    {
        foreach (var board in new[] { false, true })
        {
            using var scene = new DrawFrameScene(board);
            for (var i = 0; i < 600; i++)
            {
                scene.Frame();
            }

            const int Frames = 3000;
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Frames; i++)
            {
                scene.Frame();
            }

            watch.Stop();
            double perFrame = watch.Elapsed.TotalMilliseconds / Frames;
#pragma warning restore RS0030
            double allocated = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)Frames;
            var list = scene.Host.LastDrawList;
            Console.WriteLine(
                $"{(board ? "board of 56 pieces on 56 cells" : "busy scene")}: {perFrame:F3} ms per frame, {allocated:F0} bytes allocated per frame; " +
                $"{list.Passes.Length} passes, {list.Items.Length} items, {list.QuadCount} quads, {scene.DrawCalls} draw calls");
        }
    }
}
