/*
 * Checks how GameSettings.Load reads the two probe addresses from a settings file in a data
 * folder, and what it does when the file is missing, malformed or impossible to create. Each test
 * works in its own temporary folder and collects log lines in a memory sink. Load returns usable
 * settings in all these cases: problems show up as one logged line and empty addresses, not as an
 * exception.
 */
using Engine.Logging;
using Orvandel.Core;

namespace Gravelisk.Tests.Core.Runtime;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here; the folder is not created. The first-start test relies on that
    /// to show that Load creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"gravelisk-settings-{Guid.NewGuid():N}");
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _lines = new();

    public GameSettingsTests() => _log.AddSink(_lines);

    private string SettingsPath => Path.Combine(_folder, GameSettings.FileName);

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, which would hide the real reason if
        // a test failed before creating it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_first_start_writes_the_file_with_empty_addresses_which_the_next_start_reads()
    {
        var first = GameSettings.Load(_folder, _log);

        Assert.Equal((string.Empty, string.Empty), (first.PrimaryProbeAddress, first.SecondaryProbeAddress));
        var written = File.ReadAllText(SettingsPath);
        Assert.Contains("\"primaryAddress\": \"\"", written, StringComparison.Ordinal);
        Assert.Contains("\"secondaryAddress\": \"\"", written, StringComparison.Ordinal);

        // Edits the written file as a user would. The spaces around the address are there to show
        // that Load trims them.
        File.WriteAllText(SettingsPath, written.Replace("\"primaryAddress\": \"\"", "\"primaryAddress\": \" https://one.example/ \"", StringComparison.Ordinal));
        var second = GameSettings.Load(_folder, _log);

        Assert.Equal(("https://one.example/", string.Empty), (second.PrimaryProbeAddress, second.SecondaryProbeAddress));
        // A missing file on the first start is normal and must not be logged.
        Assert.Empty(_lines.Records);
    }

    [Fact]
    public void A_file_edited_by_hand_with_comments_and_trailing_commas_is_read()
    {
        Directory.CreateDirectory(_folder);
        // Comments and trailing commas are not standard JSON, so this passes only with a reader
        // that allows both.
        File.WriteAllText(SettingsPath, "{\n  // the probe\n  \"internetProbe\": { \"primaryAddress\": \"https://one.example/\", /* second */ \"secondaryAddress\": \"https://two.example/\", },\n}\n");

        var settings = GameSettings.Load(_folder, _log);

        Assert.Equal(("https://one.example/", "https://two.example/"), (settings.PrimaryProbeAddress, settings.SecondaryProbeAddress));
        Assert.Empty(_lines.Records);
    }

    /// <summary>
    /// The rows break the file in three ways: text cut off in the middle, a number where a string
    /// belongs, and an array instead of an object at the top.
    /// </summary>
    [Theory]
    [InlineData("{ \"internetProbe\": { \"primaryAddress\": ")]
    [InlineData("{ \"internetProbe\": { \"primaryAddress\": 42 } }")]
    [InlineData("[1, 2]")]
    public void A_malformed_file_gives_one_line_counts_as_empty_and_is_left_as_it_is(string text)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsPath, text);

        var settings = GameSettings.Load(_folder, _log);

        Assert.Equal((string.Empty, string.Empty), (settings.PrimaryProbeAddress, settings.SecondaryProbeAddress));
        var line = Assert.Single(_lines.Records);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("its values count as empty", line.Message, StringComparison.Ordinal);
        // Load must not replace a broken file with defaults, or one typing error would cost the
        // user the rest of the content.
        Assert.Equal(text, File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_the_file_gives_one_line()
    {
        Directory.CreateDirectory(_folder);
        // A plain file stands where a parent folder would have to be, so the data folder below it
        // cannot be created.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, string.Empty);

        var settings = GameSettings.Load(Path.Combine(blocker, "data"), _log);

        Assert.Equal(string.Empty, settings.PrimaryProbeAddress);
        Assert.Single(_lines.Records);
    }
}
