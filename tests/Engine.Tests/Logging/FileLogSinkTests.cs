using Engine.Logging;
using Engine.Tests.Support;

namespace Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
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
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void EachRecordIsALineReadableWhileTheSinkIsOpen()
    {
        var path = Path.Combine(_folder, "nested", "game.log");
        using var sink = new FileLogSink(path);

        sink.Write(new LogRecord(LogLevel.Information, "first", null, null));
        sink.Write(new LogRecord(LogLevel.Error, "second", null, null));

        Assert.Equal(["[Info] first", "[Error] second"], ReadShared(path).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void EachRunStartsTheFileAfresh()
    {
        var path = Path.Combine(_folder, "game.log");
        using (var earlier = new FileLogSink(path))
        {
            earlier.Write(new LogRecord(LogLevel.Information, "earlier run", null, null));
        }

        using var sink = new FileLogSink(path);
        sink.Write(new LogRecord(LogLevel.Information, "this run", null, null));

        Assert.Equal("[Info] this run" + Environment.NewLine, ReadShared(path));
    }

    [Fact]
    public void AFileThatCannotBeOpenedLeavesTheSinkSilent()
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, string.Empty);
        var originalError = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            using var sink = new FileLogSink(Path.Combine(blocker, "game.log"));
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
        var t = new TestHost(persistentDataPath: _folder, logFileName: "game.log");
        t.Host.Log.Info("hello from the host");
        t.Dispose();
        t.Host.Log.Info("after shutdown");

        var path = Path.Combine(_folder, "game.log");
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Opened without sharing: the host let go of it.
        }

        Assert.Equal("[Info] hello from the host" + Environment.NewLine, File.ReadAllText(path));
    }
}
