/*
 * Holds streamed clips to the sound of the same clips held in memory, and follows a stream through
 * playing, seeking, failing and closing. Each test drives an AudioTestRig by hand: it changes a
 * source, runs a frame, pulls output and runs another frame before reading state back. Fixture
 * supplies the sound files, writing the WAV ones into a temporary folder that belongs to one test
 * instance and goes with it in Dispose. Render plays one file from start to finish so that two
 * load modes can be compared sample by sample.
 */
using Engine.Audio;
using Engine.Logging;

namespace Engine.Tests.Audio.Mixing;

public sealed class AudioStreamTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-stream-" + Guid.NewGuid().ToString("N"));

    public AudioStreamTests() => Directory.CreateDirectory(_folder);

    /// <summary>Longer than a stream's ring, so the worker refills it many times on the way; at a pitch, read between its frames.</summary>
    [Theory]
    [InlineData("stereo-22050.wav", false, 1f)]
    [InlineData("mono-48000.wav", false, 1f)]
    [InlineData("mono-48000.wav", true, 1f)]
    [InlineData("tone-stereo.ogg", false, 1f)]
    [InlineData("stereo-22050.wav", false, 1.5f)]
    [InlineData("mono-48000.wav", true, 0.75f)]
    [InlineData("mono-48000.wav", false, 3.3f)]
    public void AStreamedClipSoundsAsTheSameClipInMemory(string file, bool loop, float pitch)
    {
        var path = Fixture(file);
        var inMemory = Render(path, AudioClipLoadMode.Immediate, loop, pitch, out _);
        var streamed = Render(path, AudioClipLoadMode.Streaming, loop, pitch, out var clip);

        Assert.True(clip.IsStreamed);
        Assert.Null(clip.MixData);
        // Two silent renders would be equal as well, so the clip must first be heard.
        Assert.True(inMemory.Max(Math.Abs) > 0.1f);
        // Finding the first differing index gives a readable failure; the full comparison after it
        // also catches a streamed render that is longer.
        var first = Enumerable.Range(0, inMemory.Length).FirstOrDefault(i => inMemory[i] != streamed[i], -1);
        Assert.True(first < 0, $"first difference at {first} of {inMemory.Length}");
        Assert.Equal(inMemory, streamed);
    }

    [Fact]
    public void AStreamIsClosedOnceItsVoiceHasGoneAndItsPlaceIsReadBack()
    {
        using var rig = new AudioTestRig();
        var clip = rig.Audio.LoadClip(Fixture("stereo-22050.wav"), AudioClipLoadMode.Streaming);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // The file holds 2 seconds at 22050 Hz, 44100 frames, yet the clip counts 96000: its
        // length is given at 48000 Hz, after resampling.
        Assert.Equal(96000, clip.Samples);
        var source = rig.Source();
        source.Clip = clip;
        source.Play();
        rig.Frame();
        rig.PullLeft(30000);
        rig.Frame();

        Assert.Equal(30000, source.TimeSamples);
        Assert.Equal(1, rig.Audio.OpenStreams);

        source.Stop();
        rig.Frame();
        // One frame more than the ramp lets the stopped voice finish fading out before the next
        // frame looks at it.
        rig.PullLeft(rig.Audio.RampFrames + 1);
        rig.Frame();
        // The stream need not be closed by the time the frame returns, so the count is polled for
        // up to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => rig.Audio.OpenStreams == 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, rig.Audio.VoicesInUse);
    }

    [Fact]
    public void ASeekOnAStreamFadesOverToTheNewPlace()
    {
        var path = Fixture("ramp-48000.wav");
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Audio.LoadClip(path, AudioClipLoadMode.Streaming);
        source.Play();
        rig.Frame();
        var before = rig.PullLeft(1000)[^1];

        source.TimeSamples = 40000;
        rig.Frame();
        // The last sample before the seek leads the array, so the join itself is measured too. It
        // also shifts the indexes by one: the final element is source frame 40000 + Length - 2.
        float[] heard = [before, .. rig.PullLeft(rig.Audio.RampFrames * 3)];

        var largestStep = heard.Zip(heard.Skip(1), (a, b) => Math.Abs(a - b)).Max();
        // An abrupt jump from frame 999 to 40000 would be a step of about 0.41. A fade spreads at
        // most 0.5, the fixture's peak, over the ramp's frames.
        Assert.True(largestStep <= (0.5f / rig.Audio.RampFrames) + 1e-3f, $"step {largestStep}");

        // The new voice reads on from 40000 while the old one has faded out under it.
        Assert.Equal(0.5f * (40000 + heard.Length - 2) / 48000f, heard[^1], 1e-3f);
    }

    [Fact]
    public void AFileThatGoesMissingBeforeItPlaysIsOneErrorAndSilence()
    {
        using var rig = new AudioTestRig();
        var path = Fixture("mono-48000.wav");
        var clip = rig.Audio.LoadClip(path, AudioClipLoadMode.Streaming);
        // The file has to exist for LoadClip and be gone before Play, so that the failure falls on
        // opening the stream and not on loading the clip.
        File.Delete(path);
        var source = rig.Source();
        source.Clip = clip;
        source.Play();
        rig.Frame();

        Assert.All(rig.PullLeft(2000), s => Assert.Equal(0f, s));
        rig.Frame(2);
        Assert.False(source.IsPlaying);
        var error = Assert.Single(rig.Records(LogLevel.Error));
        Assert.Contains("cannot be streamed", error.Message);
        Assert.Contains("does not exist", error.Message);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static float[] Render(string path, AudioClipLoadMode mode, bool loop, float pitch, out AudioClip clip)
    {
        using var rig = new AudioTestRig();
        clip = rig.Audio.LoadClip(path, mode);
        var source = rig.Source();
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        rig.Frame();

        // A pitch above 1 uses the clip up faster: 36000 frames at 3.3 last 10909 output frames.
        // The extra 100 carry a one-shot past its end, so that it must have stopped by the check
        // below, while a loop runs about three rounds and must still be playing.
        var frames = (int)((loop ? 3 : 1) * clip.Samples / pitch);
        var stereo = rig.Output!.Render(frames + 100);
        rig.Frame();
        Assert.Equal(loop, source.IsPlaying);
        return stereo;
    }

    private string Fixture(string file)
    {
        // The Ogg fixture is read from beside the test binaries; the others are synthesised on
        // demand.
        if (file.EndsWith(".ogg", StringComparison.Ordinal))
        {
            return Path.Combine(AppContext.BaseDirectory, "fixtures", "audio", file);
        }

        var (channels, rate, seconds) = file switch
        {
            "stereo-22050.wav" => (2, 22050, 2.0),
            "mono-48000.wav" => (1, 48000, 0.75),
            _ => (1, 48000, 1.0),
        };
        var frames = (int)(rate * seconds);
        var samples = new int[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // The ramp climbs from 0 to half of 16-bit full scale, so a sample's value tells
                // its frame: 0.5 * i / 48000. Otherwise the left channel is 220 Hz and the right
                // 330 Hz, which makes swapped channels audible in the comparison.
                samples[(i * channels) + c] = file.StartsWith("ramp", StringComparison.Ordinal)
                    ? (int)(16384L * i / frames)
                    : (int)(12000 * Math.Sin(2 * Math.PI * (220 + (110 * c)) * i / rate));
            }
        }

        var path = Path.Combine(_folder, file);
        File.WriteAllBytes(path, WavFile.Pcm(channels, rate, 16, samples));
        return path;
    }
}
