using System.Diagnostics;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.DevRecording;
using Stages = Orvandel.Core.Cameras.CameraScreenRecorderController.RecordingStages;

namespace Gravelisk.Benchmarks;

/// <summary>
/// A default recording (3 s at 15 fps, 540 by 960) of the busy recording-test scene in a real window,
/// run with <c>-- record-quick</c> inside a screen (xvfb-run for a virtual one). Frames step 1/60 s of
/// game time each, drawn as fast as the back end goes. It gives the main thread's time per frame without
/// a recording, the time a recording adds per recorded frame while it renders into the pooled targets
/// and while it reads them back, and the wall time of the worker's encoding, during which frames go on;
/// the median recorded frame (the frame with its render into a target) stands beside its goal.
/// <c>-- record-quick headless</c> runs the same without a GPU, which leaves the main thread's own share.
/// </summary>
internal static class RecordingTiming
{
    private const int Width = 540;
    private const int Height = 960;

    // A recording takes 46 frames: several of them give medians that one busy moment of the machine moves less.
    private const int MeasuredRecordings = 4;

    public static void Run(bool headless)
    {
        using IWindowBackend window = headless
            ? new HeadlessWindow(Width, Height)
            : RaylibWindow.TryOpen("Gravelisk recording benchmark", Width, Height, targetFps: 0)
                ?? throw new InvalidOperationException("No window: run inside a screen, e.g. xvfb-run -a.");
        string data = Directory.CreateTempSubdirectory("gravelisk-record-bench-").FullName;
        try
        {
            using var host = new EngineHost(new EngineHostOptions
            {
                ApplicationName = "Gravelisk",
                Clock = new ManualClock(),
                Window = window,
                PersistentDataPath = data,
                AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            });
            GameScenes.RegisterAll(host.Scenes);
            host.Scenes.LoadScene(RecordingTestSceneBuilder.SceneName);
            host.RunFrames(1);
            var scene = host.Scenes.ActiveScene;
            var recorder = scene.Roots.Select(n => n.GetComponent<CameraScreenRecorderController>()).First(r => r is not null)!;
            var starter = scene.Roots.Select(n => n.GetComponent<RecordingTestController>()).First(c => c is not null)!;
            starter._startDelay = float.MaxValue;

            List<double> plain = [];
            List<double> capturing = [];
            List<double> between = [];
            List<double> reading = [];
            List<double> encoding = [];
            double encodingWall = 0;
            int taken = 0;
            for (int run = 0; run <= MeasuredRecordings; run++)
            {
                // Warm: the first run pays for jitting and for the pool's first use, and is not counted.
                bool counted = run > 0;
                host.RunFrames(120);
                Take(counted ? plain : null, Frames(host, 300, () => true, out _));

                recorder.RecordGif();
                while (recorder.RecordingStage == Stages.Recording)
                {
                    int before = recorder._recordingSet!.Count;
                    double time = Frame(host);
                    (counted ? (recorder._recordingSet.Count > before || recorder.RecordingStage != Stages.Recording ? capturing : between) : null)?.Add(time);
                }

                taken = recorder.FramesTaken;
                Take(counted ? reading : null, Frames(host, int.MaxValue, () => !recorder.Worker!.IsBusy && recorder.RecordingStage != Stages.Idle, out _));
                Take(counted ? encoding : null, Frames(host, int.MaxValue, () => recorder.RecordingStage != Stages.Idle, out double wall));
                encodingWall = counted ? encodingWall + (wall / MeasuredRecordings) : 0;
            }

            // Medians of frames taken side by side, so the load of the machine weighs alike on all.
            Console.WriteLine($"busy scene, no recording: median {Median(plain):F2} ms per frame");
            Console.WriteLine(
                $"{MeasuredRecordings} recordings of {taken} frames: a frame that renders into a pooled target takes {Median(capturing):F2} ms, one between takes {Median(between):F2} ms: " +
                $"added {Median(capturing) - Median(between):F2} ms per recorded frame");
            Console.WriteLine(
                $"reading back: {reading.Count} frames, one asynchronous read each, median {Median(reading):F2} ms: " +
                $"added {Median(reading) - Median(plain):F2} ms per recorded frame");
            Console.WriteLine(
                $"main thread per recorded frame added in all: {Median(capturing) - Median(between) + Median(reading) - Median(plain):F2} ms; machine load {MachineLoad.Now()}");
            Console.WriteLine(
                $"a recorded frame, the frame with its render into the target: median {Median(capturing):F2} ms (goal < 1 headless)");
            Console.WriteLine(
                $"encoding on the worker ({CameraScreenRecorderController.EncodingThreads} threads): {encodingWall:F0} ms wall time, " +
                $"while {encoding.Count} frames went on at a median of {Median(encoding):F2} ms; file {new FileInfo(recorder.RecordingPath).Length / 1024} KiB");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
    private static double Frame(EngineHost host)
    {
        long start = Stopwatch.GetTimestamp();
        host.RunFrames(1);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static List<double> Frames(EngineHost host, int most, Func<bool> condition, out double wall)
    {
        long start = Stopwatch.GetTimestamp();
        var times = new List<double>();
        while (times.Count < most && condition())
        {
            times.Add(Frame(host));
        }

        wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return times;
    }
#pragma warning restore RS0030

    private static void Take(List<double>? into, List<double> times) => into?.AddRange(times);

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
