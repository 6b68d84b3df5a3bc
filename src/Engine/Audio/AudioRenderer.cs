using Engine.Audio.Mixing;

namespace Engine.Audio;

/// <summary>What an output pulls finished samples from: interleaved stereo at the mixer's rate.</summary>
public sealed class AudioRenderer
{
    private readonly MixerCore _core;
    private readonly AudioStreamer _streamer;

    internal AudioRenderer(MixerCore core, AudioStreamer streamer)
    {
        _core = core;
        _streamer = streamer;
    }

    /// <summary>
    /// Frames an output that renders on its caller's thread may render after <see cref="AwaitStreams"/>
    /// without a stream running dry, even one read at the highest pitch.
    /// </summary>
    public int StreamedFrames => (int)(AudioStream.RingFrames / (2 * AudioSource.MaximumPitch));

    /// <summary>
    /// For outputs that render on the calling thread (the headless one): waits until the streaming
    /// worker has topped up every stream, so the next <see cref="StreamedFrames"/> frames are whole.
    /// A device's output does not wait; its worker keeps ahead on its own.
    /// </summary>
    public void AwaitStreams() => _streamer.AwaitFilled(TimeSpan.FromSeconds(10));

    public int SampleRate => _core.SampleRate;

    public int Channels => 2;

    /// <summary>
    /// Mixes the next <c>interleaved.Length / 2</c> frames. Called by one thread at a time (the
    /// output's); it takes no lock and allocates nothing.
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        if (interleaved.Length % 2 != 0)
        {
            throw new ArgumentException("The buffer must hold whole stereo frames.", nameof(interleaved));
        }

        _core.Render(interleaved);
    }
}
