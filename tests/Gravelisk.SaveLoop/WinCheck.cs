using System.Diagnostics;
using System.Globalization;

namespace Gravelisk.SaveLoop;

/// <summary>
/// Starts the game as a child (see <see cref="WinRun"/>) that plays a level to a win and quits one frame later:
/// by itself, as a closed window does; on SIGTERM; or killed with SIGKILL at a random moment of that quit. What
/// the child's files hold afterwards is what the player finds at the next start.
/// </summary>
public static class WinCheck
{
    public const string PlayerFile = "player";
    public const string MatchFile = "match";

    private const int LineWaitMilliseconds = 120_000;

    /// <summary>What the child said one frame after the win.</summary>
    public sealed record Win(int Level, int Skulls, int Score, int PointsPerCoin, int CoinsBefore, int Coins);

    public sealed record Report(int Kills, int FilesChecked, IReadOnlyList<string> Problems);

    /// <summary>Plays the level to a win and lets the child quit as <paramref name="mode"/> says (<see cref="WinRun.Close"/> or <see cref="WinRun.Signal"/>).</summary>
    public static Win PlayAndQuit(string folder, int level, int seed, string mode)
    {
        using var child = Start(folder, level, seed, WinRun.Close == mode ? WinRun.Close : WinRun.Signal);
        try
        {
            var win = ReadWin(child) ?? throw new InvalidOperationException("The child did not win the level.");
            if (mode == WinRun.Signal)
            {
                Terminate(child);
            }

            if (ReadLine(child) != "quit" || !child.WaitForExit(LineWaitMilliseconds))
            {
                throw new InvalidOperationException("The child did not quit.");
            }

            return win;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
                child.WaitForExit();
            }
        }
    }

    /// <summary>
    /// Kills the child at random moments of its quit right after a win, again and again, in a folder where the level
    /// has been won before: after each kill both files must read whole, the coins never go back and the level keeps
    /// a won result.
    /// </summary>
    public static Report KillQuits(string folder, int kills, int level, int seed, TextWriter? progress = null)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var problems = new List<string>();
        var checkedFiles = 0;
        var lastCoins = -1;
        for (var kill = 1; kill <= kills; kill++)
        {
            using (var child = Start(folder, level, seed, WinRun.Close))
            {
                try
                {
                    if (ReadWin(child) is null)
                    {
                        problems.Add($"kill {kill}: the child did not win");
                    }
                    else if (random.Next(2) == 0)
                    {
                        Thread.SpinWait(random.Next(1, 2_000_000));
                    }
                }
                finally
                {
                    child.Kill();
                    child.WaitForExit();
                }
            }

            var player = Path.Combine(folder, PlayerFile);
            var match = Path.Combine(folder, MatchFile);
            if (!File.Exists(player) || !File.Exists(match))
            {
                continue;
            }

            checkedFiles++;
            var coins = ProfileBytes.Coins(File.ReadAllBytes(player));
            var result = ProfileBytes.Result(File.ReadAllBytes(match), level);
            if (coins is null || result is null)
            {
                problems.Add($"kill {kill}: a file is torn (player {(coins is null ? "torn" : "whole")}, match {(result is null ? "torn" : "whole")})");
                continue;
            }

            if (coins < lastCoins)
            {
                problems.Add($"kill {kill}: the coins went back from {lastCoins} to {coins}");
            }

            if (result.Value.Skulls == 0)
            {
                problems.Add($"kill {kill}: level {level} lost its won result");
            }

            lastCoins = Math.Max(lastCoins, coins.Value);
            progress?.WriteLine($"kill {kill}: coins {coins}, level {level} last scored {result.Value.Score}");
        }

        return new Report(kills, checkedFiles, problems);
    }

    private static Win? ReadWin(Process child)
    {
        for (var line = ReadLine(child); line is not null; line = ReadLine(child))
        {
            var parts = line.Split(' ');
            if (parts is ["won", .. var values] && values.Length == 6)
            {
                var numbers = values.Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                return new Win(numbers[0], numbers[1], numbers[2], numbers[3], numbers[4], numbers[5]);
            }

            if (line == "lost")
            {
                return null;
            }
        }

        return null;
    }

    private static string? ReadLine(Process child)
    {
        var line = child.StandardOutput.ReadLineAsync();
        return line.Wait(LineWaitMilliseconds) ? line.Result : null;
    }

    /// <summary>SIGTERM, as a system shutting down or a user's kill sends it.</summary>
    private static void Terminate(Process child)
    {
        var start = new ProcessStartInfo("kill") { UseShellExecute = false };
        start.ArgumentList.Add("-TERM");
        start.ArgumentList.Add(child.Id.ToString(CultureInfo.InvariantCulture));
        using var kill = Process.Start(start) ?? throw new InvalidOperationException("kill did not start.");
        kill.WaitForExit();
    }

    private static Process Start(string folder, int level, int seed, string mode)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(WinCheck).Assembly.Location);
        foreach (var argument in new[] { "win", folder, level.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture), mode })
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The playing child did not start.");
    }
}
