/*
 * Checks how sound files become sample data and when that data is loaded, kept or dropped. Load
 * writes bytes, mostly built by WavFile, into a temporary folder and opens them through the rig's
 * audio system in a given load mode. Decoded data is held as 16-bit left and right pairs at 48000
 * Hz, whatever the file had. Where playback matters, a source plays the clip, Frame advances the
 * rig and PullLeft reads what comes out on the left side. Dispose then takes down the rig and the
 * folder.
 */
using Engine.Audio;
using Engine.Logging;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so tests can reuse file names and
    /// run at the same time.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-audio-" + Guid.NewGuid().ToString("N"));
    private readonly AudioTestRig _rig = new();

    public AudioClipTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Pairs a kind of file with words its error must contain. The kind is also the file name and
    /// the key into the switch that makes the bytes, so a new row needs a case there or the test
    /// throws.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "missing", "does not exist" },
        { "empty", "empty" },
        { "text", "neither RIFF WAVE nor Ogg Vorbis" },
        { "24-bit", "24-bit samples are not supported" },
        { "3-channels", "3 channels are not supported" },
        { "float", "format code 3 is not PCM" },
        { "no-data", "no data chunk" },
        { "short-format", "format chunk is too short" },
        { "damaged-ogg", "Ogg Vorbis stream is damaged" },
        { "cut-in-header", "the RIFF WAVE file is truncated: 9 bytes, fewer than its 12-byte header" },
        { "cut-in-data", "the RIFF WAVE file is truncated: it holds 60 of the 244 bytes its header declares" },
    };

    [Fact]
    public void SixteenBitMonoDecodesToBothSides()
    {
        var clip = Load("mono16.wav", WavFile.Pcm(1, 48000, 16, [0, 16384, -32768, 32767]));

        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(4, clip.Samples);
        // Each mono sample is written once for each side, so four samples become eight entries
        // while Samples still counts four.
        Assert.Equal([0, 0, 16384, 16384, -32768, -32768, 32767, 32767], clip.MixData!);
        Assert.Equal("mono16", clip.Name);
    }

    [Fact]
    public void EightBitStereoIsUnsignedAroundTheMiddle()
    {
        var clip = Load("stereo8.wav", WavFile.Pcm(2, 48000, 8, [128, 255, 0, 192], extraChunk: true));

        Assert.Equal(2, clip.Channels);
        // Eight-bit samples are stored unsigned with 128 as silence and become (value − 128) ×
        // 256: 255 gives 32512, 0 gives −32768 and 192 gives 16384.
        Assert.Equal([0, 127 * 256, -32768, 16384], clip.MixData!);
    }

    [Fact]
    public void AClipIsResampledToTheMixerRate()
    {
        const int rate = 22050;
        // Half a second at 22050 Hz is 11025 samples, which must become 24000 at the mixer's 48000
        // Hz.
        var samples = new int[rate / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (int)(16000 * Math.Sin(2 * Math.PI * 441 * i / rate));
        }

        var clip = Load("tone.wav", WavFile.Pcm(1, rate, 16, samples));

        Assert.Equal(24000, clip.Samples);
        Assert.Equal(0.5f, clip.Length, 1e-4f);
        Assert.Equal(48000, clip.Frequency);
        var data = clip.MixData!;
        // A step of 997 frames checks 25 points spread over the clip at different phases of the
        // tone, so a drift in rate would show up towards the end.
        for (var frame = 0; frame < 24000; frame += 997)
        {
            var expected = 16000 / 32768f * (float)Math.Sin(2 * Math.PI * 441 * frame / 48000.0);
            // The data alternates left and right, so index 2 × frame is the left side of that
            // frame.
            Assert.Equal(expected, data[2 * frame] / 32768f, 0.01f);
        }
    }

    [Fact]
    public void ADataChunkLongerThanTheFileGivesWhatTheFileHolds()
    {
        // Read as an unsigned chunk size, −1 is far more than the six bytes present. This clip
        // still loads, whereas the "cut-in-data" file among the damaged ones is refused.
        var clip = Load("streamed.wav", WavFile.Pcm(1, 48000, 16, [1000, 2000, 3000], dataSize: -1));

        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(3, clip.Samples);
    }

    public static TheoryData<string, string, AudioClipLoadMode> DamagedFilesInEachMode()
    {
        // Doubles the eleven kinds into 22 cases, because loading at once and streaming must fail
        // with the same reason.
        var data = new TheoryData<string, string, AudioClipLoadMode>();
        foreach (var row in DamagedFiles)
        {
            data.Add((string)row[0], (string)row[1], AudioClipLoadMode.Immediate);
            data.Add((string)row[0], (string)row[1], AudioClipLoadMode.Streaming);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFilesInEachMode))]
    public void AFileThatDoesNotDecodeGivesAFailedClipAndOneError(string kind, string reason, AudioClipLoadMode mode)
    {
        var path = Path.Combine(_folder, kind + ".wav");
        // Null means no file is written. The cuts follow the WAVE layout: a 12-byte header and a
        // 24-byte format chunk make 36, so "no-data" ends before its data chunk, with its RIFF
        // size set to match so it is not reported as truncated. "cut-in-data" keeps 60 of 44 + 100
        // × 2 = 244 bytes.
        byte[]? bytes = kind switch
        {
            "missing" => null,
            "empty" => [],
            "text" => "not a sound"u8.ToArray(),
            "24-bit" => WavFile.Pcm(1, 48000, 24, []),
            "3-channels" => WavFile.Pcm(3, 48000, 16, [1, 2, 3]),
            "float" => WavFile.Pcm(1, 48000, 16, [1], format: 3),
            "no-data" => WavFile.WithRiffSizeOfLength(WavFile.Pcm(1, 48000, 16, [])[..36]),
            "cut-in-header" => WavFile.Pcm(1, 48000, 16, [1, 2])[..9],
            "cut-in-data" => WavFile.Pcm(1, 48000, 16, new int[100])[..60],
            "short-format" => [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 8, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0],
            "damaged-ogg" => [.. "OggS"u8, .. Enumerable.Repeat((byte)7, 200)],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        if (bytes is not null)
        {
            File.WriteAllBytes(path, bytes);
        }

        var clip = _rig.Audio.LoadClip(path, mode);

        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Equal(0, clip.Samples);
        // Exactly one record of any level is allowed, so a failed load must not add a warning
        // beside its error.
        var error = Assert.Single(_rig.Log.Records);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"'{kind}'", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData("tone-mono.ogg", 1, 0.25f)]
    [InlineData("tone-stereo.ogg", 2, 0.5f)]
    public void OggVorbisDecodes(string file, int channels, float seconds)
    {
        var clip = _rig.Audio.LoadClip(Path.Combine(AppContext.BaseDirectory, "fixtures", "audio", file));

        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(seconds, clip.Length, 0.01f);

        // The tones were made at -6 dB: the peak is near half scale.
        var peak = clip.MixData!.Max(s => Math.Abs(s / 32768f));
        // −6 dB is about 0.5 of full scale. The wide range leaves room for what a lossy format
        // does to the peak.
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Fact]
    public void ADeferredClipLoadsWhenASourcePlaysIt()
    {
        var clip = Load("deferred.wav", WavFile.Pcm(1, 48000, 16, [16384, 16384, 16384]), AudioClipLoadMode.Deferred);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        // The length is not known before the file is read, so a deferred clip reports 0 until
        // then.
        Assert.Equal(0f, clip.Length);

        var source = _rig.Source();
        source.Clip = clip;
        source.Play();
        _rig.Frame();

        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // 16384 / 32768 = 0.5, the first sample, so loading on demand does not skip the start of
        // the sound.
        Assert.Equal(0.5f, _rig.PullLeft(1)[0]);
    }

    [Fact]
    public void ABackgroundLoadPlaysOnceItIsDone()
    {
        var clip = Load("background.wav", WavFile.Pcm(1, 48000, 16, Enumerable.Repeat(8192, 4800).ToArray()), AudioClipLoadMode.Background);
        var source = _rig.Source();
        source.Clip = clip;
        source.Play();
        // The source counts as playing from the call to Play, even though the samples may still be
        // on their way.
        Assert.True(source.IsPlaying);

        // The worker is real; waiting on its handle keeps the host on this thread.
        ((IAsyncResult)clip.BackgroundLoad!).AsyncWaitHandle.WaitOne();
        _rig.Frame();

        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(0.25f, _rig.PullLeft(1)[0]);
    }

    [Fact]
    public void WaitingForABackgroundLoadGivesTheClipLoadedAndAFailedOneNot()
    {
        // Long enough at another rate that the worker is still resampling when the wait begins.
        var clip = Load("long.wav", WavFile.Pcm(1, 44100, 16, Enumerable.Repeat(8192, 441000).ToArray()), AudioClipLoadMode.Background);
        // The call blocks until the worker is done and returns whether the data is usable. The
        // 441000 samples at 44100 Hz make the 10 s checked below.
        Assert.True(clip.WaitForAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(10f, clip.Length, 0.01f);

        var missing = _rig.Audio.LoadClip(Path.Combine(_folder, "missing.wav"), AudioClipLoadMode.Background);
        Assert.False(missing.WaitForAudioData());
        Assert.Equal(AudioDataLoadState.Failed, missing.LoadState);

        // The wait takes the worker's answer: the file is not decoded again, and its one error is the worker's.
        Assert.Single(_rig.Log.Records, record => record.Level == LogLevel.Error);
    }

    [Fact]
    public void UnloadingKeepsWhatAlreadyPlaysAndReloadsOnTheNextPlay()
    {
        var clip = Load("unload.wav", WavFile.Pcm(1, 48000, 16, Enumerable.Repeat(16384, 4800).ToArray()));
        var source = _rig.Source();
        source.Clip = clip;
        source.Play();
        _rig.Frame();

        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        // The source that was already playing goes on sounding after the clip has let go of its
        // data.
        Assert.Equal(0.5f, _rig.PullLeft(1)[0]);

        source.Stop();
        source.Play();
        // No frame runs between Play and this check, so the reload happens within Play itself.
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // A clip made from samples in memory has no file to be read from again, so it refuses to
        // unload.
        Assert.False(_rig.Audio.CreateClip("made", [0.1f], 1, 48000).UnloadAudioData());
    }

    public void Dispose()
    {
        // The rig goes first, because a streaming clip could still hold its file open, and on some
        // systems an open file cannot be deleted.
        _rig.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private AudioClip Load(string name, byte[] bytes, AudioClipLoadMode mode = AudioClipLoadMode.Immediate)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return _rig.Audio.LoadClip(path, mode);
    }
}
