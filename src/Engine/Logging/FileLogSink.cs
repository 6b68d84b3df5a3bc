namespace Engine.Logging;

/// <summary>Appends records to a log file; a file that cannot be opened leaves the sink silent.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] The log file '{path}' cannot be written: {exception.Message}");
            _writer = null;
        }
    }

    public string Path { get; }

    public void Write(LogRecord record)
    {
        try
        {
            _writer?.WriteLine(record.ToLine());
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

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
