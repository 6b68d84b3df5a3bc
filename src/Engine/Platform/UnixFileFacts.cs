namespace Engine.Platform;

/// <summary>What the system says of one file: its kind, owner, permissions, size and identity.</summary>
internal readonly record struct UnixFileFacts
{
    private const int KindMask = 0xF000;
    private const int RegularKind = 0x8000;
    private const int FolderKind = 0x4000;
    private const int LinkKind = 0xA000;

    internal UnixFileFacts(UnixFiles.StatxRecord record)
    {
        Kind = record.Mode & KindMask;
        Permissions = (UnixFileMode)(record.Mode & 0xFFF);
        Owner = record.Uid;
        Size = record.Size;
        Identity = (((ulong)record.DeviceMajor << 32) | record.DeviceMinor, record.Inode, (record.ChangeSeconds * 1_000_000_000L) + record.ChangeNanoseconds);
    }

    public int Kind { get; }

    public UnixFileMode Permissions { get; }

    public uint Owner { get; }

    public ulong Size { get; }

    /// <summary>
    /// The device, the inode and the time of the inode's last change: two facts with the same identity are of
    /// one file, even where a removed file's inode is given to the next one.
    /// </summary>
    public (ulong Device, ulong Inode, long Changed) Identity { get; }

    public bool IsRegularFile => Kind == RegularKind;

    public bool IsFolder => Kind == FolderKind;

    public bool IsLink => Kind == LinkKind;

    public bool IsOwnedByThisUser => Owner == UnixFiles.EffectiveUserId;

    public bool IsWritableByOthers => (Permissions & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0;

    /// <summary>What kind of entry it is, in words, for a log line.</summary>
    public string KindName => Kind switch
    {
        RegularKind => "a file",
        FolderKind => "a folder",
        LinkKind => "a link",
        0x1000 => "a FIFO",
        0x2000 or 0x6000 => "a device",
        0xC000 => "a socket",
        _ => "something unknown",
    };
}
