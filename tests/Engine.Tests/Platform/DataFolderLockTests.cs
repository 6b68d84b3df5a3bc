/*
 * Tests that DataFolderLock gives a folder to one holder at a time: TryTake returns the lock, or
 * null while another holds it, and Dispose gives it up. A lock file that merely lies there, with
 * no holder, does not block.
 */
using System.Globalization;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class DataFolderLockTests
{
    [Fact]
    public void OneHolderAtATimeAndTheLockGoesWithItsHolder()
    {
        using var folder = new TempFolder();
        var first = DataFolderLock.TryTake(folder.Path, "game.lock");

        Assert.NotNull(first);
        // The second attempt fails even within the same process, so the lock is not one per
        // process.
        Assert.Null(DataFolderLock.TryTake(folder.Path, "game.lock"));
        Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture), ReadShared(first!.Path));

        first.Dispose();
        using var second = DataFolderLock.TryTake(folder.Path, "game.lock");
        Assert.NotNull(second);
    }

    [Fact]
    public void ALockFileThatAnEndedRunLeftDoesNotHoldTheFolder()
    {
        using var folder = new TempFolder();
        // The file has content, but nothing holds it open, as after a run that ended without
        // cleaning up.
        File.WriteAllText(folder.File("game.lock"), "4242\n");

        using var taken = DataFolderLock.TryTake(folder.Path, "game.lock");

        Assert.NotNull(taken);
    }

    // The holder's own handle keeps others out of .NET's reads; the text is read as a person would, with cat.
    private static string ReadShared(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("cat", path) { RedirectStandardOutput = true, UseShellExecute = false };
        using var cat = System.Diagnostics.Process.Start(start)!;
        // Reading to the end comes before waiting, so cat cannot block on a full pipe.
        var text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        return text.Trim();
    }
}
