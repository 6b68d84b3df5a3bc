/*
 * Takes write access to a folder away for the length of a using block. Make strips the write bits,
 * tries a real write, turns to chattr only if that write succeeds, then tries again and throws if
 * the folder is still writable. Dispose undoes both steps in reverse order. Probe runs this whole
 * cycle once on a temporary folder during static initialization, and its result, Unavailable, is
 * what ReadOnlyFolderFact uses as its skip reason.
 */
using System.Diagnostics;

namespace Gravelisk.Tests.Media.Recording;

/// <summary>
/// Makes a folder refuse new, moved and deleted entries until disposed. Write bits alone do not stop
/// root, so where they are not enough the folder is also marked immutable (chattr +i).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;
    private bool _immutable;

    private ReadOnlyFolder(string path)
    {
        _path = path;
        // Read before Make changes the mode, so Dispose can restore the exact bits.
        _mode = File.GetUnixFileMode(path);
    }

    /// <summary>Why folders cannot be made read-only here, or none when they can.</summary>
    public static string? Unavailable { get; } = Probe();

    public static ReadOnlyFolder Make(string path)
    {
        var folder = new ReadOnlyFolder(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (CanWrite(path))
        {
            folder._immutable = Chattr("+i", path);
        }

        // Catches a chattr that is missing or refused. The caller gets no object to dispose, so
        // the mode is restored here before the throw.
        if (CanWrite(path))
        {
            folder.Dispose();
            throw new InvalidOperationException($"The folder '{path}' could not be made read-only.");
        }

        return folder;
    }

    public void Dispose()
    {
        // The immutable flag has to go first, because the mode of an immutable folder cannot be
        // changed, even by root.
        if (_immutable)
        {
            Chattr("-i", _path);
            _immutable = false;
        }

        File.SetUnixFileMode(_path, _mode);
    }

    private static string? Probe()
    {
        string probe = Directory.CreateTempSubdirectory("gravelisk-readonly-").FullName;
        try
        {
            using (Make(probe))
            {
            }

            return null;
        }
        catch (Exception exception) when (exception is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return "cannot make a folder read-only here (not root needs write bits, root needs chattr)";
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
        }
    }

    /// <summary>
    /// Tries a real write instead of reading the mode, because root passes the mode bits.
    /// </summary>
    private static bool CanWrite(string folder)
    {
        string file = Path.Combine(folder, ".probe");
        try
        {
            File.WriteAllBytes(file, []);
            File.Delete(file);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string change, string path)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
            start.ArgumentList.Add(change);
            start.ArgumentList.Add(path);
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            // Drained before the wait: a full error pipe would block chattr, and WaitForExit would
            // not return.
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
