/*
 * Times chosen workloads with a stopwatch in the current process and prints the results to the
 * console. Each public method is a separate entry point that keeps no state between calls: it
 * builds its input, runs the work untimed first, measures it and releases what it made. The draw
 * and animation runs hand their frame delegate to the shared timing helper, while the GIF, mixer
 * and music runs keep their own loops because they work per recording, per block or per played
 * second. Allocation figures are differences of the runtime's process-wide counter, so they
 * include work done on other threads.
 */
using System.Diagnostics;

namespace Gravelisk.Benchmarks;

/// <summary>
/// Quick single-process figures: the GIF encoder's wall time for a default recording on 1 and 8
/// threads and the process's peak working set, run with <c>-- gif-quick</c>; the engine's time per
/// drawn frame, run with <c>-- draw-quick</c>; the memory a three-minute music track takes streamed
/// and in memory, run with <c>-- stream-quick</c>; the animation step of 300 two-layer animators, run
/// with <c>-- anim-quick</c>; the mixer's 10 ms block at pitch 1 and 1.05, run with <c>-- mixer-quick</c>.
/// </summary>
internal static class ManualTiming
{
    /// <summary>
    /// Renders the frames once and encodes them under four pairs of sample interval and thread
    /// count, all to one temporary path, so the file size printed for a pair is that of its last
    /// run.
    /// </summary>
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
                // Clears the warm-up's garbage and lets its finalizers run, so that this work is
                // less likely to fall inside the timed runs.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                using var process = Process.GetCurrentProcess();
                process.Refresh();
                // The peak covers the process's whole life and never falls, so a later pair
                // inherits the peak of earlier ones. Only a rise from this value to the one
                // printed after the runs belongs to the timed runs.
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
                // The process object caches its figures; without this refresh the peak printed
                // below would be the one read before the runs.
                process.Refresh();
                // Divides by every frame encoded, so 3 runs of 45 frames share the bytes among
                // 135.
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

    /// <summary>
    /// Measures each pitch on its own bench object, calling its setup and cleanup by hand around
    /// the loops.
    /// </summary>
    public static void RunMixer()
    {
        foreach (var pitch in new[] { 1f, 1.05f })
        {
            var bench = new Audio.MixerBenchmarks { Pitch = pitch };
            bench.Setup();
            try
            {
                const int Blocks = 20000;
                // A tenth of the timed count, 2000 blocks, runs untimed first.
                for (var i = 0; i < Blocks / 10; i++)
                {
                    bench.RenderTenMilliseconds();
                }

#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < Blocks; i++)
                {
                    bench.RenderTenMilliseconds();
                }

                watch.Stop();
                // Milliseconds times 1000 gives microseconds: 400 ms over 20000 blocks prints 20.0
                // us.
                Console.WriteLine($"pitch {pitch}: {watch.Elapsed.TotalMilliseconds * 1000 / Blocks:F1} us per 10 ms block of 32 voices");
#pragma warning restore RS0030
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }

    public static void RunDraw()
    {
        foreach (var board in new[] { false, true })
        {
            using var scene = new DrawFrameScene(board);
            var (perFrame, allocated) = Time(scene.Frame, warmUp: 600, frames: 3000);
            // Read after timing, so the counts describe the last frame drawn, while time and bytes
            // are means over 3000 frames.
            var list = scene.Host.LastDrawList;
            Console.WriteLine(
                $"{(board ? "board of 56 pieces on 56 cells" : "busy scene")}: {perFrame:F3} ms per frame, {allocated:F0} bytes allocated per frame; " +
                $"{list.Passes.Length} passes, {list.Items.Length} items, {list.QuadCount} quads, {scene.DrawCalls} draw calls");
        }
    }

    /// <summary>
    /// Writes the track to a file, plays it in both load modes and deletes it even when a run
    /// throws.
    /// </summary>
    public static void RunStream()
    {
        var path = Audio.MusicTrackFile.Write();
        try
        {
            Console.WriteLine($"track: {Audio.MusicTrackFile.Seconds} s, stereo {Audio.MusicTrackFile.Rate} Hz 16-bit, file {new FileInfo(path).Length / (1024.0 * 1024):F1} MiB");

            // A first run of each so the measured ones see jitted code.
            Audio.MusicStreamingBenchmarks.Play(path, Engine.Audio.AudioClipLoadMode.Streaming, null);
            foreach (var mode in new[] { Engine.Audio.AudioClipLoadMode.Streaming, Engine.Audio.AudioClipLoadMode.Immediate })
            {
                // Collected first, so the heap figures below count only what this mode adds.
                var baseline = GC.GetTotalMemory(forceFullCollection: true);
                var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                long heap = 0;
                long live = 0;
                var underruns = 0;
                var streams = 0;
#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
                var watch = Stopwatch.StartNew();
                Audio.MusicStreamingBenchmarks.Play(path, mode, (audio, second) =>
                {
                    // The heap as it stands (garbage of the load included), and every 30 s what stays live.
                    heap = Math.Max(heap, GC.GetTotalMemory(forceFullCollection: false) - baseline);
                    // Forcing a full collection leaves only reachable memory to count, unlike the
                    // reading above, which includes garbage.
                    if (second % 30 == 0)
                    {
                        live = Math.Max(live, GC.GetTotalMemory(forceFullCollection: true) - baseline);
                    }

                    // Keeps the latest underrun reading but the highest number of open streams.
                    underruns = audio.StreamUnderruns;
                    streams = Math.Max(streams, audio.OpenStreams);
                });
                watch.Stop();
                var seconds = watch.Elapsed.TotalSeconds;
#pragma warning restore RS0030
                var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
                // The last figure is track length over wall time: 180 s played in 2 s prints 90x.
                Console.WriteLine(
                    $"{mode}: {live / (1024.0 * 1024):F2} MiB live and at most {heap / (1024.0 * 1024):F2} MiB of heap above the start while it plays, " +
                    $"{allocated / (1024.0 * 1024):F2} MiB allocated in all, {streams} stream(s) of {Engine.Audio.Mixing.AudioStream.BufferBytes / 1024} KiB buffers, " +
                    $"{underruns} underruns, played in {seconds:F2} s ({Audio.MusicTrackFile.Seconds / seconds:F0}x real time)");
            }
        }
        finally
        {
            File.Delete(path);
        }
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

        // Read before the watch starts and again after it stops, keeping the cost of the precise
        // counter out of the time.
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
        // The cast keeps fractions: 1500 bytes over 3000 frames is 0.5, where integer division
        // would give 0. The frame count must be above zero.
        return (perFrame, (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)frames);
    }
}
