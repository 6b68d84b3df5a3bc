namespace Engine.Logging;

/// <summary>Where the log's records go; called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(LogRecord record);
}
