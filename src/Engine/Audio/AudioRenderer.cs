using Engine.Audio.Mixing;

namespace Engine.Audio;

/// <summary>What an output pulls finished samples from: interleaved stereo at the mixer's rate.</summary>
public sealed class AudioRenderer
{
    private readonly MixerCore _core;

    internal AudioRenderer(MixerCore core)
    {
        _core = core;
    }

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
