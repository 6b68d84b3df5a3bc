using System.Globalization;

namespace Engine.Logging;

/// <summary>
/// Writes records to a log file, each line led by its time (UTC). The previous run's file is kept
/// beside it with ".1" added, so a crash's log survives the next start; a file that cannot be opened
/// leaves the sink silent.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Func<DateTime> _utcNow;
    private StreamWriter? _writer;

    /// <param name="path">The log file.</param>
    /// <param name="utcNow">The clock that times each line (the host's).</param>
    /// <param name="firstLine">Written first, say the program's name, version and start time.</param>
    public FileLogSink(string path, Func<DateTime> utcNow, string? firstLine = null)
    {
        ArgumentNullException.ThrowIfNull(utcNow);
        Path = path;
        PreviousPath = path + ".1";
        _utcNow = utcNow;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            _writer = new StreamWriter(new FileStream(path, KeepPrevious(), FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            if (firstLine is not null)
            {
                WriteLine(firstLine);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] The log file '{path}' cannot be written: {exception.Message}");
            _writer = null;
        }
    }

    public string Path { get; }

    /// <summary>Where the previous run's log is kept.</summary>
    public string PreviousPath { get; }

    public void Write(LogRecord record) => WriteLine(record.ToLine());

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>Moves the last run's file aside; when that fails, this run appends to it rather than wipe it.</summary>
    private FileMode KeepPrevious()
    {
        if (!File.Exists(Path))
        {
            return FileMode.Create;
        }

        try
        {
            File.Move(Path, PreviousPath, overwrite: true);
            return FileMode.Create;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] The previous log could not be kept as '{PreviousPath}' ({exception.Message}); this run is added to '{Path}'.");
            return FileMode.Append;
        }
    }

    private void WriteLine(string line)
    {
        try
        {
            _writer?.WriteLine($"{_utcNow().ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} {line}");
        }
        catch (IOException)
        {
            // A file that failed once stays closed rather than keep its handle open.
            var failed = _writer;
            _writer = null;
            try
            {
                failed?.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}
