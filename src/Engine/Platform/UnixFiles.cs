using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Platform;

/// <summary>
/// The few calls of the system's C library that .NET does not offer: who owns a file and what kind it is
/// without following a link, opening a file that is neither followed through a link nor waited on (a FIFO
/// opens at once), the process's user, its file-creation mask and an advisory lock on an open file. Linux only; elsewhere
/// <see cref="IsSupported"/> is false and callers fall back to what .NET can tell.
/// </summary>
internal static class UnixFiles
{
    private const int CurrentFolder = -100;
    private const int EmptyPath = 0x1000;
    private const int NoFollow = 0x100;
    private const uint BasicFacts = 0x7ff;
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int ExclusiveLock = 2;
    private const int NoWait = 4;

    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static bool IsSupported => OperatingSystem.IsLinux();

    public static uint EffectiveUserId => IsSupported ? Native.geteuid() : 0;

    /// <summary>What the entry at the path is, the link itself rather than where it leads; none when there is nothing there.</summary>
    public static UnixFileFacts? Inspect(string path)
        => Native.statx(CurrentFolder, Terminated(path), NoFollow, BasicFacts, out var facts) == 0 ? new UnixFileFacts(facts) : null;

    /// <summary>What an open file is.</summary>
    public static UnixFileFacts? Inspect(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Native.statx((int)handle.DangerousGetHandle(), [0], EmptyPath, BasicFacts, out var facts) == 0 ? new UnixFileFacts(facts) : null;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>
    /// Opens the file for reading without following a link at its place and without waiting (on a FIFO or a
    /// device); none, with the system's error number, when it cannot.
    /// </summary>
    public static SafeFileHandle? OpenForReading(string path, out int error)
    {
        var descriptor = Native.open(Terminated(path), ReadOnly | NoFollowFlag | NonBlocking | NoControllingTerminal | CloseOnExec);
        error = descriptor < 0 ? Marshal.GetLastPInvokeError() : 0;
        return descriptor < 0 ? null : new SafeFileHandle(descriptor, ownsHandle: true);
    }

    /// <summary>Sets the file-creation mask of the process, answering the one it replaces.</summary>
    public static uint SetCreationMask(uint mask) => Native.umask(mask);

    /// <summary>Takes an exclusive advisory lock on the open file without waiting; false when another open file holds one.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Native.flock((int)handle.DangerousGetHandle(), ExclusiveLock | NoWait) == 0;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    // O_NOFOLLOW is one of the few flags whose value differs between the processors Linux runs on.
    private static int NoFollowFlag => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    private static byte[] Terminated(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>The kernel's extended file facts; the same layout on every processor.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    internal struct StatxRecord
    {
        [FieldOffset(20)]
        public uint Uid;

        [FieldOffset(28)]
        public ushort Mode;

        [FieldOffset(32)]
        public ulong Inode;

        [FieldOffset(40)]
        public ulong Size;

        [FieldOffset(96)]
        public long ChangeSeconds;

        [FieldOffset(104)]
        public uint ChangeNanoseconds;

        [FieldOffset(136)]
        public uint DeviceMajor;

        [FieldOffset(140)]
        public uint DeviceMinor;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int folder, byte[] path, int flags, uint mask, out StatxRecord facts);

        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags);

        [DllImport("libc")]
        public static extern uint geteuid();

        [DllImport("libc")]
        public static extern uint umask(uint mask);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int descriptor, int operation);
    }
}
