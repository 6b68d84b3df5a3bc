using System.Globalization;
using System.Text;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// How saves reach the disk. A write goes to a uniquely named temporary file beside the target, is
/// flushed to the disk and then moved over the target in one step, so a kill at any moment leaves the
/// old file or the new one, never none and never a torn one. A file that cannot be read is moved aside
/// before anything is written over it, so a bad save is kept for a person to look at rather than lost.
/// Files that hold tokens, ledgers or other people's data are written readable by their owner alone.
/// </summary>
public static class SaveFiles
{
    public const string TemporaryExtension = ".tmp";

    public const string CorruptInfix = ".corrupt-";

    public const string BackupInfix = ".backup-";

    public const string BrokenExtension = ".broken";

    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void WriteAllBytes(string path, byte[] bytes, bool ownerOnly = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes, 0, bytes.Length), ownerOnly);
    }

    /// <summary>Replaces the file with the text in UTF-8.</summary>
    public static void WriteAllText(string path, string text, bool ownerOnly = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), ownerOnly);
    }

    /// <summary>The file's text, or none when it does not exist.</summary>
    public static string? ReadAllText(string path) => File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> puts into the stream; throws when it cannot, leaving
    /// the old file. An owner-only file is created so from the start: no other reader ever sees it open. A file
    /// that is not <paramref name="durable"/> (one that can be made again) is moved into place without waiting
    /// for the disk: a crash may then leave it torn, never half-written while the system runs.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool ownerOnly = false, bool durable = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target) ?? throw new ArgumentException($"The path '{path}' names no file.", nameof(path));
        Directory.CreateDirectory(folder);

        // Unique per write: two writers of one file never share a temporary file.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}{TemporaryExtension}");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerFile;
            }

            using (var stream = new FileStream(temporary, options))
            {
                write(stream);
                stream.Flush(flushToDisk: durable);
            }

            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes killed before their end left in the folder (this class's own
    /// ".&lt;name&gt;.&lt;32 hex digits&gt;.tmp", plain files only) once they are older than <paramref name="minimumAge"/>,
    /// so that a write still under way in another program's run is never touched; one line each.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, DateTime utcNow, EngineLog log, TimeSpan minimumAge)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "." + "*" + TemporaryExtension))
        {
            var name = Path.GetFileName(path);
            try
            {
                var info = new FileInfo(path);
                if (!IsTemporaryName(name) || info.LinkTarget is not null || utcNow - info.LastWriteTimeUtc < minimumAge)
                {
                    continue;
                }

                info.Delete();
                removed++;
                log.Info($"The temporary file '{LogText.Outside(name)}' that an interrupted save left is removed.");
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The temporary file '{LogText.Outside(name)}' that an interrupted save left cannot be removed: {LogText.Outside(exception.Message)}");
            }
        }

        return removed;
    }

    /// <summary>
    /// Renames an unreadable file to "&lt;name&gt;.corrupt-&lt;time&gt;" beside it, with one warning; gives the new
    /// path, or none when there was no file or it could not be moved (logged too).
    /// </summary>
    public static string? MoveAside(string path, DateTime utcNow, EngineLog log, string reason)
        => Rename(path, CorruptInfix, utcNow, log, aside => $"The file '{path}' cannot be read ({reason}); it is kept as '{aside}' and a new one starts.", $"The unreadable file '{path}' ({reason})");

    /// <summary>
    /// Renames a readable file that is about to be replaced by other data to "&lt;name&gt;.backup-&lt;time&gt;"
    /// beside it, with one warning naming why; gives the new path, or none when there was no file or it
    /// could not be moved (logged too).
    /// </summary>
    public static string? KeepAsBackup(string path, DateTime utcNow, EngineLog log, string reason)
        => Rename(path, BackupInfix, utcNow, log, aside => $"The file '{path}' is kept as '{aside}' ({reason}).", $"The file '{path}' to keep ({reason})");

    /// <summary>
    /// Writes a copy of the file's content that exists nowhere on the disk (a cloud copy about to be written over)
    /// as "&lt;name&gt;.backup-&lt;time&gt;" beside it, with one warning naming why; gives the new path, or none when
    /// it could not be written (logged too).
    /// </summary>
    public static string? KeepAsBackup(string path, byte[] bytes, DateTime utcNow, EngineLog log, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(log);
        var aside = FreeName(path + BackupInfix + Stamp(utcNow));
        try
        {
            WriteAllBytes(aside, bytes);
            log.Warning($"A copy of '{path}' is kept as '{Path.GetFileName(aside)}' ({reason}).");
            return aside;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"A copy of '{path}' to keep ({reason}) cannot be written: {exception.Message}");
            return null;
        }
    }

    private static string Stamp(DateTime utcNow) => utcNow.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string? Rename(string path, string infix, DateTime utcNow, EngineLog log, Func<string, string> moved, string subject)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path))
        {
            return null;
        }

        var aside = FreeName(path + infix + Stamp(utcNow));
        try
        {
            File.Move(path, aside);
            log.Warning(moved(Path.GetFileName(aside)));
            return aside;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"{subject} cannot be moved aside: {exception.Message}");
            return null;
        }
    }

    /// <summary>
    /// Moves a file that cannot be read to "&lt;name&gt;.broken" beside it (".broken-1" and on when that is taken),
    /// so that nothing is written over it; gives the new path, or none when it could not be moved (the caller
    /// then must not write over it either).
    /// </summary>
    public static string? KeepAsBroken(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var aside = FreeName(path + BrokenExtension);
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The path, or the first "&lt;path&gt;-N" that names no file yet, so a file set aside never replaces an earlier one.</summary>
    public static string FreeName(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var free = path;
        for (var n = 1; File.Exists(free); n++)
        {
            free = string.Create(CultureInfo.InvariantCulture, $"{path}-{n}");
        }

        return free;
    }

    /// <summary>Creates the folder when missing; an owner-only folder is also narrowed when it exists.</summary>
    public static void EnsureFolder(string path, bool ownerOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path, OwnerFolder);
            File.SetUnixFileMode(path, OwnerFolder);
            return;
        }

        Directory.CreateDirectory(path);
    }

    /// <summary>Whether someone other than the owner may change the file or folder (always false off Unix).</summary>
    public static bool IsWritableByOthers(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0;
    }

    // ".<name>.<guid>.tmp", the guid as 32 lower-case hexadecimal digits, as Write names them.
    private static bool IsTemporaryName(string name)
    {
        const int GuidLength = 32;
        var length = name.Length - TemporaryExtension.Length;
        if (length < GuidLength + 3 || name[0] != '.' || !name.EndsWith(TemporaryExtension, StringComparison.Ordinal) || name[length - GuidLength - 1] != '.')
        {
            return false;
        }

        return !name.AsSpan(length - GuidLength, GuidLength).ContainsAnyExcept("0123456789abcdef");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The write has already failed; a stray temporary file is all that is left.
        }
    }
}
