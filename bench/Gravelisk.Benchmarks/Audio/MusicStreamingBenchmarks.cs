using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Loop;
using Engine.Objects;
using Engine.Time;

namespace Gravelisk.Benchmarks.Audio;

/// <summary>
/// Plays a three-minute 44.1 kHz track through the mixer, streamed from its file (decoded and
/// resampled a chunk at a time on the streaming worker) or held in memory, rendering it all in
/// 10 ms blocks as a device would pull it. <c>-- stream-quick</c> gives the memory figures.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class MusicStreamingBenchmarks
{
    public const int BlockFrames = 480;

    private string _path = string.Empty;

    [Params(AudioClipLoadMode.Streaming, AudioClipLoadMode.Immediate)]
    public AudioClipLoadMode Mode { get; set; }

    [GlobalSetup]
    public void Setup() => _path = MusicTrackFile.Write();

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark]
    public float LoadAndPlayTheWholeTrack() => Play(_path, Mode, sample: null);

    /// <summary>Loads the track, plays it to its end and gives the last block's loudest sample; <paramref name="sample"/> is called once a second of audio, with the second.</summary>
    internal static float Play(string path, AudioClipLoadMode mode, Action<AudioSystem, int>? sample)
    {
        var output = new HeadlessAudioOutput(renderPerFrame: false);
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), AudioOutput = output });
        var source = new SceneNode("music").AddComponent<AudioSource>();
        source.Clip = host.Audio.LoadClip(path, mode);
        source.Play();
        host.RunFrames(1);
        var block = new float[BlockFrames * 2];
        var blocks = MusicTrackFile.Seconds * host.Audio.SampleRate / BlockFrames;
        var renderer = host.Audio.Renderer;
        var peak = 0f;
        for (var b = 0; b < blocks; b++)
        {
            renderer.AwaitStreams();
            renderer.Render(block);
            if (sample is not null && b % 100 == 0)
            {
                sample(host.Audio, b / 100);
            }
        }

        foreach (var value in block)
        {
            peak = Math.Max(peak, Math.Abs(value));
        }

        return peak;
    }
}
