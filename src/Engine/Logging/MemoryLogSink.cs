namespace Engine.Logging;

/// <summary>Keeps every record in memory, so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogRecord> _records = [];

    public void Write(LogRecord record)
    {
        lock (_records)
        {
            _records.Add(record);
        }
    }

    public IReadOnlyList<LogRecord> Records
    {
        get
        {
            lock (_records)
            {
                return _records.ToArray();
            }
        }
    }

    public void Clear()
    {
        lock (_records)
        {
            _records.Clear();
        }
    }
}
