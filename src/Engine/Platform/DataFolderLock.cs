using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Platform;

/// <summary>
/// One program's hold on its data folder: an exclusive advisory lock on a file in it, taken before anything
/// else touches the folder, so that a second copy of the program on the same folder cannot write over the
/// first one's saves. The system drops the lock when the process ends, however it ends, so a start right
/// after a kill goes ahead; the file itself stays and means nothing (it holds the last holder's process id,
/// for a person to read).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly SafeFileHandle _handle;

    private DataFolderLock(string path, SafeFileHandle handle)
    {
        Path = path;
        _handle = handle;
    }

    public string Path { get; }

    /// <summary>The lock file's name for a program: its name in lower case, with ".lock".</summary>
    public static string FileNameFor(string applicationName)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        return applicationName.ToLowerInvariant() + ".lock";
    }

    /// <summary>The lock on the folder's file of that name, or none when another process holds it.</summary>
    public static DataFolderLock? TryTake(string folder, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var path = System.IO.Path.Combine(folder, fileName);
        SafeFileHandle handle;
        try
        {
            // Opened unshared, which .NET turns into an exclusive lock of its own on Unix.
            handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }

        // The system's lock is taken as well: .NET's own can be switched off by a setting of the runtime.
        if (UnixFiles.IsSupported && !UnixFiles.TryLockExclusive(handle))
        {
            handle.Dispose();
            return null;
        }

        try
        {
            var holder = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}\n"));
            RandomAccess.SetLength(handle, 0);
            RandomAccess.Write(handle, holder, 0);
        }
        catch (IOException)
        {
            // The id is for a person only: the lock holds without it.
        }

        return new DataFolderLock(path, handle);
    }

    public void Dispose() => _handle.Dispose();
}
