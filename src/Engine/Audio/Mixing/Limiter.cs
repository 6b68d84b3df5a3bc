namespace Engine.Audio.Mixing;

/// <summary>
/// The master bus's peak limiter: what stays under the ceiling passes untouched; a louder peak
/// lowers the gain at once, just enough, and the gain comes back smoothly once the peaks have gone.
/// Both channels share the gain, so the stereo image holds. There is no look-ahead, so a start is
/// still exact to the frame.
/// </summary>
internal sealed class Limiter
{
    /// <summary>The highest level the output reaches: 1 dB under full scale.</summary>
    public const float Ceiling = 0.891f;

    private const float ReleaseSeconds = 0.08f;

    private readonly float _release;
    private float _envelope;

    public Limiter(int sampleRate)
    {
        _release = MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    public void Process(Span<float> stereo)
    {
        var envelope = _envelope;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var left = stereo[i];
            var right = stereo[i + 1];
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));

            // A sample that is not a number would hold the envelope there for good: it is silence.
            if (!float.IsFinite(peak))
            {
                stereo[i] = 0f;
                stereo[i + 1] = 0f;
                continue;
            }

            envelope = MathF.Max(peak, envelope * _release);
            if (envelope > Ceiling)
            {
                var gain = Ceiling / envelope;
                stereo[i] = left * gain;
                stereo[i + 1] = right * gain;
            }
        }

        // Below the smallest normal float the decay would only slow the loop.
        _envelope = envelope < 1e-20f ? 0f : envelope;
    }
}
