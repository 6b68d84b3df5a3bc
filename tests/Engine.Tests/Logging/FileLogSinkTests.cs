/*
 * Checks FileLogSink, which writes each record as a line led by its time and sets the last run's
 * file aside when a new sink opens the same path. The sinks take their time from a function, so
 * the expected lines are exact. The last test goes through a whole host, from its start to its
 * shutdown.
 */
using Engine.Logging;
using Engine.Tests.Support;

namespace Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, and Dispose removes
    /// it afterwards.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"engine-tests-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static string ReadShared(string path)
    {
        // The sink still has the file open for writing, so the reader must share write access or
        // the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static readonly DateTime Noon = new(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void EachRecordIsALineLedByItsTimeAndReadableWhileTheSinkIsOpen()
    {
        var path = Path.Combine(_folder, "nested", "game.log");
        // The sink's clock reads this variable through the lambda, so changing it later moves the
        // time of the next record.
        var now = Noon;
        // The folder "nested" does not exist yet, so the sink has to create it. The opening line
        // is written at once, with the time of opening.
        using var sink = new FileLogSink(path, () => now, "[Info] Game 1.2.3, run started");

        sink.Write(new LogRecord(LogLevel.Information, "first", null, null));
        now = now.AddSeconds(1.25);
        sink.Write(new LogRecord(LogLevel.Error, "second", null, null));

        Assert.Equal(
            ["2026-12-26 12:00:00.000Z [Info] Game 1.2.3, run started", "2026-12-26 12:00:00.000Z [Info] first", "2026-12-26 12:00:01.250Z [Error] second"],
            ReadShared(path).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void EachRunKeepsThePreviousRunsLogAndOnlyThatOne()
    {
        var path = Path.Combine(_folder, "game.log");
        foreach (var run in new[] { "first run", "second run" })
        {
            // Each sink is disposed at the end of its turn, as a run that ended would do. Opening
            // the second moves "first run" aside, and opening the third puts "second run" in its
            // place.
            using var earlier = new FileLogSink(path, () => Noon);
            earlier.Write(new LogRecord(LogLevel.Information, run, null, null));
        }

        using var sink = new FileLogSink(path, () => Noon);
        sink.Write(new LogRecord(LogLevel.Information, "this run", null, null));

        Assert.Equal("2026-12-26 12:00:00.000Z [Info] this run" + Environment.NewLine, ReadShared(path));
        Assert.Equal("2026-12-26 12:00:00.000Z [Info] second run" + Environment.NewLine, File.ReadAllText(sink.PreviousPath));
        Assert.Equal(path + ".1", sink.PreviousPath);
    }

    [Fact]
    public void AFileThatCannotBeOpenedLeavesTheSinkSilent()
    {
        Directory.CreateDirectory(_folder);
        // A plain file stands where the log's folder should be, so the log can't be opened. The
        // test passes when neither making the sink nor writing to it throws.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, string.Empty);
        var originalError = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            using var sink = new FileLogSink(Path.Combine(blocker, "game.log"), () => Noon);
            sink.Write(new LogRecord(LogLevel.Information, "nowhere", null, null));
        }
        finally
        {
            Console.SetError(originalError);
        }
    }

    [Fact]
    public void TheHostWritesItsLogInTheDataFolderAndClosesItOnShutdown()
    {
        // Not a using declaration, because the host must be shut down in the middle of the test.
        var t = new TestHost(persistentDataPath: _folder, logFileName: "game.log");
        t.Clock.Advance(2.5);
        t.Host.Log.Info("hello from the host");
        t.Dispose();
        // Logging after shutdown must neither throw nor add a line to the file.
        t.Host.Log.Info("after shutdown");

        var path = Path.Combine(_folder, "game.log");
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Opened without sharing: the host let go of it.
        }

        // The first line names the program, its version and the start, on the host's clock.
        Assert.Equal(
            ["2026-01-01 12:00:00.000Z [Info] EngineTests 1.2.3 (debug), run started 2026-01-01 12:00:00 UTC", "2026-01-01 12:00:02.500Z [Info] hello from the host"],
            File.ReadAllLines(path));
    }
}
