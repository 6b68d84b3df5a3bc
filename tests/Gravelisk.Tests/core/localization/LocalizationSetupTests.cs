/*
 * Checks how localized texts, images and sounds pick the entry for a language, prepare it and
 * validate themselves on loading. One group of tests builds setups in code, partly through the
 * Language and Text helpers; the other loads small JSON assets into a host. SetLocalization is the
 * main path: it finds the entry or falls back to the default one, fills in what the entry lacks,
 * such as a font or material, and makes it CurrentData. Tests that count log records load the game
 * data first and then clear the log.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Time;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Media;
using static Orvandel.Core.Localization.LocalizationTextSetup;

namespace Gravelisk.Tests.Core.Localization;

public sealed class LocalizationSetupTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });
    private readonly MemoryLogSink _log = new();

    public LocalizationSetupTests() => _host.Log.AddSink(_log);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a new asset on each call, so two calls with the same identifier give two languages
    /// that a lookup keeps apart.
    /// </summary>
    private static LocalizationLanguageSetup Language(LocalizationLanguages id, SdfFont? font = null) => new() { _languageId = id, _font = font, Name = id.ToString() };

    private static LocalizedText Text(LocalizationLanguageSetup? language, string raw, TextDisplayTypes type = TextDisplayTypes.Default, SdfFont? font = null)
        => new() { _language = language, RawText = raw, TextType = type, Font = font };

    /// <summary>
    /// Matching goes by object, not by identifier: a second Turkish asset finds nothing and gets
    /// "default", while the listed one gets "first", the earlier of its two entries. A null
    /// language and an empty list also end at the default entry.
    /// </summary>
    [Theory]
    [InlineData("no language", "default")]
    [InlineData("a language without an entry", "default")]
    [InlineData("a twin with the same identifier", "default")]
    [InlineData("a language listed twice", "first")]
    [InlineData("an empty list", "default")]
    public void A_lookup_matches_the_language_asset_itself_and_falls_back_to_the_default_entry(string asked, string expected)
    {
        var english = Language(LocalizationLanguages.English);
        var turkish = Language(LocalizationLanguages.Turkish);
        var german = Language(LocalizationLanguages.German);
        var defaultEntry = Text(english, "default");
        // The list opens with a null entry on purpose: a lookup has to step over it to reach the
        // others.
        var setup = new LocalizationTextSetup
        {
            _defaultData = defaultEntry,
            _localizations = [null, Text(german, "german"), Text(turkish, "first"), Text(turkish, "second")],
        };
        var language = asked switch
        {
            "no language" => null,
            "a language without an entry" => Language(LocalizationLanguages.Korean),
            "a twin with the same identifier" => Language(LocalizationLanguages.Turkish),
            "an empty list" => turkish,
            _ => turkish,
        };
        if (asked == "an empty list")
        {
            setup._localizations = [];
        }

        Assert.Equal(expected, setup.GetLocalization(language)?.RawText);
    }

    /// <summary>
    /// The dotted and dotless i tell the rules apart: Turkish turns "iptal" into "İPTAL" and
    /// "HAYIR" into "hayır", while English turns "quit it" into "QUIT IT". The Unknown language
    /// must give the same plain result as English here.
    /// </summary>
    [Theory]
    [InlineData(LocalizationLanguages.English, "Boo Hoo", TextDisplayTypes.Uppercase, "BOO HOO")]
    [InlineData(LocalizationLanguages.English, "Boo Hoo", TextDisplayTypes.LowerCase, "boo hoo")]
    [InlineData(LocalizationLanguages.English, "Boo Hoo", TextDisplayTypes.Default, "Boo Hoo")]
    [InlineData(LocalizationLanguages.English, "", TextDisplayTypes.Uppercase, "")]
    [InlineData(LocalizationLanguages.English, "quit it", TextDisplayTypes.Uppercase, "QUIT IT")]
    [InlineData(LocalizationLanguages.English, "IRIS", TextDisplayTypes.LowerCase, "iris")]
    [InlineData(LocalizationLanguages.Turkish, "iptal", TextDisplayTypes.Uppercase, "İPTAL")]
    [InlineData(LocalizationLanguages.Turkish, "HAYIR", TextDisplayTypes.LowerCase, "hayır")]
    [InlineData(LocalizationLanguages.German, "zurück", TextDisplayTypes.Uppercase, "ZURÜCK")]
    [InlineData(LocalizationLanguages.Unknown, "quit it", TextDisplayTypes.Uppercase, "QUIT IT")]
    public void The_text_to_show_changes_case_by_the_rules_of_the_entrys_own_language(LocalizationLanguages language, string raw, TextDisplayTypes type, string expected)
    {
        var entry = Text(Language(language), raw);

        // The argument decides the case, not the entry's own TextType, which is Default in each
        // row.
        entry.UpdateTextToShow(type);

        Assert.Equal(expected, entry.TextToShow);
    }

    [Fact]
    public void The_text_to_show_is_the_raw_text_as_it_stood_when_prepared_until_it_is_prepared_again()
    {
        var entry = Text(Language(LocalizationLanguages.Turkish), "iptal");
        entry.UpdateTextToShow(TextDisplayTypes.Uppercase);

        // Writing RawText leaves the prepared text alone, so "İPTAL" stays until the next
        // UpdateTextToShow. Going back to Default at the end gives "hayır", which shows that
        // preparing never overwrites the raw text.
        entry.RawText = "hayır";
        Assert.Equal("İPTAL", entry.TextToShow);
        entry.UpdateTextToShow(TextDisplayTypes.Uppercase);
        Assert.Equal("HAYIR", entry.TextToShow);
        entry.UpdateTextToShow(TextDisplayTypes.Default);
        Assert.Equal("hayır", entry.TextToShow);
    }

    /// <summary>
    /// Null is stored as an empty string, and only the end is trimmed, line breaks included: "
    /// Boo!  \n" keeps its two leading spaces.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("  Boo!  \n", "  Boo!")]
    public void Raw_texts_and_display_names_keep_their_lead_and_lose_trailing_blanks(string? written, string kept)
    {
        var entry = new LocalizedText { RawText = written! };
        var language = new LocalizationLanguageSetup { DisplayName = written! };

        Assert.Equal(kept, entry.RawText);
        Assert.Equal(kept, language.DisplayName);
    }

    /// <summary>
    /// The order is the entry's own font, its language's, the default entry's, then that of the
    /// default entry's language. Each row removes one more source from the front: with only the
    /// last two left, "default entry" wins.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "own")]
    [InlineData(false, true, true, "language")]
    [InlineData(false, false, true, "default entry")]
    [InlineData(false, false, false, "default language")]
    public void An_entry_without_a_font_takes_the_first_fallback_there_is_and_keeps_it(bool ownFont, bool languageFont, bool defaultEntryFont, string expected)
    {
        // All four fonts come from one file and differ only in the name they are loaded under,
        // which is how the test tells which source was used.
        var fonts = new[] { "own", "language", "default entry", "default language" }.ToDictionary(name => name, name => _host.Rendering.Fonts.GetOrLoad(name, GameArt.FontFile(_host, "DejaVuSans")));
        var entry = Text(Language(LocalizationLanguages.Spanish, languageFont ? fonts["language"] : null), "Hola", font: ownFont ? fonts["own"] : null);
        var setup = new LocalizationTextSetup
        {
            _defaultData = Text(Language(LocalizationLanguages.English, fonts["default language"]), "Hello", font: defaultEntryFont ? fonts["default entry"] : null),
            _localizations = [entry],
        };

        setup.SetLocalization(entry.Language);

        Assert.Same(entry, setup.CurrentData);
        // The font is written to the entry itself, so it is found there later and not just through
        // CurrentData.
        Assert.Same(fonts[expected], entry.Font);
        Assert.Same(fonts[expected], setup.CurrentData!.Font);
    }

    [Fact]
    public void Switching_again_to_the_same_language_prepares_its_entry_again()
    {
        var turkish = Language(LocalizationLanguages.Turkish);
        var entry = Text(turkish, "geri", TextDisplayTypes.Uppercase);
        var setup = new LocalizationTextSetup { _defaultData = Text(Language(LocalizationLanguages.English), "back"), _localizations = [entry] };

        setup.SetLocalization(turkish);
        entry.RawText = "evet";
        // The language has not changed, yet the entry must be prepared anew; skipping a repeated
        // switch would leave the text made from "geri" in place of "EVET".
        setup.SetLocalization(turkish);

        Assert.Same(entry, setup.CurrentData);
        Assert.Equal("EVET", setup.CurrentData!.TextToShow);
    }

    [Fact]
    public void A_setup_without_a_default_entry_and_no_match_has_no_current_entry()
    {
        // With neither a match nor a default entry the switch must not throw; it leaves
        // CurrentData null, which callers have to expect.
        var setup = new LocalizationTextSetup { _localizations = [Text(Language(LocalizationLanguages.German), "Ja")] };
        setup.SetLocalization(Language(LocalizationLanguages.English));

        Assert.Null(setup.CurrentData);
    }

    [Fact]
    public void An_image_entry_without_a_material_takes_the_default_entrys_when_it_becomes_current()
    {
        var glow = new Material { Shader = DrawMaterial.Sprite };
        var english = Language(LocalizationLanguages.English);
        var french = Language(LocalizationLanguages.French);
        var own = new Material();
        var bare = new LocalizationImageSetup.LocalizedImage { _language = french };
        var dressed = new LocalizationImageSetup.LocalizedImage { _language = english, Material = own };
        var setup = new LocalizationImageSetup
        {
            _defaultData = new LocalizationImageSetup.LocalizedImage { _language = english, Material = glow },
            _localizations = [bare, dressed],
        };

        // The material is still missing here, so it is the switch to French that fills it in, not
        // the building of the setup.
        Assert.Null(bare.Material);
        setup.SetLocalization(french);
        // English stands both in the default entry and in the list. The listed entry keeps its own
        // material, and the French one keeps the borrowed material after the switch away from it.
        setup.SetLocalization(english);

        Assert.Same(glow, bare.Material);
        Assert.Same(own, dressed.Material);
    }

    /// <summary>
    /// Shared by the loading tests: "la" and "lb" are complete, while "fontless" has no font, so an
    /// entry that names it without a font of its own is invalid.
    /// </summary>
    private const string Languages = """
        { "type": "LocalizationLanguageSetup", "assets": [
          { "id": "la", "languageId": "English", "font": "DejaVuSans" },
          { "id": "lb", "languageId": "Turkish", "font": "DejaVuSans" },
          { "id": "fontless", "languageId": "German" } ] }
        """;

    /// <summary>
    /// The number counts log records, not broken entries: a missing text or font gives one, while
    /// an absent entry or one without a language gives two. The raw text " " counts as empty
    /// because trailing blanks are trimmed.
    /// </summary>
    [Theory]
    [InlineData("complete", """{ "language": "la", "rawText": "quit" }""", """{ "language": "lb", "rawText": "çık", "textType": "Uppercase" }""", 0)]
    [InlineData("an entry with an empty text", """{ "language": "la", "rawText": "quit" }""", """{ "language": "lb", "rawText": " " }""", 1)]
    [InlineData("an entry whose language has no font", """{ "language": "la", "rawText": "quit" }""", """{ "language": "fontless", "rawText": "Beenden" }""", 1)]
    [InlineData("an entry without a language", """{ "language": "la", "rawText": "quit" }""", """{ "rawText": "çık" }""", 2)]
    [InlineData("an absent entry", """{ "language": "la", "rawText": "quit" }""", "null", 2)]
    [InlineData("a default entry without a language", """{ "rawText": "quit" }""", """{ "language": "lb", "rawText": "çık" }""", 2)]
    public void A_text_setup_checks_itself_when_it_loads_and_prepares_its_entries_only_when_complete(string setUp, string defaultEntry, string entry, int complaints)
    {
        GameData.Load(_host);
        // Drops what loading the game data logged, so the count covers just the two small files
        // below.
        _log.Clear();
        _host.DataAssets.Load([
            ("languages.json", Languages),
            ("texts.json", $$"""{ "type": "LocalizationTextSetup", "assets": [{ "id": "farewell", "defaultData": {{defaultEntry}}, "localizations": [{{entry}}] }] }"""),
        ]);

        var setup = _host.DataAssets.Find<LocalizationTextSetup>("farewell");
        Assert.NotNull(setup);
        var messages = _log.Records.Select(r => r.Message).ToArray();
        // The case name is passed as the failure message, so a wrong count shows which row it
        // belongs to.
        Assert.True(complaints == messages.Length, setUp);
        Assert.All(messages, m => Assert.Contains("At least one localization is invalid on 'LocalizationTextSetup' for 'farewell'.", m, StringComparison.Ordinal));
        var listed = setup.Localizations[0];
        if (complaints == 0)
        {
            // Loading alone has prepared the entry: "çık" in Turkish capitals is "ÇIK", and the
            // font came from the language, as the entry names none.
            Assert.Equal("ÇIK", listed!.TextToShow);
            Assert.Same(listed.Language!.DefaultFont, listed.Font);
        }
        else if (listed is not null)
        {
            // One bad entry holds back the whole setup. In the last row the listed entry is sound
            // and only the default one lacks a language, yet the listed one stays unprepared too.
            Assert.Equal(string.Empty, listed.TextToShow);
            Assert.Null(listed.Font);
        }

        // It still works: a switch prepares the entry that becomes current.
        var turkish = _host.DataAssets.Find<LocalizationLanguageSetup>("lb");
        setup.SetLocalization(turkish);
        Assert.NotNull(setup.CurrentData);
        // Works out the expected text from whichever entry became current. If none is listed for
        // "lb", that is the default entry, and "quit" stays "quit"; the complete case gives "ÇIK".
        // Turkish rules fit here because the one Uppercase entry is Turkish.
        Assert.Equal(setup.CurrentData.RawText.Length == 0 ? string.Empty : setup.CurrentData.TextType == TextDisplayTypes.Uppercase ? setup.CurrentData.RawText.ToUpper(turkish!.Culture) : setup.CurrentData.RawText, setup.CurrentData.TextToShow);
    }

    /// <summary>
    /// A missing picture costs one record whether it is the default entry or the listed one that
    /// lacks it.
    /// </summary>
    [Theory]
    [InlineData("""{ "language": "la", "image": "coin" }""", """{ "language": "lb", "image": "skull_filled" }""", 0)]
    [InlineData("""{ "language": "la", "image": "coin" }""", """{ "language": "lb" }""", 1)]
    [InlineData("""{ "language": "la" }""", """{ "language": "lb", "image": "coin" }""", 1)]
    public void An_image_setup_wants_a_picture_in_every_entry(string defaultEntry, string entry, int complaints)
    {
        GameData.Load(_host);
        _log.Clear();
        _host.DataAssets.Load([
            ("languages.json", Languages),
            ("images.json", $$"""{ "type": "LocalizationImageSetup", "assets": [{ "id": "title", "defaultData": {{defaultEntry}}, "localizations": [{{entry}}] }] }"""),
        ]);

        Assert.NotNull(_host.DataAssets.Find<LocalizationImageSetup>("title"));
        Assert.Equal(complaints, _log.Records.Count(r => r.Message.Contains("At least one localization is invalid on 'LocalizationImageSetup' for 'title'.", StringComparison.Ordinal)));
        // The total must equal the number of matching records, so a complaint of another kind
        // fails the test as well.
        Assert.Equal(complaints, _log.Records.Count);
    }

    /// <summary>
    /// With a null clip, "boo_en" still exists and the default entry still points to it, but it
    /// holds no audio. The setup looks through the reference and complains about the missing clip
    /// inside.
    /// </summary>
    [Theory]
    [InlineData("chime_1", 0)]
    [InlineData(null, 1)]
    public void A_sound_setup_wants_a_clip_in_every_entry(string? clip, int complaints)
    {
        GameData.Load(_host);
        _log.Clear();
        // Builds the whole JSON member with its leading comma, or nothing, so the asset stays
        // valid JSON in both rows.
        var clipMember = clip is null ? string.Empty : $", \"clip\": \"{clip}\"";
        _host.DataAssets.Load([
            ("languages.json", Languages),
            ("sounds.json", $$"""
                { "assets": [
                  { "id": "boo_en", "type": "SoundClipData"{{clipMember}} },
                  { "id": "boo_tr", "type": "SoundClipData", "clip": "chime_2" },
                  { "id": "voice", "type": "LocalizationSoundSetup", "defaultData": { "language": "la", "clip": "boo_en" }, "localizations": [{ "language": "lb", "clip": "boo_tr" }] } ] }
                """),
        ]);

        Assert.Equal(complaints, _log.Records.Count);
        Assert.All(_log.Records, r => Assert.EndsWith("At least one localization is invalid on 'LocalizationSoundSetup' for 'voice'.", r.Message, StringComparison.Ordinal));
        var voice = _host.DataAssets.Find<LocalizationSoundSetup>("voice")!;
        voice.SetLocalization(_host.DataAssets.Find<LocalizationLanguageSetup>("lb"));
        // Holds in both rows: an invalid default entry does not stop the switch to a sound one.
        Assert.Same(_host.DataAssets.Find<Orvandel.Core.Audio.SoundClipData>("boo_tr"), voice.CurrentData!.Clip);
    }

    /// <summary>
    /// Follow fills a definition from the current entry and keeps it tied to the setup, so a holder
    /// of the definition gets the new language without asking again. Here "early" is made before
    /// the switch to Turkish and "late" after it.
    /// </summary>
    [Fact]
    public void A_followed_clip_definition_speaks_the_current_entry_and_is_rewritten_at_each_switch()
    {
        GameData.Load(_host);
        _host.DataAssets.Load([
            ("languages.json", Languages),
            ("sounds.json", """
                { "assets": [
                  { "id": "boo_en", "type": "SoundClipData", "clip": "chime_1", "volume": 0.5 },
                  { "id": "boo_tr", "type": "SoundClipData", "clip": "chime_2", "delay": 0.25 },
                  { "id": "boo_de", "type": "SoundClipData" },
                  { "id": "voice", "type": "LocalizationSoundSetup", "defaultData": { "language": "la", "clip": "boo_en" },
                    "localizations": [{ "language": "lb", "clip": "boo_tr" }, { "language": "fontless", "clip": "boo_de" }] } ] }
                """),
        ]);
        var voice = _host.DataAssets.Find<LocalizationSoundSetup>("voice")!;
        var (english, turkish) = (_host.DataAssets.Find<Orvandel.Core.Audio.SoundClipData>("boo_en")!, _host.DataAssets.Find<Orvandel.Core.Audio.SoundClipData>("boo_tr")!);

        var early = voice.Follow(new Orvandel.Core.Audio.SoundClipDefinition());
        // No language has been set on this setup by the test yet, so the default entry answers:
        // volume 0.5 as written, and delay 0 because "boo_en" gives none.
        Assert.Equal((english.Clip, 0.5f, 0f), (early.Clip, early.Volume, early.Delay));

        voice.SetLocalization(_host.DataAssets.Find<LocalizationLanguageSetup>("lb"));
        var late = voice.Follow(new Orvandel.Core.Audio.SoundClipDefinition());
        // All three values are replaced, not only those the new clip names: "boo_tr" gives no
        // volume, so "early" goes from 0.5 back to 1 and takes the delay of 0.25.
        Assert.All([early, late], d => Assert.Equal((turkish.Clip, 1f, 0.25f), (d.Clip, d.Volume, d.Delay)));

        // An entry whose clip is missing speaks the default entry's rather than falling silent.
        voice.SetLocalization(_host.DataAssets.Find<LocalizationLanguageSetup>("fontless"));
        // The entry for "fontless" does exist and points to "boo_de", which has no clip, so the
        // fallback concerns the clip and not the lookup. Volume and delay are left unchecked.
        Assert.All([early, late], d => Assert.Same(english.Clip, d.Clip));
    }
}
