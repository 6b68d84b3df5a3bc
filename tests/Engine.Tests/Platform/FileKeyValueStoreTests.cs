/*
 * Exercises FileKeyValueStore on a real temporary folder: values kept across a flush, defaults for
 * missing or mistyped keys, a damaged file, a failed write and a store without a path. xUnit
 * builds a new instance for each test case, so the constructor gives every case its own folder,
 * log and sink, and Dispose deletes the folder. Opening the same file again is how the tests see
 * what reached the disk, while the sink shows what the store logged.
 */
using Engine.Logging;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class FileKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Handed to the store as its clock, so nothing it derives from the time varies between runs.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 26, 13, 0, 0, DateTimeKind.Utc);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-preferences-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _sink = new();

    public FileKeyValueStoreTests()
    {
        Directory.CreateDirectory(_folder);
        _log.AddSink(_sink);
    }

    private string FilePath => Path.Combine(_folder, FileKeyValueStore.DefaultFileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ValuesSurviveAFlushAndANewStoreAndUnflushedOnesDoNot()
    {
        var store = Open();
        store.SetString("ProfileVersion", "1.2.0.0");
        store.SetInt("IsMusicMuted", 1);
        store.Flush();
        // Set after the flush, so it exists only in the first store's memory and the reopened
        // store must not know it.
        store.SetInt("RateUsMark", 7);

        var reopened = Open();

        Assert.Equal(("1.2.0.0", 1), (reopened.GetString("ProfileVersion"), reopened.GetInt("IsMusicMuted")));
        Assert.False(reopened.HasKey("RateUsMark"));
    }

    [Fact]
    public void AMissingKeyOrOneOfTheOtherKindReadsAsTheDefault()
    {
        var store = Open();
        store.SetInt("LocalizationId", 8);
        store.SetString("LastUpdatedDate", "-8585");

        Assert.Equal(0, store.GetInt("LastUpdatedDate"));
        Assert.Equal(string.Empty, store.GetString("LocalizationId"));
        Assert.Equal(-1, store.GetInt("Missing", -1));
        Assert.Equal("none", store.GetString("Missing", "none"));
        Assert.True(store.HasKey("LocalizationId"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void ABadFileIsMovedAsideWithOneWarningAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = Open();

        // Two lookups, so a store that tried the file again on each read would log a second
        // warning and fail the check below.
        Assert.False(store.HasKey("IsMusicMuted"));
        Assert.False(store.HasKey("IsSoundMuted"));
        Assert.Single(_sink.Records, r => r.Level == LogLevel.Warning);
        // The inner Single demands exactly one file moved aside, and its text must be what was
        // written, so nothing of the damaged file is lost.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder, "*.corrupt-*"))));
        store.SetInt("IsMusicMuted", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("IsMusicMuted"));
    }

    /// <summary>
    /// None of these is taken as an int: 5000000000 is a whole number but lies above int.MaxValue,
    /// 2147483647, so it falls to the default like 1.5 or true.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("5000000000")]
    [InlineData("{}")]
    public void AKeyOfAnotherKindReadsAsItsDefaultAloneAndIsWrittenBackUntilSet(string value)
    {
        var content = $"{{\"IsSoundMuted\": 1, \"IsMusicMuted\": {value}, \"ProfileVersion\": \"1.2.0.0\"}}";
        File.WriteAllText(FilePath, content);

        var store = Open();

        Assert.Equal((1, 0, -1, "1.2.0.0"), (store.GetInt("IsSoundMuted"), store.GetInt("IsMusicMuted"), store.GetInt("IsMusicMuted", -1), store.GetString("ProfileVersion")));
        // The key is read twice above, with and without a fallback, yet only one warning may name
        // it.
        Assert.Single(_sink.Records, r => r.Level == LogLevel.Warning && r.Message.Contains("'IsMusicMuted'", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));

        store.SetInt("IsSoundMuted", 0);
        store.Flush();
        // The flush was caused by another key, so the value the store could not use has to be
        // carried through to the file in its own text.
        Assert.Contains($"\"IsMusicMuted\": {value}", File.ReadAllText(FilePath), StringComparison.Ordinal);
        store.SetInt("IsMusicMuted", 1);
        store.Flush();
        Assert.Equal((0, 1), (Open().GetInt("IsSoundMuted"), Open().GetInt("IsMusicMuted")));
    }

    [Fact]
    public void AFailedWriteIsLoggedAndTheValuesAreWrittenByTheNextFlush()
    {
        var store = Open();
        store.SetInt("IsMusicMuted", 1);
        // A folder standing at the file's path makes the write fail whatever rights the test runs
        // with.
        Directory.CreateDirectory(FilePath);

        store.Flush();
        Assert.Single(_sink.Records, r => r.Level == LogLevel.Error);
        Directory.Delete(FilePath);
        // Nothing is set between the two flushes, so the value is saved only if the failed one
        // left it marked as unsaved.
        store.Flush();

        Assert.Equal(1, Open().GetInt("IsMusicMuted"));
    }

    [Fact]
    public void WithoutAFolderTheStoreLivesInMemory()
    {
        var store = new FileKeyValueStore(null, _log, () => Now);
        store.SetInt("IsSoundMuted", 1);
        store.Flush();

        Assert.Equal(1, store.GetInt("IsSoundMuted"));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    private FileKeyValueStore Open() => new(FilePath, _log, () => Now);
}
