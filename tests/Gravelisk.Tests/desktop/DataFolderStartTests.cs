/*
 * Starts the built program as a child process on a prepared folder, lets it run 30 frames, then
 * inspects file modes, remaining files and the log. Run points XDG_DATA_HOME at a folder inside
 * the test's own temporary one, so the player's real data is not touched. Each test sets the
 * folder's mode before the start, because the outcome is judged against it, and ends with the same
 * check on the files the game made.
 */
using System.Diagnostics;
using Orvandel.Gravelisk.Desktop;

namespace Gravelisk.Tests.Desktop;

/// <summary>
/// What a start does to the data folder, on the real program: the default folder becomes the player's
/// alone, a folder given with --data-dir is left as it is and said to be open when it is, every file the
/// game makes is its owner's alone, and the temporary files of saves that a kill cut short are removed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderStartTests : IDisposable
{
    private const string Guid32 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// C# has no octal literals, so the mode is parsed in base 8: 700 lets the owner read, write
    /// and enter, and nobody else.
    /// </summary>
    private static readonly UnixFileMode OwnerFolder = (UnixFileMode)Convert.ToInt32("700", 8);

    private static readonly UnixFileMode OwnerFile = (UnixFileMode)Convert.ToInt32("600", 8);

    /// <summary>
    /// Others may list and enter a 755 folder, which is the state both tests start from.
    /// </summary>
    private static readonly UnixFileMode OpenFolder = (UnixFileMode)Convert.ToInt32("755", 8);

    private readonly string _folder = Directory.CreateTempSubdirectory("gravelisk-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_default_folder_becomes_the_players_alone_and_the_leftovers_of_killed_saves_go()
    {
        var xdg = Directory.CreateDirectory(Path.Combine(_folder, "xdg")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(xdg, "Gravelisk")).FullName;
        File.SetUnixFileMode(data, OpenFolder);
        // The two ages lie on either side of the limit: three minutes is old enough to be removed,
        // while five seconds may belong to a save still under way.
        var stale = Leftover(data, "player", TimeSpan.FromMinutes(3));
        var fresh = Leftover(data, "match", TimeSpan.FromSeconds(5));

        Assert.Equal(0, Run(xdg));

        Assert.Equal(OwnerFolder, File.GetUnixFileMode(data));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        var log = File.ReadAllLines(Path.Combine(data, "gravelisk.log"));
        Assert.Single(log, l => l.Contains($"'{Path.GetFileName(stale)}' that an interrupted save left is removed", StringComparison.Ordinal));
        // The fresh leftover is passed along to be skipped, since the test wrote it and its mode
        // says nothing about the game.
        AssertMadeForTheOwnerAlone(data, fresh);
    }

    [WindowFact]
    public void A_folder_given_with_data_dir_is_left_as_it_is_and_said_to_be_open_to_others()
    {
        var data = Directory.CreateDirectory(Path.Combine(_folder, "given")).FullName;
        File.SetUnixFileMode(data, OpenFolder);

        // The first path only fills XDG_DATA_HOME; the data folder comes from the argument.
        Assert.Equal(0, Run(Path.Combine(_folder, "unused"), "--data-dir", data));

        Assert.Equal(OpenFolder, File.GetUnixFileMode(data));
        var log = File.ReadAllLines(Path.Combine(data, "gravelisk.log"));
        Assert.Single(log, l => l.Contains($"Other accounts can open the data folder '{data}'", StringComparison.Ordinal));
        AssertMadeForTheOwnerAlone(data, null);
    }

    private static void AssertMadeForTheOwnerAlone(string data, string? keptLeftover)
    {
        // With null nothing is filtered out, as no path equals null.
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Where(f => f != keptLeftover).ToList();
        // Assert.All passes on an empty list, so this first proves there is at least one file to
        // check.
        Assert.Contains(Path.Combine(data, "gravelisk.log"), files);
        Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == OwnerFile, $"{f} is {File.GetUnixFileMode(f)}"));
        Assert.All(Directory.GetDirectories(data, "*", SearchOption.AllDirectories), d => Assert.Equal(OwnerFolder, File.GetUnixFileMode(d)));
    }

    private static string Leftover(string data, string name, TimeSpan age)
    {
        var path = Path.Combine(data, $".{name}.{Guid32}.tmp");
        File.WriteAllText(path, "half a save");
        // Moves the write time back by the age, so no test has to wait for a file to grow old.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path) - age);
        return path;
    }

    private static int Run(string xdgDataHome, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The caller's arguments come after the fixed ones; the frame limit is what makes the
        // program end by itself.
        foreach (var argument in new[] { typeof(Program).Assembly.Location, "--seed", "1", "--frames", "30" }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_DATA_HOME"] = xdgDataHome;
        using var process = Process.Start(start)!;
        // Both streams are drained while the program runs. A full pipe would block it, and a
        // blocking read here would keep the two-minute limit from taking effect.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the program did not end");
        _ = output.Result + errors.Result;
        return process.ExitCode;
    }
}
