namespace Engine.Platform;

/// <summary>Where an application puts pictures for the user: a folder of its own in the user's pictures folder.</summary>
public static class PicturesFolder
{
    /// <summary>
    /// The XDG pictures folder as <c>xdg-user-dir PICTURES</c> gives it, else <c>~/Pictures</c>, with
    /// <paramref name="applicationName"/> under it; none without a home folder. A pictures folder set to
    /// the home folder itself counts as unset, as the XDG user folders have it.
    /// </summary>
    public static string? Resolve(string applicationName, Func<string, string?> environment, IProcessLauncher launcher)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(launcher);
        var home = environment("HOME");
        var pictures = launcher.ReadOutput("xdg-user-dir", ["PICTURES"])?.Trim();
        if (!string.IsNullOrEmpty(pictures) && Path.IsPathRooted(pictures) && !SameFolder(pictures, home))
        {
            return Path.Combine(pictures, applicationName);
        }

        return string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, "Pictures", applicationName);
    }

    private static bool SameFolder(string folder, string? other)
        => !string.IsNullOrEmpty(other) && Path.TrimEndingDirectorySeparator(folder) == Path.TrimEndingDirectorySeparator(other);
}
