namespace Gravelisk.Tests.Media.Recording;

/// <summary>A test that needs a folder made read-only: skipped, saying why, where that cannot be done.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute() => Skip = OperatingSystem.IsWindows() ? "needs a Unix file system" : ReadOnlyFolder.Unavailable;
}
