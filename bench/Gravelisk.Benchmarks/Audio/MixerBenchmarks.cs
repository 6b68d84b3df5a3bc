using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Loop;
using Engine.Objects;
using Engine.Time;

namespace Gravelisk.Benchmarks.Audio;

/// <summary>
/// One 10 ms block of the mixer's output (480 stereo frames at 48 kHz) with 32 one-shot voices
/// sounding through three groups under the master. The goal is well under 1 ms on one core.
/// At a pitch other than 1 every voice reads between its clip's frames.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Voices = 32;
    private const int BlockFrames = 480;
    private const float ClipSeconds = 20f;

    // Blocks before the voices would run out of clip; then they start again (1 block in 1500).
    private const int BlocksPerRound = 1500;

    private readonly float[] _block = new float[BlockFrames * 2];
    private EngineHost _host = null!;
    private HeadlessAudioOutput _output = null!;
    private AudioMixer _mixer = null!;
    private AudioSource[] _sources = [];
    private AudioClip[] _clips = [];
    private AudioMixerSnapshot[] _snapshots = [];
    private int _blocks;

    /// <summary>With the groups' levels moving every block (a snapshot transition), so every block ramps.</summary>
    [Params(false, true)]
    public bool Transitioning { get; set; }

    /// <summary>The sources' pitch: 1 plays each clip frame by frame, 1.05 (a chain's rising step) reads between frames.</summary>
    [Params(1f, 1.05f)]
    public float Pitch { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _output = new HeadlessAudioOutput(renderPerFrame: false);
        _host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), AudioOutput = _output });
        _mixer = _host.Audio.CreateMixer("main");
        var groups = new[] { _mixer.AddGroup("music"), _mixer.AddGroup("sound"), _mixer.AddGroup("voice") };
        _snapshots = [_mixer.AddSnapshot("loud"), _mixer.AddSnapshot("quiet")];
        foreach (var group in groups)
        {
            _snapshots[1].SetVolume(group, -12f);
        }

        var random = new Random(11);
        _clips = new AudioClip[4];
        for (var c = 0; c < _clips.Length; c++)
        {
            var channels = (c % 2) + 1;
            var samples = new float[(int)(ClipSeconds * 48000) * channels];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)((random.NextDouble() * 2) - 1) * 0.05f;
            }

            _clips[c] = _host.Audio.CreateClip($"noise{c}", samples, channels, 48000);
        }

        _sources = groups.Select(g => new SceneNode(g.Name).AddComponent<AudioSource>(s => s.OutputAudioMixerGroup = g)).ToArray();
        StartVoices();

        // A benchmark of silence would measure nothing: every voice must sound.
        if (_host.Audio.VoicesInUse != Voices || _block.All(s => s == 0f))
        {
            throw new InvalidOperationException($"Only {_host.Audio.VoicesInUse} of {Voices} voices started.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void RenderTenMilliseconds()
    {
        if (++_blocks == BlocksPerRound)
        {
            _blocks = 0;
            StartVoices();
        }

        if (Transitioning)
        {
            _mixer.TransitionToSnapshots(_snapshots, [_blocks % 2, 1 - (_blocks % 2)], 0.5f);
            _host.Audio.Update(0.01f, 0.01);
        }

        _output.Renderer!.Render(_block);
    }

    private void StartVoices()
    {
        foreach (var source in _sources)
        {
            source.Stop();
            source.Pitch = Pitch;
        }

        for (var v = 0; v < Voices; v++)
        {
            _sources[v % _sources.Length].PlayOneShot(_clips[v % _clips.Length], 0.5f);
        }

        _host.Audio.Update(0f, 0);
        _output.Renderer!.Render(_block);
    }
}
