/*
 * Checks the owner-only mode of SaveFiles through Unix permissions: a replaced file and an
 * existing folder must both end up open to their owner alone.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// Lets the platform analyser accept the Unix mode calls in this class.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveFilesOwnerOnlyTests
{
    [Fact]
    public void AnOwnerOnlyFileIsWrittenWholeWithNoOtherReaderAndNoTemporaryLeft()
    {
        using var folder = new TempFolder();
        var path = folder.File("ledger.json");
        File.WriteAllText(path, "old");
        // The old file can be read by group and others, so the check below shows that its mode is
        // not carried over to the new one.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        SaveFiles.WriteAllText(path, "new", ownerOnly: true);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void AnOwnerOnlyFolderIsNarrowedEvenWhenItExists()
    {
        using var folder = new TempFolder();
        var inbox = folder.File("inbox");
        Directory.CreateDirectory(inbox);
        // C# has no octal literals, so the mode is parsed in base 8: 777 opens the folder to
        // everyone, 700 to its owner only.
        File.SetUnixFileMode(inbox, (UnixFileMode)Convert.ToInt32("777", 8));

        SaveFiles.EnsureFolder(inbox, ownerOnly: true);

        Assert.Equal((UnixFileMode)Convert.ToInt32("700", 8), File.GetUnixFileMode(inbox));
        Assert.False(SaveFiles.IsWritableByOthers(inbox));
    }
}
