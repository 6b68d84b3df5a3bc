/*
 * Checks the shipped languages and texts by loading the game's data into a host with a headless
 * window before each test. The Languages property queries the loaded assets again on each use and
 * orders them by identifier, and the tests rely on that order to match them with the enumeration
 * and with the entries of each text.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Core.Localization;

/// <summary>The languages and texts the game ships, as players will meet them.</summary>
public sealed class LocalizationDataTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });
    private readonly MemoryLogSink _log = new();

    public LocalizationDataTests()
    {
        // The sink is attached before the data loads, so complaints raised during loading also
        // reach the last test's check of the log.
        _host.Log.AddSink(_log);
        GameData.Load(_host);
    }

    public void Dispose() => _host.Dispose();

    private LocalizationLanguageSetup[] Languages => [.. _host.DataAssets.All<LocalizationLanguageSetup>().OrderBy(l => l.LanguageId)];

    [Fact]
    public void There_are_the_eleven_languages_each_with_its_name_flag_and_font()
    {
        // Enum.GetValues is sorted by value and Skip(1) drops the lowest one. The rest must match
        // the assets in order, so a missing or doubled language fails.
        Assert.Equal(Enum.GetValues<LocalizationLanguages>().Skip(1), Languages.Select(l => l.LanguageId));
        Assert.All(Languages, l =>
        {
            Assert.NotEqual(string.Empty, l.DisplayName);
            Assert.NotNull(l.FlagImage);
            Assert.NotNull(l.DefaultFont);
        });
        Assert.Equal(11, Languages.Select(l => l.FlagImage).Distinct().Count());
    }

    [Fact]
    public void Every_text_has_english_as_its_default_and_one_entry_for_each_other_language()
    {
        var texts = _host.DataAssets.All<LocalizationTextSetup>();
        Assert.NotEmpty(texts);
        Assert.All(texts, text =>
        {
            Assert.Equal(LocalizationLanguages.English, text.DefaultData?.Language?.LanguageId);
            // Both sides are in identifier order, without the first language, which the default
            // entry covers; a missing, doubled or extra entry breaks the equality.
            Assert.Equal(Languages.Skip(1), text.Localizations.Select(e => e!.Language!).OrderBy(l => l.LanguageId));
        });
    }

    [Fact]
    public void Every_text_and_language_name_draws_in_its_font_without_a_missing_glyph()
    {
        var texts = _host.DataAssets.All<LocalizationTextSetup>();
        foreach (var language in Languages)
        {
            language.DefaultFont!.Require(language.DisplayName);
            foreach (var text in texts)
            {
                text.SetLocalization(language);
                var entry = text.CurrentData!;
                // A lookup without a match falls back to the default entry, so this catches a text
                // that would show English for another language.
                Assert.Same(language, entry.Language);
                Assert.NotEqual(string.Empty, entry.TextToShow);
                entry.Font!.Require(entry.TextToShow);
            }
        }

        Assert.DoesNotContain(_log.Records, r => r.Level != LogLevel.Information);
    }
}
