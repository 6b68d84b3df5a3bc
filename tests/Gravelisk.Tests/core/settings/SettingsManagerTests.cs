/*
 * Checks how a settings manager turns a JSON file of remote values and deadlines into current
 * values, defaults and notices. A test writes the file into its own temporary folder, adds a
 * manager over the shared coins and offer settings, and runs frames so that the manager reads it.
 * The file has to be written before those frames run. Results are read from the settings, from the
 * list of notified keys and from the fixture's warnings. Deadlines are built from the fixture's
 * clock, while the hourly and ten-minute timers are driven by scaled game time.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Platform;
using Gravelisk.Tests.Core.Scenes;
using Orvandel.Core.Settings;

namespace Gravelisk.Tests.Core.Settings;

public sealed class SettingsManagerTests : IDisposable
{
    /// <summary>
    /// Counted by UpdateCount as the sign of one update pass, so it has to match the logged text
    /// exactly.
    /// </summary>
    private const string UpdatingLine = "Updating settings on 'SettingsManager'.";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix keeps cases from
    /// reading each other's settings file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-settings-" + Guid.NewGuid().ToString("N"));
    private readonly FlowFixture _flow;
    private readonly SettingsDataInt _coins = new() { _remoteKey = "coins", _defaultValue = 1 };
    private readonly SettingsDataString _offer = new() { _remoteKey = "offer", _defaultValue = "plain" };
    private readonly List<string> _notices = [];

    public SettingsManagerTests()
    {
        // The folder has to exist before Write is called, because File.WriteAllText does not
        // create directories.
        Directory.CreateDirectory(_folder);
        _flow = new FlowFixture(persistentDataPath: _folder);
        _coins.OnValuesUpdatedEvent += s => _notices.Add(s.RemoteKey);
        _offer.OnValuesUpdatedEvent += s => _notices.Add(s.RemoteKey);
    }

    private DateTime UtcNow => _flow.Clock.UtcNow;

    public void Dispose()
    {
        // The fixture is closed first so that its host is no longer running when its data folder
        // is deleted.
        _flow.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The remote value is 3 and the default is 1. With no deadline, an unreadable one or a past
    /// one, RemoteValue still becomes 3 but CurrentValue stays 1. "+0" counts as past because
    /// Publish rounds the present down to a whole second.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("+3600", 3)]
    [InlineData("+3600.5", 3)]
    [InlineData("soon", 1)]
    [InlineData("-60", 1)]
    [InlineData("+0", 1)]
    public void The_remote_value_applies_only_before_a_valid_future_deadline(string? deadline, int current)
    {
        Publish(3, deadline);

        AddManager();
        _flow.RunFrames(2);

        Assert.Equal(3, _coins.RemoteValue);
        Assert.Equal(current, _coins.CurrentValue);
        Assert.Contains("coins", _notices);
        Assert.DoesNotContain(_flow.Warnings, w => w.Contains("High Priority", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deadline_out_of_the_calendar_is_logged_and_leaves_the_default()
    {
        // 1e300 is a valid double but far beyond what a DateTime can hold, so this reaches the
        // date conversion rather than failing as unreadable text.
        Write("""{ "coins": 3, "coins_deadline": "1e300" }""");

        AddManager();
        _flow.RunFrames(2);

        Assert.Equal(1, _coins.CurrentValue);
        Assert.Equal(DateTime.MinValue, _coins.Deadline);
        Assert.Contains(_flow.Warnings, w => w.Contains("Exception raised when parsing date on 'SettingsManager': '", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void A_fractional_deadline_reads_the_same_in_every_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // The half second forces a decimal point into the text. German and Turkish use a comma
            // there, so parsing with the current culture would give another number or fail.
            var seconds = (Math.Floor((UtcNow - DateTime.UnixEpoch).TotalSeconds) + 3600.5).ToString(CultureInfo.InvariantCulture);
            Write($$"""{ "coins": 3, "coins_deadline": "{{seconds}}" }""");

            AddManager();
            _flow.RunFrames(2);

            Assert.Equal(DateTime.UnixEpoch.AddSeconds(double.Parse(seconds, CultureInfo.InvariantCulture)).ToLocalTime(), _coins.Deadline);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// With failOnPastDate the comparison is strict: an offset of 0 is refused and 1 is accepted,
    /// whether the unit is a second or a millisecond. Without it, the present moment itself is
    /// accepted. A refusal leaves the ref deadline at MinValue.
    /// </summary>
    [Theory]
    [InlineData("0", false, true, false)]
    [InlineData("0", false, false, true)]
    [InlineData("-1", false, true, false)]
    [InlineData("1", false, true, true)]
    [InlineData("0", true, true, false)]
    [InlineData("1", true, true, true)]
    public void A_deadline_at_the_present_moment_counts_as_past(string secondsFromNow, bool inMilliseconds, bool failOnPastDate, bool accepted)
    {
        var manager = AddManager();
        var now = new DateTime(2026, 7, 1, 9, 30, 0, DateTimeKind.Utc);
        var offset = double.Parse(secondsFromNow, CultureInfo.InvariantCulture);
        var unix = (now - DateTime.UnixEpoch).TotalSeconds * (inMilliseconds ? 1000 : 1);
        var text = (unix + offset).ToString(CultureInfo.InvariantCulture);
        var deadline = DateTime.MinValue;

        var result = manager.ParseDateTime(ref deadline, now.ToLocalTime(), text, inMilliseconds, failOnPastDate);

        Assert.Equal(accepted, result);
        Assert.Equal(accepted ? now.ToLocalTime().AddMilliseconds(inMilliseconds ? offset : offset * 1000) : DateTime.MinValue, deadline);
    }

    [Fact]
    public void The_default_returns_at_the_deadline_itself()
    {
        var deadline = DateTime.UnixEpoch.AddSeconds(Math.Floor((UtcNow - DateTime.UnixEpoch).TotalSeconds) + 3600);
        Write($$"""{ "coins": 3, "coins_deadline": {{(deadline - DateTime.UnixEpoch).TotalSeconds}} }""");
        AddManager();
        _flow.RunFrames(2);

        // Moves the clock to one tick before the deadline. No frame runs between the two reads, so
        // the change from 3 to 1 comes from reading CurrentValue against the clock, not from an
        // update pass.
        _flow.Clock.UtcStart += deadline - UtcNow - TimeSpan.FromTicks(1);
        Assert.Equal(3, _coins.CurrentValue);
        _flow.Clock.UtcStart += TimeSpan.FromTicks(1);
        Assert.Equal(1, _coins.CurrentValue);

        // The expiry check drops the deadline at that very moment too, not one tick later.
        var held = _coins.Deadline;
        _notices.Clear();
        _coins.ValidateDateTimeValue(held.AddTicks(-1));
        Assert.Equal((held, 0), (_coins.Deadline, _notices.Count));
        _coins.ValidateDateTimeValue(held);
        Assert.Equal(DateTime.MinValue, _coins.Deadline);
        Assert.Equal(["coins"], _notices);
    }

    [Fact]
    public void The_first_tick_forces_one_update_and_the_next_comes_after_an_hour_or_a_reset()
    {
        var manager = AddManager();
        _flow.RunFrames(10);
        Assert.True(manager.HasUpdatedOnce);
        Assert.Equal(1, UpdateCount());

        // About 3590 game seconds after the forced update the hour is not yet full; the next 15
        // carry it past 3600.
        GameSeconds(3590);
        Assert.Equal(1, UpdateCount());
        GameSeconds(15);
        Assert.Equal(2, UpdateCount());

        manager.DoReset();
        Assert.False(manager.HasUpdatedOnce);
        _flow.RunFrames(2);
        Assert.Equal(3, UpdateCount());
    }

    [Fact]
    public void Every_ten_minutes_a_passed_deadline_is_dropped_and_its_observers_hear_again()
    {
        var lasting = DateTime.UnixEpoch.AddSeconds(Math.Floor((UtcNow - DateTime.UnixEpoch).TotalSeconds) + 86400);
        // The offer has no deadline, which the check treats as passed, while the coins' deadline
        // is a day ahead. Only the offer may therefore be notified.
        Write($$"""{ "coins": 3, "coins_deadline": {{(lasting - DateTime.UnixEpoch).TotalSeconds}}, "offer": "double" }""");
        AddManager();
        _flow.RunFrames(2);
        _notices.Clear();

        GameSeconds(605);

        Assert.Equal(["offer"], _notices);
        Assert.Equal(DateTime.MinValue, _offer.Deadline);
        Assert.True(_flow.HasLine(LogLevel.Warning, "Checking settings on 'SettingsManager'."));
        Assert.Equal(3, _coins.CurrentValue);
        Assert.Equal("plain", _offer.CurrentValue);
    }

    [Fact]
    public void An_absent_entry_is_reported_and_the_others_are_still_updated()
    {
        Write("""{ "coins": 3 }""");
        // The null comes first, so the coins are updated only if the loop goes on after reporting
        // it.
        AddManager(m => m._intSettings = [null, _coins]);
        _flow.RunFrames(2);

        Assert.True(_flow.HasLine(LogLevel.Warning, "Invalid remote 'Int32' data passed on 'SettingsManager' when parsing."));
        Assert.Equal(3, _coins.RemoteValue);
    }

    [Theory]
    [InlineData("coins  ", "coins")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Keys_lose_their_trailing_blanks_and_are_never_absent(string? written, string stored)
    {
        var setting = new SettingsDataInt { RemoteKey = written! };
        var manager = AddManager(m => m.DeadlinePostFix = written!);

        Assert.Equal(stored, setting.RemoteKey);
        Assert.Equal(stored, manager.DeadlinePostFix);
    }

    /// <summary>
    /// The callback runs after the default lists are set, so a test can replace them. Values are
    /// available only once frames have run.
    /// </summary>
    private SettingsManager AddManager(Action<SettingsManager>? configure = null)
        => _flow.AddLiveRoot("SettingsManager").AddComponent<SettingsManager>(m =>
        {
            m._intSettings = [_coins];
            m._stringSettings = [_offer];
            configure?.Invoke(m);
        });

    /// <summary>
    /// The "] " requires the text to follow a log prefix directly, so a longer message that merely
    /// ends in the same words is not counted.
    /// </summary>
    private int UpdateCount() => _flow.Warnings.Count(w => w.EndsWith("] " + UpdatingLine, StringComparison.Ordinal));

    /// <summary>Game time (the timers' time) at a hundred times the clock: the settings' own time is the clock's.</summary>
    private void GameSeconds(double seconds)
    {
        // At 60 frames a second, 605 game seconds take about 363 frames, or roughly 6 seconds on
        // the clock, so deadlines hardly come nearer. The scale is set back to 1 for the frames
        // that follow.
        _flow.Host.Time.TimeScale = 100f;
        _flow.RunFrames((int)Math.Ceiling(seconds / 100 * 60));
        _flow.Host.Time.TimeScale = 1f;
    }

    /// <summary>Writes the coins value and its deadline: none, a number of seconds from now ("+N"), or text as it stands.</summary>
    private void Publish(int value, string? deadline)
    {
        var entries = new List<string> { $"\"coins\": {value}" };
        if (deadline is not null)
        {
            // Only a leading sign marks an offset: "+3600.5" becomes the present whole second plus
            // 3600.5, whereas "soon" is written unchanged.
            var text = deadline.StartsWith('+') || deadline.StartsWith('-')
                ? (Math.Floor((UtcNow - DateTime.UnixEpoch).TotalSeconds) + double.Parse(deadline, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture)
                : deadline;
            entries.Add($"\"coins_deadline\": \"{text}\"");
        }

        Write("{ " + string.Join(", ", entries) + " }");
    }

    private void Write(string json) => File.WriteAllText(Path.Combine(_folder, LocalRemoteSettingsService.DefaultFileName), json);
}
