/*
 * Checks that ConsoleLogSink splits records by level between Console.Out and Console.Error, by
 * putting string writers in their place and comparing the whole text of each.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class ConsoleLogSinkTests
{
    [Fact]
    public void InformationGoesToTheOutputAndWarningsAndErrorsToTheErrorStream()
    {
        // The console's streams are shared by the whole process, so they are put back in the
        // finally block; otherwise later output would go to disposed writers.
        var originalOut = Console.Out;
        var originalError = Console.Error;
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var sink = new ConsoleLogSink();
            sink.Write(new LogRecord(LogLevel.Information, "ready", null, null));
            sink.Write(new LogRecord(LogLevel.Warning, "slow", null, null));
            sink.Write(new LogRecord(LogLevel.Error, "broken", null, null));
        }
        finally
        {
            Console.SetOut(originalOut);
            Console.SetError(originalError);
        }

        Assert.Equal("[Info] ready" + Environment.NewLine, output.ToString());
        Assert.Equal("[Warning] slow" + Environment.NewLine + "[Error] broken" + Environment.NewLine, error.ToString());
    }
}
