/*
 * Runs the balance table in two roles, chosen by `--raw`. Without it, the process loads the
 * catalog, starts one child of itself per level through `RunInChildren`, and prints a summary line
 * per level and a mean per zone. With it, the process is such a child: it plays its levels one
 * after another and prints only `PlayLine` text, which `RunChild` in the parent reads back. The
 * exit code is 0 for success, 1 for missing levels or plays, and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using Orvandel.Gravelisk;

namespace Gravelisk.LevelBalance;

/// <summary>
/// Plays every level (or the ones asked for) many times with the greedy player and prints per level the win rate,
/// the mean skulls and the moves or seconds left. Levels run in parallel child processes, since one engine host
/// runs per process.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: LevelBalance [--levels A-B] [--runs N] [--seed S] [--seconds-per-chain K] [--jobs J]";

    private static int Main(string[] args)
    {
        var first = 1;
        // Stays 0 unless `--levels` sets it; 0 later becomes the number of levels, so by default
        // all are played.
        var last = 0;
        var runs = 20;
        var seed = 1;
        var seconds = MatchSimulation.DefaultSecondsPerChain;
        var jobs = Math.Max(1, Environment.ProcessorCount - 1);
        var raw = false;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : string.Empty;
            switch (args[i])
            {
                // The guards parse straight into the settings. A missing or invalid value fails
                // its guard and lands in the default case, which ends the program, so a
                // half-parsed setting is never used. The shared body skips the value just
                // consumed.
                case "--levels" when TryRange(value, out first, out last):
                case "--runs" when int.TryParse(value, CultureInfo.InvariantCulture, out runs) && runs > 0:
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out seed):
                case "--seconds-per-chain" when int.TryParse(value, CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                case "--jobs" when int.TryParse(value, CultureInfo.InvariantCulture, out jobs) && jobs > 0:
                    i++;
                    break;
                case "--raw":
                    raw = true;
                    break;
                default:
                    Console.Error.WriteLine($"LevelBalance: '{args[i]}' is not understood here. {Usage}");
                    return 2;
            }
        }

        var levels = LevelCatalog.Load();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("LevelBalance: no levels were found in the game data.");
            return 1;
        }

        last = last <= 0 ? levels.Count : Math.Min(last, levels.Count);
        first = Math.Max(1, first);
        if (raw)
        {
            for (var id = first; id <= last; id++)
            {
                for (var run = 0; run < runs; run++)
                {
                    // Seeds count up from the base, so seed 1 with 20 runs plays seeds 1 to 20 on
                    // every level. The `using` disposes each host before the next play creates its
                    // own.
                    using var simulation = new MatchSimulation(id, seed + run) { SecondsPerChain = seconds };
                    Console.WriteLine(PlayLine.Write(simulation.Play()));
                }
            }

            return 0;
        }

        Console.WriteLine($"{runs} plays per level from seed {seed}; time levels spend {seconds} s per chain.");
        Console.WriteLine(LevelSummary.Header);
        var results = RunInChildren(first, last, runs, seed, seconds, jobs);
        var zoneRates = new List<(int Zone, double Rate)>();
        for (var id = first; id <= last; id++)
        {
            var level = levels[id - 1];
            var summary = new LevelSummary(id, level.GoalType?.ToString() ?? "none", LevelSummary.Describe(level), results.GetValueOrDefault(id) ?? []);
            Console.WriteLine(summary.Format());
            // Twenty levels make a zone: ids 1 to 20 give zone 1, and id 21 gives (20 / 20) + 1 =
            // 2.
            zoneRates.Add((((id - 1) / 20) + 1, summary.WinRate));
        }

        foreach (var zone in zoneRates.GroupBy(z => z.Zone))
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "zone {0}: mean win rate {1:F0} %", zone.Key, zone.Average(z => z.Rate) * 100));
        }

        // A level whose child failed still gets a table row, so the shortfall is caught here:
        // levels 3-5 at 20 runs must yield 60 plays.
        return results.Values.Sum(r => r.Count) == (last - first + 1) * runs ? 0 : 1;
    }

    private static bool TryRange(string text, out int first, out int last)
    {
        var parts = text.Split('-');
        last = 0;
        if (!int.TryParse(parts[0], CultureInfo.InvariantCulture, out first))
        {
            return false;
        }

        // "7" gives 7 to 7 and "3-8" gives 3 to 8, while "8-3" is refused because the end lies
        // before the start.
        last = parts.Length > 1 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var end) ? end : first;
        return parts.Length <= 2 && last >= first;
    }

    /// <summary>One child per level, at most <paramref name="jobs"/> at a time, each writing one line per play.</summary>
    private static Dictionary<int, List<PlayResult>> RunInChildren(int first, int last, int runs, int seed, int seconds, int jobs)
    {
        var results = new Dictionary<int, List<PlayResult>>();
        var pending = new Queue<int>(Enumerable.Range(first, last - first + 1));
        var running = new List<Task<List<PlayResult>>>();
        while (pending.Count > 0 || running.Count > 0)
        {
            while (pending.Count > 0 && running.Count < jobs)
            {
                // Declared inside the loop so that each task captures its own id.
                var id = pending.Dequeue();
                running.Add(Task.Run(() => RunChild(id, runs, seed, seconds)));
            }

            // The fill loop above leaves at least one task running here. Results are merged on
            // this thread alone, so the dictionary needs no lock.
            var done = Task.WhenAny(running).GetAwaiter().GetResult();
            running.Remove(done);
            foreach (var play in done.GetAwaiter().GetResult())
            {
                (results.TryGetValue(play.LevelId, out var list) ? list : results[play.LevelId] = []).Add(play);
            }
        }

        return results;
    }

    private static List<PlayResult> RunChild(int levelId, int runs, int seed, int seconds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the `dotnet` host the process path names the host, not this tool, so the assembly
        // has to come first among the arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        foreach (var argument in new[] { "--raw", "--levels", $"{levelId}", "--runs", $"{runs}", "--seed", $"{seed}", "--seconds-per-chain", $"{seconds}" })
        {
            start.ArgumentList.Add(argument);
        }

        using var child = Process.Start(start);
        var plays = new List<PlayResult>();
        if (child is null)
        {
            Console.Error.WriteLine($"LevelBalance: level {levelId} could not be started.");
            return plays;
        }

        // Reads until the child closes its output, and only then waits for its exit; waiting first
        // could hang both once the pipe fills up.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (PlayLine.Read(line) is { } play)
            {
                plays.Add(play);
            }
        }

        child.WaitForExit();
        // A failed child is only reported; the plays it had already written are kept and counted.
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine($"LevelBalance: level {levelId} ended with {child.ExitCode}.");
        }

        return plays;
    }
}
