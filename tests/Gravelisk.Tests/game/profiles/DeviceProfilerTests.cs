/*
 * Runs a DeviceProfiler against a real key-value store in a temporary folder and a local analytics
 * service. A test usually fills the store with StoreAll, builds the profiler with AddDevice and
 * then calls Load, which steps frames until the load has ended. After that it changes device.Data
 * and looks at the results in the store, the file on disk, the analytics records or the log. The
 * order matters: stored keys must be there before Load, and a delayed save happens only if enough
 * frames are run.
 */
using System.Globalization;
using Engine.Objects;
using Engine.Platform;
using Gravelisk.Tests.Core;
using Orvandel.Core.Localization;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Profiles;
using static Orvandel.Gravelisk.Profiles.DeviceProfilerAction;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>The device preferences in the key-value store: the three key sets, the readers' fallbacks, the reports to analytics and the language switch.</summary>
public sealed class DeviceProfilerTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so no test meets the file another has flushed.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-device-" + Guid.NewGuid().ToString("N"));
    private readonly FrameworkHost _host;
    private readonly LocalizationLanguageSetup _english = Language(LocalizationLanguages.English);
    private readonly LocalizationLanguageSetup _spanish = Language(LocalizationLanguages.Spanish);
    private readonly LocalizationLanguageSetup _german = Language(LocalizationLanguages.German);
    private readonly LocalizationTextSetup _title = new();

    public DeviceProfilerTests()
    {
        Directory.CreateDirectory(_folder);
        _host = new FrameworkHost(persistentDataPath: _folder);
        // There is no Spanish text on purpose of the data below: a language without its own text
        // shows the default one, which is the English entry.
        _title._localizations = [Text(_english, "Graveyard"), Text(_german, "Friedhof")];
        _title._defaultData = _title._localizations[0];
    }

    /// <summary>
    /// Shows values as soon as they are set, flushed or not; tests about saving to disk therefore
    /// read the file as well.
    /// </summary>
    private IKeyValueStore Store => _host.Host.KeyValueStore;

    private LocalAnalyticsService Analytics => (LocalAnalyticsService)_host.Host.Analytics;

    [Fact]
    public void A_first_start_writes_the_version_and_date_unflushed_keeps_the_defaults_and_shows_the_first_language()
    {
        // Spanish is shown only until the load. With no language stored, the load then moves to
        // English, the first entry of _localizations, and not back to the default given here.
        var device = AddDevice(LocalizationLanguages.Spanish);
        Assert.Same(_spanish, device.CurrentLocalization);

        Assert.True(Load(device));
        _host.Frames(2);

        Assert.Equal("1.2.0.0", Store.GetString(Key_ProfileVersion));
        Assert.True(Store.HasKey(Key_LastUpdatedDate));
        Assert.False(Store.HasKey(Key_IsMusicMuted));
        // The version and date are in the store but no file exists, so the first start sets them
        // without a flush.
        Assert.False(File.Exists(Path.Combine(_folder, FileKeyValueStore.DefaultFileName)));
        Assert.True(device.IsLocalizationUnknown);
        Assert.Same(_english, device.CurrentLocalization);
        Assert.Equal("Graveyard", _title.CurrentData!.RawText);
    }

    [Theory]
    [InlineData("1.0.0.0", LocalizationLanguages.Unknown, 0)]
    [InlineData("1.1.0.0", LocalizationLanguages.German, 0)]
    [InlineData("1.2.0.0", LocalizationLanguages.German, 5)]
    public void Each_stored_version_reads_its_own_keys(string version, LocalizationLanguages language, int mark)
    {
        StoreAll(version);
        var device = AddDevice();

        Assert.True(Load(device));
        _host.Frames(2);

        var data = device.Data;
        Assert.Equal((true, false, true, true), (data.IsMusicAudioMuted, data.IsSoundAudioMuted, data.IsVoiceAudioMuted, data.IsUsingCreepyTheme));
        Assert.Equal((language, mark, Version.Parse(version)), (data.LocalizationId, data.RateUsMark, data.Version));
        // Compared in UTC because the stamp is stored as local time, which would make the result
        // depend on the machine's zone.
        Assert.Equal(new DateTime(2026, 2, 1, 9, 0, 0, DateTimeKind.Utc), data.DateTime.ToUniversalTime());
        Assert.Same(language == LocalizationLanguages.German ? _german : _english, device.CurrentLocalization);
    }

    [Theory]
    [InlineData("2.0.0.0", "2.0.0.0")]
    [InlineData("", "none")]
    public void An_unknown_version_reads_nothing_and_fails_the_load(string version, string named)
    {
        StoreAll(version);
        var device = AddDevice();

        Assert.False(Load(device));
        _host.Frames(2);

        Assert.Contains(_host.AllLines, l => l.Contains("High Priority", StringComparison.Ordinal) && l.Contains($"No valid version found on 'DeviceProfilerAction': {named}. Skipping ...", StringComparison.Ordinal));
        // The store holds a music mute of 1, so false proves that no key was read. The stored
        // version is also left as it was, not replaced by the profiler's own.
        Assert.False(device.Data.IsMusicAudioMuted);
        Assert.False(device.HasLoadedDataOnce);
        Assert.False(device.IsLocalizationUnknown);
        Assert.Equal(version, Store.GetString(Key_ProfileVersion));
    }

    [Fact]
    public void A_key_that_cannot_be_read_falls_back_alone_and_the_load_still_succeeds()
    {
        StoreAll("1.2.0.0");
        // A mute is stored as 0 or 1, so 2 cannot be read and gives the default false, while the
        // voice mute next to it is still read as true. The unreadable date becomes
        // DateTime.MinValue.
        Store.SetInt(Key_IsMusicMuted, 2);
        Store.SetString(Key_LastUpdatedDate, "last tuesday");
        Store.SetInt(Key_LocalizationId, 42);
        var device = AddDevice();

        Assert.True(Load(device));
        _host.Frames(2);

        var data = device.Data;
        Assert.Equal((false, true, DateTime.MinValue), (data.IsMusicAudioMuted, data.IsVoiceAudioMuted, data.DateTime));
        // The number 42 is kept as the language id; only the language shown falls back to English,
        // as none of the setups has that id.
        Assert.Equal((LocalizationLanguages)42, data.LocalizationId);
        Assert.Same(_english, device.CurrentLocalization);
    }

    [Fact]
    public void A_real_change_is_reported_to_analytics_once_and_the_mark_only_notices()
    {
        // The load reports each stored value that differs from the defaults (a stored sound mute of 0 does not);
        // then the music mute set to what it holds reports nothing, the mark only notices, the theme switched off reports.
        StoreAll("1.2.0.0");
        var device = AddDevice();
        Load(device);
        // Subscribed after the load, so its changes are not counted. Of the three assignments
        // below, the music mute already holds true, which leaves two notices.
        var notices = 0;
        device.Data.OnProfilerDataChangedEvent += _ => notices++;

        device.Data.IsMusicAudioMuted = true;
        device.Data.RateUsMark = -1;
        device.Data.IsUsingCreepyTheme = false;

        // The first four events come from the load and the last from switching the theme off. The
        // mark went from 0 to 5 in the load and changed again here, yet appears in neither place.
        // The cast to object on the first tuple lets values of different types share one array.
        Assert.Equal(
            [("MusicState", "Muted", (object)true), ("VoiceState", "Muted", true), ("CreepyThemeState", "Selected", true), ("LocalizationId", "Selected", LocalizationLanguages.German), ("CreepyThemeState", "Selected", false)],
            Events());
        Assert.Equal(2, notices);
    }

    [Fact]
    public void A_failing_report_is_a_lowest_warning_and_the_value_stays()
    {
        var device = AddDevice();
        // Set after the profiler is built, so the assignment below is the first report to fail.
        Analytics.Failure = new InvalidOperationException("the service is down");

        device.Data.IsSoundAudioMuted = true;

        // The exception does not reach the caller of the setter; its message ends up in a log line
        // and the mute is kept.
        Assert.True(device.Data.IsSoundAudioMuted);
        Assert.Contains(_host.AllLines, l => l.Contains("Lowest Priority", StringComparison.Ordinal) && l.Contains("Analytics: the service is down.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_change_is_saved_ten_seconds_later_as_every_key_of_the_latest_set_and_flushed()
    {
        var device = AddDevice();
        Load(device);
        device.Data.IsVoiceAudioMuted = true;
        device.Data.RateUsMark = 12;

        // 660 frames are eleven seconds at sixty a second, one more than the delay of ten.
        _host.Frames(60 * 11);

        Assert.False(device.IsDirty);
        var file = File.ReadAllText(Path.Combine(_folder, FileKeyValueStore.DefaultFileName));
        Assert.Equal((1, 12, 0, "1.2.0.0"), (Store.GetInt(Key_IsVoiceMuted), Store.GetInt(Key_RateUsMark), Store.GetInt(Key_LocalizationId), Store.GetString(Key_ProfileVersion)));
        // These keys were not touched by the test, so finding them in the file shows that a save
        // writes the whole set and not just the changes.
        Assert.All([Key_IsMusicMuted, Key_IsSoundMuted, Key_IsUsingCreepyTheme, Key_LastUpdatedDate], k => Assert.Contains(k, file, StringComparison.Ordinal));

        // Local time: the binary date carries the local bit, so the text is negative.
        var stamp = long.Parse(Store.GetString(Key_LastUpdatedDate), CultureInfo.InvariantCulture);
        Assert.True(stamp < 0);
        // The save falls somewhere within the eleven seconds just run, so the stamp may lag the
        // clock by that much; twelve seconds allow for it.
        Assert.Equal(_host.Clock.UtcNow, DateTime.FromBinary(stamp).ToUniversalTime(), TimeSpan.FromSeconds(12));
    }

    [Fact]
    public void Changing_the_language_switches_the_assets_and_stores_the_language_only_when_asked()
    {
        var device = AddDevice();

        // With false, the text on show changes while the stored preference stays Unknown.
        device.ChangeLocalization(LocalizationLanguages.German, false);
        Assert.Equal(("Friedhof", LocalizationLanguages.Unknown), (_title.CurrentData!.RawText, device.Data.LocalizationId));

        // No setup exists for Korean, so the text falls back to English, but the language asked
        // for is stored all the same.
        device.ChangeLocalization(LocalizationLanguages.Korean, true);
        Assert.Equal(("Graveyard", LocalizationLanguages.Korean), (_title.CurrentData!.RawText, device.Data.LocalizationId));
        Assert.Same(_english, device.CurrentLocalization);
    }

    [Fact]
    public void Quitting_writes_every_key_and_flushes_at_once()
    {
        var device = AddDevice();
        Load(device);
        device.Data.IsUsingCreepyTheme = true;

        // No frames run between the change and the check, so the file can only come from this call
        // and not from the delayed save.
        device.PersistOnQuit();

        Assert.Contains(Key_IsUsingCreepyTheme, File.ReadAllText(Path.Combine(_folder, FileKeyValueStore.DefaultFileName)), StringComparison.Ordinal);
        Assert.Equal(1, Store.GetInt(Key_IsUsingCreepyTheme));
    }

    public void Dispose()
    {
        // The host goes first, as its store keeps its file in the folder deleted next.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static LocalizationLanguageSetup Language(LocalizationLanguages id) => new() { _languageId = id, _displayName = id.ToString() };

    private static LocalizationTextSetup.LocalizedText Text(LocalizationLanguageSetup language, string text) => new() { _language = language, RawText = text };

    /// <summary>
    /// Writes the full set of keys whatever the version, so that a test can see which ones a reader
    /// leaves alone. The sound mute is the one switch stored as 0, which tells a value that was
    /// read from one that is merely always true.
    /// </summary>
    private void StoreAll(string version)
    {
        Store.SetString(Key_ProfileVersion, version);
        // The date is stored as the text of DateTime.ToBinary in local time, the same form the
        // save writes.
        Store.SetString(Key_LastUpdatedDate, ProfileFiles.Stamp.ToLocalTime().ToBinary().ToString(CultureInfo.InvariantCulture));
        Store.SetInt(Key_IsMusicMuted, 1);
        Store.SetInt(Key_IsSoundMuted, 0);
        Store.SetInt(Key_IsVoiceMuted, 1);
        Store.SetInt(Key_IsUsingCreepyTheme, 1);
        Store.SetInt(Key_LocalizationId, (int)LocalizationLanguages.German);
        Store.SetInt(Key_RateUsMark, 5);
    }

    private DeviceProfiler AddDevice(LocalizationLanguages defaultLanguage = LocalizationLanguages.English)
    {
        var root = new SceneNode("DeviceProfiler");
        // One action serves as both the development and the production builder, so the tests run
        // the same code in either kind of build.
        var builder = root.AddChild("Builder").AddComponent<DeviceProfilerAction>();
        var device = root.AddComponent<DeviceProfiler>(p =>
        {
            p._fileName = "device";
            p._version = "1.2.0.0";
            p._developmentBuilder = builder;
            p._productionBuilder = builder;
            p._defaultLocalization = defaultLanguage;
            p._localizations = [_english, _spanish, _german];
            p._localizedTexts = [_title];
        });
        // The two refer to each other: the builder had to exist before the profiler's fields were
        // set, so the link back is made here, before the tree enters the scene.
        builder._profiler = device;
        _host.Host.Scenes.Persistent.AddRoot(root);
        // One frame lets the new nodes start before a test uses the profiler.
        _host.Frames();
        return device;
    }

    private bool Load(DeviceProfiler device)
    {
        // Stays null until the end event arrives, which keeps a load that failed (false) apart
        // from one that never ended, for which the method throws.
        bool? completed = null;
        // Subscribed before LoadProfile is called, so an end reported at once is not missed.
        device.OnProfileDataTaskEndedEvent += (_, _, ok) => completed = ok;
        device.LoadProfile();
        // Stops as soon as the task is idle; the limit of 20 frames keeps a stuck load from
        // hanging the test run.
        for (var i = 0; i < 20 && device.TaskState != ProfileControllerBase.TaskStates.Idle; i++)
        {
            _host.Frames();
        }

        return completed ?? throw new InvalidOperationException("The load did not end.");
    }

    private IEnumerable<(string Name, string Parameter, object? Value)> Events()
        => Analytics.Records.Where(r => r.Kind == "custom_event").Select(r =>
        {
            var data = (IReadOnlyDictionary<string, object?>)r.Fields["data"]!;
            // Single throws if an event carries more or fewer than one parameter, so the shape of
            // each report is checked here as well.
            var (parameter, value) = data.Single();
            return ((string)r.Fields["name"]!, parameter, value);
        });
}
