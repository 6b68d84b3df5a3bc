using Engine.Audio;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Time;

namespace Engine.Tests.Audio;

/// <summary>A headless host whose mixer renders only when a test pulls samples.</summary>
internal sealed class AudioTestRig : IDisposable
{
    public AudioTestRig(IAudioOutput? output = null)
    {
        Output = output as HeadlessAudioOutput ?? (output is null ? new HeadlessAudioOutput(renderPerFrame: false) : null);
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), AudioOutput = output ?? Output });
        Host.Log.AddSink(Log);
    }

    public EngineHost Host { get; }

    public HeadlessAudioOutput? Output { get; }

    public MemoryLogSink Log { get; } = new();

    public AudioSystem Audio => Host.Audio;

    public int Rate => Audio.SampleRate;

    /// <summary>A constant signal: every sample of the clip reads <paramref name="value"/>, so levels can be read off any sample.</summary>
    public AudioClip Constant(float value, float seconds = 1f, string name = "constant")
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames];
        Array.Fill(samples, value);
        return Audio.CreateClip(name, samples, 1, Rate);
    }

    /// <summary>A rising line: sample i reads i / frames (times <paramref name="top"/>), so a sample tells where in the clip playback stands.</summary>
    public AudioClip Ramp(int frames, string name = "ramp", float top = 1f)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = top * i / frames;
        }

        return Audio.CreateClip(name, samples, 1, Rate);
    }

    public AudioSource Source(AudioMixerGroup? group = null, string name = "source")
    {
        var node = new SceneNode(name);
        return node.AddComponent<AudioSource>(s => s.OutputAudioMixerGroup = group);
    }

    /// <summary>One frame: the frame's changes reach the mixer (nothing is rendered).</summary>
    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>Pulls frames and returns the left channel.</summary>
    public float[] PullLeft(int frames)
    {
        var stereo = Output!.Render(frames);
        var left = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = stereo[2 * i];
        }

        return left;
    }

    /// <summary>Renders past any gain ramp and returns the level that follows it.</summary>
    public float SettledLevel()
    {
        PullLeft(Audio.RampFrames * 2);
        return PullLeft(1)[0];
    }

    public IEnumerable<LogRecord> Records(LogLevel level) => Log.Records.Where(r => r.Level == level);

    public void Dispose() => Host.Dispose();
}
