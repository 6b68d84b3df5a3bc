namespace Gravelisk.Tests.Desktop;

/// <summary>
/// A test that runs the program in a real window and reads what it wrote with ImageMagick: skipped,
/// saying why, where there is no display or no ImageMagick.
/// </summary>
public sealed class WindowAndImageMagickFactAttribute : FactAttribute
{
    public WindowAndImageMagickFactAttribute()
    {
        if (WindowFactAttribute.WhyNoWindow() is { } problem)
        {
            Skip = problem;
        }
        else if (FindOnPath("identify") is null)
        {
            Skip = "needs ImageMagick's identify and convert to decode the GIF independently; install Debian's imagemagick";
        }
    }

    public static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, tool))
            .FirstOrDefault(File.Exists);
}
