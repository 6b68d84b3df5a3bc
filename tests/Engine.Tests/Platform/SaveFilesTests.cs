/*
 * Checks SaveFiles on a real folder: replacing a file whole, moving one aside under a name made
 * from the time, and clearing temporaries that interrupted writes left. The constructor gives each
 * test a fresh folder and sink, and Dispose deletes the folder. Listing the folder is part of
 * several checks, since a single remaining name shows that no temporary stayed behind. The time is
 * passed in by the caller, so names and ages can be worked out beforehand.
 */
using Engine.Logging;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class SaveFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-save-files-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _sink = new();

    public SaveFilesTests()
    {
        Directory.CreateDirectory(_folder);
        _log.AddSink(_sink);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AWriteReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(_folder, "player");
        // The old text is the longer one on purpose: writing over it in place without cutting the
        // rest would leave "new and longer".
        File.WriteAllText(path, "old and longer");

        SaveFiles.WriteAllBytes(path, "new"u8.ToArray());

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void AWriteThatFailsKeepsTheOldFileAndRemovesItsTemporaryFile()
    {
        var path = Path.Combine(_folder, "player");
        File.WriteAllText(path, "old");

        // The callback fails after four bytes are written. Its own exception must reach the
        // caller, and the half-written data must never appear under the real name.
        var failure = Assert.Throws<IOException>(() => SaveFiles.Write(path, stream =>
        {
            stream.Write("half"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", failure.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void WritersOfOneFileAtOnceNeverShareATemporaryFile()
    {
        var path = Path.Combine(_folder, "match");
        // Each payload is 4096 copies of one letter, from 'a' to 'h', so a file mixed from two
        // writers would equal none of them.
        var payloads = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 4096)).ToArray();

        Parallel.ForEach(payloads, payload =>
        {
            // Eight payloads written 20 times make 160 writes to one path. A temporary name shared
            // by two of them could make a write throw, which Parallel.ForEach would pass on to the
            // test.
            for (var i = 0; i < 20; i++)
            {
                SaveFiles.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(payload));
            }
        });

        // Any writer may come last, so the check asks only that the file is one whole payload.
        Assert.Contains(File.ReadAllText(path), payloads);
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void AnUnreadableFileIsMovedAsideByTimeWithOneWarning()
    {
        var path = Path.Combine(_folder, "match");
        var now = new DateTime(2026, 12, 26, 13, 5, 9, DateTimeKind.Utc);
        File.WriteAllText(path, "garbage");
        // Takes the name that 13:05:09 would give, which forces the "-1" suffix and shows that an
        // earlier copy is not overwritten.
        File.WriteAllText(path + ".corrupt-20261226-130509", "an earlier one");

        var aside = SaveFiles.MoveAside(path, now, _log, "bad version");

        Assert.Equal(path + ".corrupt-20261226-130509-1", aside);
        Assert.False(File.Exists(path));
        Assert.Equal("garbage", File.ReadAllText(aside!));
        var warning = Assert.Single(_sink.Records);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("bad version", warning.Message, StringComparison.Ordinal);
        // The file is already gone, so there is nothing to move and the answer is null, not an
        // exception.
        Assert.Null(SaveFiles.MoveAside(path, now, _log, "gone"));
    }

    [Fact]
    public void AFileKeptAsABackupIsNamedAsSuchAndSaysWhy()
    {
        var path = Path.Combine(_folder, "player");
        var now = new DateTime(2026, 12, 26, 13, 5, 9, DateTimeKind.Utc);
        File.WriteAllText(path, "someone else's progress");

        var kept = SaveFiles.KeepAsBackup(path, now, _log, "it belongs to another user");

        Assert.Equal(path + ".backup-20261226-130509", kept);
        Assert.Equal("someone else's progress", File.ReadAllText(kept!));
        Assert.False(File.Exists(path));
        var warning = Assert.Single(_sink.Records);
        Assert.Contains("it belongs to another user", warning.Message, StringComparison.Ordinal);
        // The file is sound and only unwanted, so the warning must give the caller's reason
        // without calling it unreadable.
        Assert.DoesNotContain("cannot be read", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OnlyOldTemporaryFilesOfInterruptedWritesAreRemovedOneLineEach()
    {
        // Two minutes after the files were made, so that the link (whose own time cannot be set) is old too.
        var probe = Path.Combine(_folder, "probe");
        File.WriteAllText(probe, string.Empty);
        var now = File.GetLastWriteTimeUtc(probe) + TimeSpan.FromMinutes(2);
        File.Delete(probe);
        // Makes 32 lower-case hex digits. A temporary's name is a dot, the file's name, a dot,
        // these digits and ".tmp". In the rows below, 61 seconds passes the one-minute limit and
        // 20 seconds does not; 31 digits, capitals, no leading dot or no file name keep a file
        // however old it is.
        var guid = new string('a', 16) + new string('7', 16);
        (string Name, TimeSpan Age, bool Removed)[] files =
        [
            ($".player.{guid}.tmp", TimeSpan.FromMinutes(5), true),
            ($".purchases-ledger.json.{guid}.tmp", TimeSpan.FromSeconds(61), true),
            ($".match.{guid}.tmp", TimeSpan.FromSeconds(20), false),
            ($".match.{guid[..31]}.tmp", TimeSpan.FromHours(1), false),
            ($".match.{guid.ToUpperInvariant()}.tmp", TimeSpan.FromHours(1), false),
            ($"match.{guid}.tmp", TimeSpan.FromHours(1), false),
            ($".{guid}.tmp", TimeSpan.FromHours(1), false),
            ("notes.tmp", TimeSpan.FromHours(1), false),
        ];
        foreach (var (name, age, _) in files)
        {
            var path = Path.Combine(_folder, name);
            File.WriteAllText(path, "half a save");
            // Has to follow the write, which would set the time back to the present.
            File.SetLastWriteTimeUtc(path, now - age);
        }

        // The link's name fits the pattern, so it is kept only because it is a link and not a
        // plain file.
        File.CreateSymbolicLink(Path.Combine(_folder, $".link.{guid}.tmp"), Path.Combine(_folder, "notes.tmp"));
        File.SetLastWriteTimeUtc(Path.Combine(_folder, "notes.tmp"), now - TimeSpan.FromHours(1));

        var removed = SaveFiles.RemoveStaleTemporaries(_folder, now, _log, TimeSpan.FromMinutes(1));

        Assert.Equal(2, removed);
        Assert.All(files, f => Assert.Equal(!f.Removed, File.Exists(Path.Combine(_folder, f.Name))));
        Assert.True(File.Exists(Path.Combine(_folder, $".link.{guid}.tmp")));
        // One line for each removed file and none for those left alone.
        Assert.Equal(2, _sink.Records.Count);
        Assert.All(_sink.Records, r => Assert.Contains("that an interrupted save left is removed", r.Message, StringComparison.Ordinal));
    }
}
