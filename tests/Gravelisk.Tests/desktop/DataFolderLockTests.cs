using System.Diagnostics;
using Engine.Platform;
using Gravelisk.SaveLoop;
using Orvandel.Gravelisk.Desktop;

namespace Gravelisk.Tests.Desktop;

/// <summary>
/// One copy of the game on a data folder at a time: a second copy says so in one line and exits with 2,
/// before it opens a window; a copy killed outright leaves nothing that stops the next start.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gravelisk-lock-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_second_copy_on_the_folder_says_so_in_one_line_and_exits_with_2()
    {
        using var first = DataFolderLock.TryTake(_folder, Program.LockFileName);
        Assert.NotNull(first);

        var (code, errors) = RunProgram("--frames", "1", "--data-dir", _folder);

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.StartsWith($"Another copy of Gravelisk is using the data folder '{_folder}'", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "gravelisk.log")), "the second copy touched the folder");
    }

    [Fact]
    public void A_start_right_after_a_SIGKILL_of_the_holder_goes_ahead()
    {
        using (var holder = StartSaver())
        {
            Assert.NotNull(holder.StandardOutput.ReadLine());
            Assert.Null(DataFolderLock.TryTake(_folder, Program.LockFileName));

            holder.Kill();
            holder.WaitForExit();
        }

        var (code, errors) = RunProgram("--frames", "1", "--data-dir", _folder);

        Assert.NotEqual(2, code);
        Assert.DoesNotContain(errors, l => l.Contains("Another copy", StringComparison.Ordinal));
    }

    /// <summary>The kill check's child on the folder: it holds the game's lock while it saves.</summary>
    private Process StartSaver()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(KillCheck).Assembly.Location);
        start.ArgumentList.Add(_folder);
        return Process.Start(start)!;
    }

    private static (int Code, List<string> Errors) RunProgram(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        _ = output.Result;
        return (process.ExitCode, [.. errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)]);
    }
}
