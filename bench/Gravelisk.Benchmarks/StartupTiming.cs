using System.Diagnostics;
using System.Globalization;

namespace Gravelisk.Benchmarks;

/// <summary>
/// Starts the real program again and again and times, from the log's timestamps, how long each phase of the
/// start takes: run with <c>-- startup-quick [RUNS] [PROGRAM.dll ...]</c> inside a screen (xvfb-run -a for a
/// virtual one). A plain start is timed to the boot-up scene's first frame and to the initial scene's, a
/// start with <c>--level 1</c> to the match's first frame. Each phase is counted from the moment the
/// benchmark starts the process, and each figure stands beside its goal. Given several programs (say the
/// build before a change and after it), their runs take turns, so the machine's load weighs alike on each.
/// </summary>
internal static class StartupTiming
{
    /// <summary>The wait of a root scene's record before its load: the initial scene has one, the match one more.</summary>
    private const double RecordWait = 0.5;

    private static readonly Start[] Starts =
    [
        new("plain start", [], "Initial",
        [
            new("window open (the log's first line)", "run started", null),
            new("data loaded", "The game's data are loaded", null),
            new("boot-up scene's first frame", "The scene 'Boot' is on screen.", 0.8),
            new("initial scene's first frame", "The scene 'Initial' is on screen.", 1.0 + RecordWait),
        ]),
        new("--level 1", ["--level", "1"], "Match",
        [
            new("boot-up scene's first frame", "The scene 'Boot' is on screen.", null),
            new("initial scene's first frame", "The scene 'Initial' is on screen.", null),
            new("match's first frame", "The scene 'Match' is on screen.", 1.5 + (2 * RecordWait)),
        ]),
    ];

    public static void Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? Math.Max(1, n) : 5;
        var programs = args.Skip(args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out _) ? 1 : 0).ToArray();
        if (programs.Length == 0)
        {
            programs = [DefaultProgram()];
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The program needs a screen: run the benchmark inside one, e.g. xvfb-run -a dotnet run -c Release --project bench/Gravelisk.Benchmarks -- startup-quick");
            return;
        }

        Console.WriteLine($"{runs} runs of each start, taking turns; machine load {MachineLoad.Now()}");
        foreach (var start in Starts)
        {
            // One start of each program first, unmeasured, so that every measured one finds the files in the disk cache.
            foreach (var program in programs)
            {
                Time(program, start);
            }

            var times = programs.Select(_ => start.Phases.Select(_ => new List<double>()).ToArray()).ToArray();
            for (var run = 0; run < runs; run++)
            {
                for (var p = 0; p < programs.Length; p++)
                {
                    var phases = Time(programs[p], start);
                    for (var i = 0; i < phases.Length; i++)
                    {
                        if (phases[i] is { } seconds)
                        {
                            times[p][i].Add(seconds);
                        }
                    }
                }
            }

            Console.WriteLine($"{start.Name}, seconds from the process's start, min / median / max:");
            for (var i = 0; i < start.Phases.Length; i++)
            {
                var phase = start.Phases[i];
                var goal = phase.Goal is { } g ? $"   goal < {g:F2} s" : string.Empty;
                for (var p = 0; p < programs.Length; p++)
                {
                    var label = programs.Length > 1 ? $" [{p + 1}]" : string.Empty;
                    Console.WriteLine($"  {phase.Name,-38}{label} {Summary(times[p][i])}{goal}");
                }
            }
        }

        for (var p = 0; p < programs.Length && programs.Length > 1; p++)
        {
            Console.WriteLine($"[{p + 1}] {programs[p]}");
        }

        Console.WriteLine($"machine load at the end {MachineLoad.Now()}");
    }

    /// <summary>The program built beside this benchmark in the same configuration.</summary>
    private static string DefaultProgram()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "src", "Gravelisk.Desktop", "bin", "Release", "net10.0", "Gravelisk.Desktop.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("No Release build of src/Gravelisk.Desktop was found: build it, or name the program.");
    }

    /// <summary>Seconds from the process's start to each phase's line, or none for a phase whose line never came.</summary>
    private static double?[] Time(string program, Start start)
    {
        var data = Directory.CreateTempSubdirectory("gravelisk-startup-bench-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in (string[])[program, "--data-dir", data, "--seed", "7", .. start.Arguments])
            {
                info.ArgumentList.Add(argument);
            }

            var last = $"The scene '{start.LastScene}' is on screen.";
#pragma warning disable RS0030 // the process's start is read on the same wall clock that times the log's lines
            var started = DateTime.UtcNow;
#pragma warning restore RS0030
            using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var reached = false;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains(last, StringComparison.Ordinal))
                {
                    reached = true;
                    break;
                }
            }

            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            if (!reached)
            {
                Console.WriteLine($"  ({start.Name}: the program ended before '{last}')");
            }

            var lines = File.ReadAllLines(Path.Combine(data, "gravelisk.log"));
            return [.. start.Phases.Select(phase => lines.FirstOrDefault(l => l.Contains(phase.Line, StringComparison.Ordinal)) is { } hit
                ? (Stamp(hit) - started).TotalSeconds
                : (double?)null)];
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A log line's time, "yyyy-MM-dd HH:mm:ss.fffZ" before its level.</summary>
    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..24], "yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    private static string Summary(List<double> values)
    {
        if (values.Count == 0)
        {
            return "never reached";
        }

        var sorted = values.Order().ToArray();
        return $"{sorted[0]:F2} / {sorted[sorted.Length / 2]:F2} / {sorted[^1]:F2} s";
    }


    private sealed record Start(string Name, string[] Arguments, string LastScene, Phase[] Phases);

    private sealed record Phase(string Name, string Line, double? Goal);
}
