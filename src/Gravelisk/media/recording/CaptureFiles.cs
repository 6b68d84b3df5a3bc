using System.Globalization;

namespace Orvandel.Core.Cameras;

/// <summary>What the screenshot and the recording share: their files, their worker's priority, their memory text.</summary>
internal static class CaptureFiles
{
    /// <summary>Where a file is written before it is moved into place whole, so a reader never meets half of it.</summary>
    public static string PartialPath(string path) => path + ".part";

    /// <summary>
    /// Has <paramref name="write"/> fill the partial file, then moves it over <paramref name="path"/>; on any
    /// error the partial file is deleted and the error goes on to the caller.
    /// </summary>
    public static void WriteWhole(string path, Action<string> write)
    {
        string partial = PartialPath(path);
        try
        {
            write(partial);
            File.Move(partial, path, overwrite: true);
        }
        catch
        {
            Delete(partial);
            throw;
        }
    }

    /// <summary>Deletes the file when it exists; one that cannot be deleted is logged, not thrown.</summary>
    public static void Delete(string path)
    {
        if (path.Length == 0)
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            GameException.LogWarning(PriorityLevels.Medium, "The file '{0}' could not be deleted: '{1}'.", path, exception.Message);
        }
    }

    /// <summary>Runs a worker's body at the given priority, and gives the pool thread back as it was found.</summary>
    public static bool RunAt(ThreadPriority priority, Func<bool> body)
    {
        Thread thread = Thread.CurrentThread;
        ThreadPriority previous = thread.Priority;
        thread.Priority = priority;
        try
        {
            return body();
        }
        finally
        {
            thread.Priority = previous;
        }
    }

    /// <summary>"{0} MBytes" with two decimals.</summary>
    public static string MegabytesText(double bytes) =>
        string.Format(CultureInfo.InvariantCulture, "{0} MBytes", (bytes / 1_048_576).ToString("N2", CultureInfo.InvariantCulture));
}
