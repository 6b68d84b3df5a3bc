/*
 * Checks the shipped audio files and the data that names them, then feeds small JSON samples to
 * the same loader to test its rules for pools and clip names. The constructor loads the game's
 * data into a headless host before each test, keeps what that load complained of and clears the
 * log. Tests that load further data can therefore count the records in _log as their own. The file
 * checks read samples directly through WaveSamples, ReadWave and ReadVorbis, apart from the
 * engine's own decoding.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core.Audio;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Media.Audio;

/// <summary>The sounds, voices and music the game ships, and how data names them.</summary>
public sealed class AudioDataTests : IDisposable
{
    /// <summary>Languages the speech synthesizer cannot speak; their lines fall back to English.</summary>
    private static readonly string[] Unspoken = [];

    /// <summary>
    /// A manual clock and a headless window let the engine run without real time or a display.
    /// </summary>
    private readonly EngineHost _host = new(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });
    private readonly MemoryLogSink _log = new();

    public AudioDataTests()
    {
        // The sink has to be attached before the load, or the load's complaints would be lost.
        _host.Log.AddSink(_log);
        GameData.Load(_host);
        _loadComplaints = [.. _log.Records.Where(r => r.Level != LogLevel.Information)];
        // Without this, the note written by the load would be counted by tests that expect one
        // record or none.
        _log.Clear();
    }

    /// <summary>What the shipped data's load warned of (its note of what it read is none).</summary>
    private readonly LogRecord[] _loadComplaints;

    public void Dispose() => _host.Dispose();

    private string AudioFolder => Path.Combine(_host.Application.DataPath, "audio");

    [Fact]
    public void Every_voice_line_says_a_shown_text_in_every_spoken_language_and_in_english_for_the_rest()
    {
        // A line whose file went missing is left out of the data, with its line in the log.
        Assert.Empty(_loadComplaints);
        var voices = _host.DataAssets.All<LocalizationSoundSetup>().Where(v => v.Name.StartsWith("voice_", StringComparison.Ordinal)).ToList();
        // Guards against an empty list, with which the loop below would pass without checking
        // anything.
        Assert.NotEmpty(voices);
        var languages = _host.DataAssets.All<LocalizationLanguageSetup>();
        foreach (var voice in voices)
        {
            // What follows the prefix is both the text's id and the file's name:
            // "voice_match_ready" needs a text "match_ready" and a file match_ready.ogg in each
            // speaker's folder.
            var line = voice.Name["voice_".Length..];
            Assert.True(_host.DataAssets.Find<LocalizationTextSetup>(line) is not null, $"{voice.Name} says no text of the tables");
            foreach (var language in languages)
            {
                voice.SetLocalization(language);
                // Unspoken is empty at present, so each language has to have a folder of its own;
                // a name added there would expect the English file.
                var speaker = Unspoken.Contains(language.Name) ? "english" : language.Name;
                // A missing link anywhere in this chain gives null, which then fails the path
                // comparison instead of throwing.
                var path = voice.CurrentData?.Clip?.Clip?.Path;
                Assert.Equal(Path.Combine(AudioFolder, "voices", speaker, line + ".ogg"), path);
                Assert.True(File.Exists(path), path);
            }
        }
    }

    [Fact]
    public void Every_shipped_clip_is_small_and_mono_decodes_and_peaks_under_one_decibel_below_full_scale()
    {
        // Notes in Markdown are the only files left out, so a file of any other kind under the
        // folder is checked as audio.
        var files = Directory.GetFiles(AudioFolder, "*.*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".md", StringComparison.Ordinal)).ToList();
        Assert.Contains(files, f => f.Contains("voices", StringComparison.Ordinal));
        // One decibel below full scale as an amplitude: 10^(-1/20) is about 0.891.
        var ceiling = MathF.Pow(10f, -1f / 20f);

        // Decoded at the files' own rate: the test asks whether they read, not how the mixer resamples.
        using var decoder = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(), AudioSampleRate = 22050 });
        foreach (var file in files)
        {
            // Anything that does not end in .ogg is read as WAVE, where ReadWave's header check
            // fails for other formats.
            var (channels, rate, peak) = file.EndsWith(".ogg", StringComparison.Ordinal) ? ReadVorbis(file) : ReadWave(file);
            Assert.True((channels, rate) == (1, 22050), $"{file}: {channels} channels, {rate} Hz");
            Assert.True(peak < ceiling, $"{file} peaks at {20 * MathF.Log10(peak):0.00} dBFS");
            // The engine has to decode the file as well, since the readers above do not use its
            // loader.
            var clip = decoder.Audio.LoadClip(file);
            Assert.True(clip.LoadState == AudioDataLoadState.Loaded && clip.Samples > 0, file);
        }
    }

    [Fact]
    public void Every_looping_track_and_ambience_joins_its_end_to_its_start_without_a_click_or_a_fade()
    {
        // Joins the looping clips of the music pools with the clips named "ambience_"; Distinct
        // keeps a file that is used more than once from being checked again.
        var loops = _host.DataAssets.All<MusicPoolData>().SelectMany(p => p.Pool.Entries).Where(e => e.Clip!.ShallLoop).Select(e => e.Clip!.Clip!.Path!)
            .Concat(_host.DataAssets.All<SoundClipData>().Where(c => c.Name.StartsWith("ambience_", StringComparison.Ordinal)).Select(c => c.Clip!.Path!))
            .Distinct().ToList();
        Assert.Contains(loops, p => p.EndsWith("music_map.wav", StringComparison.Ordinal));
        Assert.Contains(loops, p => p.EndsWith("ambience_creepy.wav", StringComparison.Ordinal));
        foreach (var file in loops)
        {
            var samples = WaveSamples(file);

            // The step from the last sample back to the first is no bigger than the clip's own steps get.
            var steps = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Order().ToArray();
            // The steps are sorted, so this index is their 99.9th percentile: with 100,000 steps
            // it is entry 99,900. The few largest jumps in the clip therefore cannot excuse a
            // click at the seam.
            Assert.True(Math.Abs(samples[0] - samples[^1]) <= steps[(int)(steps.Length * 0.999)], $"{file} clicks where it loops");

            // Neither end fades: a dip at every turn of the loop is heard as a pulse.
            var mean = samples.Average(v => Math.Abs(v));
            // Integer division gives 1102 samples, about 50 ms at 22050 Hz.
            var edge = 22050 / 20;
            // Each end has to average more than half the loudness of the whole clip: with a mean
            // of 2000, an edge averaging 900 counts as a fade.
            Assert.True(samples.Take(edge).Average(v => Math.Abs(v)) > 0.5 * mean && samples.TakeLast(edge).Average(v => Math.Abs(v)) > 0.5 * mean, $"{file} fades at an end");
        }
    }

    /// <summary>The samples of a 16-bit PCM WAVE file with a plain 44-byte header.</summary>
    private static int[] WaveSamples(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // Two bytes make a sample, so a 48-byte file gives two, read at offsets 44 and 46.
        // Widening to int matters: Math.Abs of -32768 would overflow as a short.
        return [.. Enumerable.Range(0, (bytes.Length - 44) / 2).Select(i => (int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 2))))];
    }

    /// <summary>Channels, rate and peak (0..1) of a 16-bit PCM WAVE file with a plain 44-byte header.</summary>
    private static (int Channels, int Rate, float Peak) ReadWave(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // The tags and the length are checked first, because the fixed offsets below mean nothing
        // in another kind of file.
        Assert.True(bytes.Length > 44 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), file);
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        var peak = WaveSamples(file).Max(Math.Abs);
        // Dividing by 32768 maps the lowest 16-bit sample to exactly 1, so the peak stays within
        // 0..1.
        return (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)), peak / 32768f);
    }

    /// <summary>Channels, rate and decoded peak (0..1) of an Ogg Vorbis file.</summary>
    private static (int Channels, int Rate, float Peak) ReadVorbis(string file)
    {
        using var reader = new NVorbis.VorbisReader(file);
        var buffer = new float[4096];
        var peak = 0f;
        int read;
        // A read of 0 marks the end of the stream. Only the first "read" entries are fresh; the
        // rest of the buffer may still hold older samples.
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                peak = Math.Max(peak, Math.Abs(buffer[i]));
            }
        }

        return (reader.Channels, reader.SampleRate, peak);
    }

    [Fact]
    public void The_match_music_holds_its_six_tracks_in_the_order_the_match_picks_them()
    {
        var pool = _host.DataAssets.Find<MusicPoolData>("match_tracks")!.Pool;

        // Intro, moves, time, completed, failed, paused: the three played while waiting loop, the two results end.
        var tracks = Enumerable.Range(1, 6).Select(p => pool.Pick(p, false)!).ToList();
        // Pick takes positions from 1, so the order of the entries in the data decides which track
        // each moment gets, and reordering them breaks this list.
        Assert.Equal(["music_intro", "music_loop_a", "music_loop_b", "music_completed", "music_failed", "music_paused"], tracks.Select(t => t.Clip!.Name));
        Assert.Equal([true, true, true, false, false, true], tracks.Select(t => t.ShallLoop));
    }

    /// <summary>
    /// The second pool has one good entry and one with only a volume; a single bad entry is enough
    /// to drop the whole pool, and the message counts entries from 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "empty", "pool": { "clipsToPlay": [] } }""", "holds no clip")]
    [InlineData("""{ "id": "hollow", "pool": { "clipsToPlay": [{ "weight": 1, "clip": { "clip": "click" } }, { "weight": 1, "clip": { "volume": 0.5 } }] } }""", "entry 2 has no clip")]
    public void A_pool_that_could_never_play_is_left_out_with_one_line(string entry, string problem)
    {
        // With two dollar signs only {{entry}} is filled in, so the single braces stay as JSON.
        _host.DataAssets.Load([("pools.json", $$"""{ "type": "SoundPoolData", "assets": [{{entry}}] }""")]);

        Assert.Contains(problem, Assert.Single(_log.Records).Message, StringComparison.Ordinal);
        Assert.DoesNotContain(_host.DataAssets.All<SoundPoolData>(), p => p.Name is "empty" or "hollow");
    }

    [Fact]
    public void A_loaded_pool_is_named_after_its_asset_and_picks_by_weight_without_a_warning()
    {
        _host.DataAssets.Load([("pools.json", """{ "type": "SoundPoolData", "assets": [{ "id": "taps", "pool": { "clipsToPlay": [{ "weight": 1, "clip": { "clip": "pop_1" } }, { "weight": 0, "clip": { "clip": "pop_2" } }] } }] }""")]);

        var pool = _host.DataAssets.Find<SoundPoolData>("taps")!.Pool;
        Assert.Equal("taps", pool.Id);
        // Position 0 asks for a weighted pick, and pop_2 has weight 0, so all twenty picks have to
        // be pop_1.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("pop_1", pool.Pick(0, false)!.Clip!.Name));
        // An empty log also shows that the pool was ready to pick from, without the warning an
        // uninitialized pool gives.
        Assert.Empty(_log.Records);
    }

    /// <summary>
    /// Refused are parent steps, a leading slash, an empty segment, backslashes and wrong letter
    /// case. The four backslashes in the row become two in the string and one after JSON parsing.
    /// </summary>
    [Theory]
    [InlineData("voices/english/match_ready", true)]
    [InlineData("../audio/chime_1", false)]
    [InlineData("voices/../chime_1", false)]
    [InlineData("/chime_1", false)]
    [InlineData("voices//match_ready", false)]
    [InlineData("voices\\\\english\\\\match_ready", false)]
    [InlineData("voices/English/match_ready", false)]
    public void A_clip_is_named_by_its_path_under_the_audio_folder_and_nothing_else(string name, bool isTaken)
    {
        _host.DataAssets.Load([("clips.json", $$"""{ "type": "SoundClipData", "assets": [{ "id": "named", "clip": "{{name}}" }] }""")]);

        var clip = _host.DataAssets.Find<SoundClipData>("named");
        // The result is null both when the asset is missing and when it has no clip, so either way
        // of refusing the name passes.
        Assert.Equal(isTaken, clip?.Clip is not null);
        Assert.Equal(isTaken ? 0 : 1, _log.Records.Count);
    }
}
