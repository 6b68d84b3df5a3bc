/*
 * Prints each record as one escaped line: information to standard output, warnings and errors to
 * standard error.
 */
namespace Engine.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogRecord record)
    {
        var writer = record.Level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine(record.ToLine());
    }
}
