using System.Globalization;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// How saves reach the disk. A write goes to a uniquely named temporary file beside the target, is
/// flushed to the disk and then moved over the target in one step, so a kill at any moment leaves the
/// old file or the new one, never none and never a torn one. A file that cannot be read is moved aside
/// before anything is written over it, so a bad save is kept for a person to look at rather than lost.
/// </summary>
public static class SaveFiles
{
    public const string TemporaryExtension = ".tmp";

    public const string CorruptInfix = ".corrupt-";

    public const string BackupInfix = ".backup-";

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes, 0, bytes.Length));
    }

    /// <summary>Replaces the file with what <paramref name="write"/> puts into the stream; throws when it cannot, leaving the old file.</summary>
    public static void Write(string path, Action<Stream> write)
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
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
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

    private static string? Rename(string path, string infix, DateTime utcNow, EngineLog log, Func<string, string> moved, string subject)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path))
        {
            return null;
        }

        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + infix + stamp;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}{infix}{stamp}-{n}");
        }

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
