namespace Engine.Platform;

/// <summary>Where an application keeps its saves and logs (an explicit folder, else the user's XDG data home) and what it can make again.</summary>
public static class DataFolder
{
    public static string Resolve(string applicationName, string? overrideFolder, Func<string, string?> environment)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, applicationName);
        }

        return Path.Combine(Home(environment), ".local", "share", applicationName);
    }

    /// <summary>Where an application keeps what it can make again (read art): the user's XDG cache home.</summary>
    public static string ResolveCache(string applicationName, Func<string, string?> environment)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        ArgumentNullException.ThrowIfNull(environment);
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, applicationName);
        }

        return Path.Combine(Home(environment), ".cache", applicationName);
    }

    /// <summary>
    /// From now on every file and folder this process makes is readable and writable by its owner alone
    /// (the process's file-creation mask); nothing elsewhere on Linux.
    /// </summary>
    public static void KeepNewFilesPrivate()
    {
        if (UnixFiles.IsSupported)
        {
            UnixFiles.SetCreationMask(Convert.ToUInt32("077", 8));
        }
    }

    /// <summary>Narrows the folder to its owner alone (the program's own default folder); nothing off Unix.</summary>
    public static void MakePrivate(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Whether other accounts may list the folder or open what is in it (always false off Unix).</summary>
    public static bool IsOpenToOthers(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(folder) & others) != 0;
    }

    /// <summary>
    /// Null when files can be written in <paramref name="folder"/> (made when missing); otherwise why not,
    /// say a file in the way or no write permission.
    /// </summary>
    public static string? FindWriteProblem(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            var full = Path.GetFullPath(folder);
            if (File.Exists(full))
            {
                return $"'{full}' is a file, not a folder";
            }

            Directory.CreateDirectory(full);

            // Permissions are only sure once a file has been made there.
            var probe = Path.Combine(full, $".write-check-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"'{folder}' cannot be written (no permission)";
        }
        catch (Exception exception) when (exception is IOException or ArgumentException or NotSupportedException)
        {
            return $"'{folder}' cannot be written ({exception.Message})";
        }
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
