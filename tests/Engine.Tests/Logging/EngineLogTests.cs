/*
 * Checks that EngineLog passes its records to the sinks added to it, from one thread or many, and
 * that LogRecord.ToLine turns a record into a single line. MemoryLogSink keeps what it receives,
 * so the tests log first and then read the records back.
 */
using Engine.Logging;
using Engine.Objects;

namespace Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Fact]
    public void EachLevelReachesEverySinkWithItsContext()
    {
        var log = new EngineLog();
        var first = new MemoryLogSink();
        var second = new MemoryLogSink();
        log.AddSink(first);
        log.AddSink(second);
        var context = new SceneNode("Context");
        var failure = new InvalidOperationException("broken");

        log.Info("info", context);
        log.Warning("warning");
        log.Error("error", context);
        log.Exception(failure, context);

        // An exception is logged at the Error level with its own message as the text, and the
        // exception object travels with the record.
        Assert.Equal(
            [(LogLevel.Information, "info"), (LogLevel.Warning, "warning"), (LogLevel.Error, "error"), (LogLevel.Error, "broken")],
            first.Records.Select(r => (r.Level, r.Message)));
        Assert.Equal([context, null, context, context], first.Records.Select(r => r.Context));
        Assert.Same(failure, first.Records[3].Exception);
        Assert.Equal(first.Records, second.Records);
    }

    [Fact]
    public void ARemovedSinkHearsNoMore()
    {
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.Info("heard");

        // Removal stops new records but leaves the sink what it already holds; Clear is what
        // empties it.
        log.RemoveSink(sink);
        log.Info("not heard");

        Assert.Equal(["heard"], sink.Records.Select(r => r.Message));
        sink.Clear();
        Assert.Empty(sink.Records);
    }

    /// <summary>
    /// The exception's type and message are added in brackets when its message differs from the
    /// record's, so "broken" is not said twice. Control characters are escaped in both texts, so a
    /// line break inside a message can't start what looks like a new record.
    /// </summary>
    public static TheoryData<LogRecord, string> Lines => new()
    {
        { new LogRecord(LogLevel.Information, "ready", null, null), "[Info] ready" },
        { new LogRecord(LogLevel.Warning, "slow frame", null, null), "[Warning] slow frame" },
        { new LogRecord(LogLevel.Error, "broken", null, new InvalidOperationException("broken")), "[Error] broken" },
        { new LogRecord(LogLevel.Error, "load failed", null, new IOException("no file")), "[Error] load failed (IOException: no file)" },
        { new LogRecord(LogLevel.Warning, "version \u0001\r\n[Error] forged\u001B[2J", null, null), @"[Warning] version \x01\r\n[Error] forged\x1B[2J" },
        { new LogRecord(LogLevel.Error, "read failed", null, new IOException("bad\nline")), @"[Error] read failed (IOException: bad\nline)" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ARecordIsOneLineWithItsLevelAndAnyOtherExceptionText(LogRecord record, string expected)
        => Assert.Equal(expected, record.ToLine());

    [Fact]
    public void RecordsFromManyThreadsAreAllKept()
    {
        const int threads = 8;
        const int perThread = 500;
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Holds the threads back until they have been started, so that their writes overlap as
        // much as possible.
        using var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(n => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < perThread; i++)
            {
                log.Warning($"{n}:{i}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());

        start.Set();

        // The time limit turns a deadlock into a failed assertion instead of an endless wait.
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        var messages = sink.Records.Select(r => r.Message).ToList();
        Assert.Equal(threads * perThread, messages.Count);
        // The total of 8 * 500 = 4000 alone would miss one record lost and another kept twice, so
        // the distinct messages are counted too.
        Assert.Equal(threads * perThread, messages.Distinct().Count());
        for (var n = 0; n < threads; n++)
        {
            // Each thread's own records keep their order.
            var prefix = $"{n}:";
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"{n}:{i}"), messages.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)));
        }
    }
}
