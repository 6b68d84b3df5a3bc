using System.Diagnostics;

namespace Gravelisk.SaveLoop;

/// <summary>
/// Starts the saving child again and again and SIGKILLs it at random moments: after a random number of
/// its saves, so the kill lands anywhere in the next one. After each kill the file must read whole and
/// hold a counter no older than the last one seen.
/// </summary>
public static class KillCheck
{
    private const int LineWaitMilliseconds = 10_000;

    public sealed record Report(int Kills, int FilesChecked, int LeftoverTemporaries, IReadOnlyList<string> Problems);

    public static Report Run(string folder, int kills, int seed, TextWriter? progress = null)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var path = Path.Combine(folder, LoopFile.FileName);
        var problems = new List<string>();
        var lastCounter = -1;
        var checkedFiles = 0;
        for (var kill = 1; kill <= kills; kill++)
        {
            using (var child = Start(folder))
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
                }
                finally
                {
                    child.Kill();
                    child.WaitForExit();
                }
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

        var leftovers = Directory.GetFiles(folder, "*.tmp").Length;
        progress?.WriteLine($"{kills} kills, {checkedFiles} files checked, {leftovers} temporary files left by kills, {problems.Count} problems");
        return new Report(kills, checkedFiles, leftovers, problems);
    }

    private static Process Start(string folder)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(KillCheck).Assembly.Location);
        start.ArgumentList.Add(folder);
        return Process.Start(start) ?? throw new InvalidOperationException("The saving child did not start.");
    }
}
