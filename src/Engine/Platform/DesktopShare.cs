using System.Globalization;
using Engine.Loop;

namespace Engine.Platform;

/// <summary>
/// Sharing on the desktop: the files are copied under time-stamped names into the user's pictures folder
/// (the data folder when that cannot be made), the text goes on the clipboard, and the folder is opened
/// in the file manager so the user can post them anywhere. A link, when given, goes on the clipboard after
/// the text and no file is copied.
/// </summary>
public sealed class DesktopShare : IShareService
{
    private readonly string _applicationName;
    private readonly Func<string, string?> _environment;
    private readonly IProcessLauncher _launcher;
    private string? _picturesFolder;

    public DesktopShare(string applicationName, Func<string, string?> environment, IProcessLauncher launcher)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(launcher);
        _applicationName = applicationName;
        _environment = environment;
        _launcher = launcher;
    }

    /// <summary>Where the last share put its files; none before one did.</summary>
    public string? LastFolder { get; private set; }

    public bool Share(EngineHost host, ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(request);
        var copies = new List<string>();
        string? folder = null;
        if (string.IsNullOrEmpty(request.Url) && request.FilePaths.Count > 0)
        {
            folder = ChooseFolder(host);
            if (folder is null || !CopyAll(host, request.FilePaths, folder, copies))
            {
                return false;
            }
        }

        var text = string.IsNullOrEmpty(request.Url) ? request.Body : string.IsNullOrEmpty(request.Body) ? request.Url : $"{request.Body} {request.Url}";
        if (!string.IsNullOrEmpty(text))
        {
            host.Window.SetClipboardText(text);
        }

        if (folder is not null)
        {
            LastFolder = folder;
            host.Log.Info($"Shared {copies.Count} file(s) into '{folder}'{(string.IsNullOrEmpty(text) ? "." : "; the text is on the clipboard.")}");
            if (!_launcher.Start("xdg-open", [folder]))
            {
                host.Log.Info($"The folder '{folder}' could not be opened: xdg-open is missing or failed.");
            }
        }

        return true;
    }

    /// <summary>The pictures folder when it can be made, else the data folder; none, logged, when neither can.</summary>
    private string? ChooseFolder(EngineHost host)
    {
        _picturesFolder ??= PicturesFolder.Resolve(_applicationName, _environment, _launcher);
        foreach (var candidate in new[] { _picturesFolder, host.Application.PersistentDataPath })
        {
            if (string.IsNullOrEmpty(candidate))
            {
                continue;
            }

            try
            {
                Directory.CreateDirectory(candidate);
                return candidate;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                host.Log.Warning($"Shared files cannot be put in '{candidate}': {exception.Message}");
            }
        }

        host.Log.Error("There is no folder to put shared files in.");
        return null;
    }

    /// <summary>Copies every file or none: a missing source or a failed copy removes what this share copied.</summary>
    private static bool CopyAll(EngineHost host, IReadOnlyList<string> sources, string folder, List<string> copies)
    {
        foreach (var source in sources)
        {
            if (!File.Exists(source))
            {
                host.Log.Error($"The file '{source}' cannot be shared: it does not exist.");
                return false;
            }
        }

        var stamp = TimeZoneInfo.ConvertTimeFromUtc(host.Clock.UtcNow, TimeZoneInfo.Local).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        foreach (var source in sources)
        {
            var destination = FreeName(folder, Path.GetFileNameWithoutExtension(source), stamp, Path.GetExtension(source));
            try
            {
                using var input = File.OpenRead(source);
                using var output = new FileStream(destination, FileMode.CreateNew, FileAccess.Write);
                copies.Add(destination);
                input.CopyTo(output);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                host.Log.Error($"The file '{source}' cannot be shared: {exception.Message}");
                foreach (var copy in copies)
                {
                    TryDelete(copy);
                }

                copies.Clear();
                return false;
            }
        }

        return true;
    }

    /// <summary>"name-stamp.ext", or with "-2", "-3"... when that is taken, so no earlier share is overwritten.</summary>
    private static string FreeName(string folder, string name, string stamp, string extension)
    {
        var path = Path.Combine(folder, $"{name}-{stamp}{extension}");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{name}-{stamp}-{n}{extension}");
        }

        return path;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A copy that cannot be removed stays; the share is reported as failed either way.
        }
    }
}
