using System.Diagnostics;

namespace Gravelisk.SaveLoop;

/// <summary>
/// Starts the saving child again and again and SIGKILLs it at random moments: after a random number of
/// its saves, so the kill lands anywhere in the next one. After each kill the file must read whole and
/// hold a counter no older than the last one seen; in the gift and purchase modes the player's coins are
/// checked instead (<see cref="CoinsCheck"/>).
/// </summary>
public static class KillCheck
{
    private const int LineWaitMilliseconds = 10_000;

    /// <param name="Extra">In the gift and purchase modes, the coins given twice (see <see cref="CoinsCheck"/>).</param>
    public sealed record Report(int Kills, int FilesChecked, int LeftoverTemporaries, IReadOnlyList<string> Problems, int Extra = 0);

    public static Report Run(string folder, int kills, int seed, TextWriter? progress = null, KillMode mode = KillMode.Counter)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var path = Path.Combine(folder, LoopFile.FileName);
        var problems = new List<string>();
        var lastCounter = -1;
        var checkedFiles = 0;
        var coins = mode == KillMode.Counter ? null : new CoinsCheck(folder, mode, random);
        for (var kill = 1; kill <= kills; kill++)
        {
            coins?.BeforeStart(kill);
            using (var child = Start(folder, mode))
            {
                try
                {
                    // A child that cannot go on (its file unreadable) saves nothing; it is killed after a while.
                    var saves = random.Next(0, 6);
                    for (var i = 0; i < saves; i++)
                    {
                        var line = child.StandardOutput.ReadLineAsync();
                        if (!line.Wait(LineWaitMilliseconds) || line.Result is null)
                        {
                            problems.Add($"kill {kill}: the child stopped saving");
                            break;
                        }
                    }

                    // Kill as soon as the line is read (the child is inside its next save) or, one time in
                    // four, after a little more of it has gone by.
                    if (random.Next(4) == 0)
                    {
                        Thread.SpinWait(random.Next(1, 200_000));
                    }

                    coins?.BeforeKill(kill);
                }
                finally
                {
                    child.Kill();
                    child.WaitForExit();
                }
            }

            if (coins is not null)
            {
                coins.AfterKill(kill, problems);
                checkedFiles = coins.FilesChecked;
                continue;
            }

            if (!File.Exists(path))
            {
                if (lastCounter >= 0)
                {
                    problems.Add($"kill {kill}: the file is gone");
                }

                continue;
            }

            var counter = LoopFile.Decode(File.ReadAllBytes(path), out var problem);
            checkedFiles++;
            if (counter is null)
            {
                problems.Add($"kill {kill}: the file is torn ({problem})");
            }
            else if (counter < lastCounter)
            {
                problems.Add($"kill {kill}: the file went back from {lastCounter} to {counter}");
            }
            else
            {
                lastCounter = counter.Value;
            }

            if (kill % 25 == 0)
            {
                progress?.WriteLine($"{kill} kills, last counter {lastCounter}, {problems.Count} problems");
            }
        }

        if (coins is { LastCoins: 0 })
        {
            problems.Add("the child never saved a coin");
        }

        var leftovers = Directory.GetFiles(folder, "*.tmp").Length;
        progress?.WriteLine($"{kills} kills, {checkedFiles} files checked, {leftovers} temporary files left by kills, {problems.Count} problems{(coins is null ? string.Empty : $", {coins.Extra} coins given twice")}");
        return new Report(kills, checkedFiles, leftovers, problems, coins?.Extra ?? 0);
    }

    private static Process Start(string folder, KillMode mode)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(KillCheck).Assembly.Location);
        start.ArgumentList.Add(folder);
        if (mode != KillMode.Counter)
        {
            start.ArgumentList.Add(mode.ToString().ToLowerInvariant());
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The saving child did not start.");
    }
}
