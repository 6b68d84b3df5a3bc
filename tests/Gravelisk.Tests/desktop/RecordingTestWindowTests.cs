/*
 * Starts the built program as a child process, waits for the log line that ends its recording,
 * stops it with SIGTERM and compares the files it left. RunUntilShared drives the process and
 * returns its standard output, from which the frame count is read. Run and RunBytes call the
 * command-line tools, and CompareBoard measures the pixels. The screenshot is of the last frame,
 * so the comparison has to wait until RunUntilShared has seen the program exit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Imaging;
using Orvandel.Gravelisk.Desktop;

namespace Gravelisk.Tests.Desktop;

/// <summary>
/// The program in a window records its recording-test scene, and ImageMagick, which shares no code
/// with the encoder, reads the GIF back: every frame the recorder took, at the window's size, showing
/// the scene as the window did. The share puts a copy in the pictures folder of a home of the test's own.
/// </summary>
public sealed partial class RecordingTestWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gravelisk-recording-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowAndImageMagickFact]
    public void TheSceneRecordsThreeSecondsThatAnIndependentDecoderReads()
    {
        string home = Directory.CreateDirectory(Path.Combine(_folder, "home")).FullName;
        string data = Path.Combine(_folder, "data");
        string shot = Path.Combine(_folder, "last.png");
        List<string> output = RunUntilShared(home, data, shot);

        // If the program never printed the line, the group is empty and int.Parse throws, which
        // fails the test here.
        int taken = int.Parse(FramesTaken().Match(string.Join('\n', output)).Groups[1].Value, CultureInfo.InvariantCulture);
        // Over three seconds this allows roughly 7 to 15 frames a second.
        Assert.InRange(taken, 20, 46);
        string gif = Path.Combine(data, "capture.gif");
        // identify prints one line for each frame in the GIF, so the number of lines is the number
        // of frames.
        string[] frames = Run("identify", "-format", "%w %h\n", gif).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(taken, frames.Length);
        Assert.All(frames, size => Assert.Equal($"{Program.WindowWidth} {Program.WindowHeight}", size));

        // The board is still, so the last frame and the window's last picture agree there closely,
        // within what 256 colours a frame allow; an upside-down or colour-swapped frame is far off.
        byte[] recorded = RunBytes("convert", $"{gif}[{taken - 1}]", "-depth", "8", "rgba:-");
        Image window = ImageCodec.Decode(File.ReadAllBytes(shot))!;
        // Both buffers hold four bytes a pixel, so equal lengths let CompareBoard index them with
        // the same width.
        Assert.Equal(window.Pixels.Length, recorded.Length);
        (double difference, double spread) = CompareBoard(recorded, window);
        // Two blank pictures would agree perfectly, so the small difference below proves something
        // only if the window's board has contrast.
        Assert.True(spread > 20, $"The board region is nearly flat (spread {spread:F1}): the frame shows nothing.");
        Assert.True(difference < 6, $"The recorded board differs from the window's by {difference:F1} per channel on average.");

        string copy = Assert.Single(Directory.GetFiles(Path.Combine(home, "Pictures", "Gravelisk"), "*.gif"));
        Assert.Equal(File.ReadAllBytes(gif), File.ReadAllBytes(copy));
    }

    // The program quits cleanly on SIGTERM, drawing and capturing its last frame first.
    private List<string> RunUntilShared(string home, string data, string shot)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host gets the program's own assembly. ArgumentList passes each item whole, so
        // paths with spaces need no quoting.
        foreach (string argument in new[] { typeof(Program).Assembly.Location, "--scene", "RecordingTest", "--seed", "1", "--frames", "6000", "--data-dir", data, "--screenshot", shot })
        {
            start.ArgumentList.Add(argument);
        }

        // An inherited XDG_PICTURES_DIR could send the shared copy outside the test's home, where
        // the test does not look for it.
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_PICTURES_DIR");
        var output = new List<string>();
        using var shared = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is not { } line)
            {
                return;
            }

            // This handler runs on another thread than the test, which reads the list at the end
            // under the same lock.
            lock (output)
            {
                output.Add(line);
            }

            // The two failure lines end the wait as well, so a failed share does not use up the
            // three minutes. The check for "shared" at the end tells the outcomes apart.
            if (line.Contains("Recording test: shared", StringComparison.Ordinal) || line.Contains("Recording test: could not share", StringComparison.Ordinal)
                || line.Contains("Recording test: the recording was not written", StringComparison.Ordinal))
            {
                shared.Set();
            }
        };
        // Standard error is read and dropped, because a redirected pipe that nobody empties can
        // fill up and block the program.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(shared.Wait(TimeSpan.FromMinutes(3)), "The scene did not share its recording in time:\n" + string.Join('\n', output.TakeLast(20)));
            Run("kill", "-TERM", process.Id.ToString(CultureInfo.InvariantCulture));
            Assert.True(process.WaitForExit(60_000), "The program did not quit after SIGTERM.");
            // The overload without a time limit also waits until the output handlers have
            // finished, so the last lines are in the list.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live process when an assertion above failed; left running, it would
            // go on using the folder that Dispose deletes.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        lock (output)
        {
            Assert.Contains(output, line => line.Contains("Recording test: shared", StringComparison.Ordinal));
            return [.. output];
        }
    }

    // Mean absolute difference per channel over the board, rows 170 to 430 from the top and columns 20
    // to 520, and the spread of the window's own values there.
    private static (double Difference, double Spread) CompareBoard(byte[] recordedTopDown, Image window)
    {
        int width = window.Width;
        long sum = 0;
        long count = 0;
        var values = new List<int>();
        for (int y = 170; y < 430; y++)
        {
            // The window's pixels start with the bottom row and the GIF's with the top one. In a
            // window 720 high, row 170 from the top is stored as row 549.
            int windowRow = window.Height - 1 - y;
            for (int x = 20; x < 520; x++)
            {
                // Red, green and blue only; the fourth byte, alpha, is left out. The count ends at
                // 260 × 500 × 3 = 390,000.
                for (int c = 0; c < 3; c++)
                {
                    int recorded = recordedTopDown[(((y * width) + x) * 4) + c];
                    int shown = window.Pixels[(((windowRow * width) + x) * 4) + c];
                    sum += Math.Abs(recorded - shown);
                    count++;
                    // About a seventh of the values is enough for the spread and keeps the list
                    // short.
                    if ((x + y) % 7 == 0)
                    {
                        values.Add(shown);
                    }
                }
            }
        }

        double mean = values.Average();
        return (sum / (double)count, Math.Sqrt(values.Average(v => (v - mean) * (v - mean))));
    }

    private static string Run(string tool, params string[] arguments) => System.Text.Encoding.UTF8.GetString(RunBytes(tool, arguments));

    private static byte[] RunBytes(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        // Read alongside standard output: if the tool filled the error pipe while only the other
        // was being read, both sides would wait forever.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        Assert.True(process.WaitForExit(120_000), $"{tool} did not finish.");
        Assert.True(process.ExitCode == 0, $"{tool} failed: {errors.Result}");
        return bytes.ToArray();
    }

    [GeneratedRegex(@"Recording test: took (\d+) frames\.")]
    private static partial Regex FramesTaken();
}
