/*
 * Measures a sample-rate converter by the sound that comes out of it. Sine tones from Tone go
 * through SincResampler.ToRate, and Level then reads the strength of a single frequency in the
 * result, either the tone itself or the image or alias it could leave behind. A further test feeds
 * the same input through Push, Pull and End in pieces and expects exactly the samples that ToRate
 * gives in one go.
 */
using Engine.Audio.Decoding;

namespace Engine.Tests.Audio.Decoding;

public sealed class SincResamplerTests
{
    /// <summary>
    /// A tone near the top of a 22.05 kHz clip leaves, once upsampled, an image mirrored about the
    /// old Nyquist frequency; input above the new Nyquist frequency, downsampled, folds back into the
    /// band. Both are measured against the tone put in.
    /// </summary>
    [Theory]
    [InlineData(22050, 10000, 12050)]
    [InlineData(44100, 20000, 24100)]
    [InlineData(96000, 30000, 18000)]
    [InlineData(96000, 40000, 8000)]
    public void ImagesAndAliasesStayFarBelowTheTone(int inputRate, double tone, double unwanted)
    {
        var output = SincResampler.ToRate(Tone(inputRate, tone, 1f, seconds: 1.0), 48000).Samples;

        // The tone goes in at amplitude 1, so the decibels of the unwanted frequency are already
        // relative to it. A 30000 Hz tone folds about 24000 Hz to 18000 Hz.
        var level = Decibels(Level(output, 48000, unwanted));
        Assert.True(level < -70, $"{unwanted} Hz at {level:F1} dBc");
    }

    [Theory]
    [InlineData(22050, 10000)]
    [InlineData(22050, 441)]
    [InlineData(96000, 1000)]
    [InlineData(96000, 20000)]
    [InlineData(32000, 12000)]
    public void AToneInTheBandKeepsItsLevel(int inputRate, double tone)
    {
        var output = SincResampler.ToRate(Tone(inputRate, tone, 0.5f, seconds: 1.0), 48000).Samples;

        Assert.Equal(0.5, Level(output, 48000, tone), 0.01);
    }

    [Theory]
    [InlineData(22050, 1)]
    [InlineData(11025, 2)]
    [InlineData(96000, 2)]
    [InlineData(44056, 1)]
    public void ChunksGiveWhatTheWholeGivesAndAConstantStaysConstant(int inputRate, int channels)
    {
        var input = new float[inputRate / 4 * channels];
        Array.Fill(input, 0.25f);
        // The index counts samples, not frames, so the two channels of a stereo input differ and a
        // mix-up between them would show.
        for (var i = input.Length / 2; i < input.Length; i++)
        {
            input[i] = (float)Math.Sin(i * 0.01);
        }

        var whole = SincResampler.ToRate(new DecodedAudio(input, channels, inputRate), 48000).Samples;
        var resampler = new SincResampler(inputRate, 48000, channels);
        var pieces = new List<float>();
        // Pulling 333 frames against pushes of 1000 keeps the block edges out of step with each
        // other. Pull counts in frames, hence the multiplication by the channel count when
        // copying.
        var scratch = new float[333 * channels];
        for (var at = 0; at < input.Length; at += 1000 * channels)
        {
            resampler.Push(input.AsSpan(at, Math.Min(1000 * channels, input.Length - at)));
            int got;
            while ((got = resampler.Pull(scratch)) > 0)
            {
                pieces.AddRange(scratch.AsSpan(0, got * channels));
            }
        }

        // End comes after the last Push; the loop below it then collects the frames still owed.
        resampler.End();
        int last;
        while ((last = resampler.Pull(scratch)) > 0)
        {
            pieces.AddRange(scratch.AsSpan(0, last * channels));
        }

        Assert.Equal(Math.Round(input.Length / channels * 48000.0 / inputRate), whole.Length / channels);
        Assert.Equal(whole, pieces);

        // The first part was constant: from the very first frame it is the constant still.
        Assert.All(whole.AsSpan(0, whole.Length / 4).ToArray(), s => Assert.Equal(0.25f, s, 1e-5f));
    }

    private static DecodedAudio Tone(int rate, double frequency, float amplitude, double seconds)
    {
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
        }

        return new DecodedAudio(samples, 1, rate);
    }

    /// <summary>
    /// The floor of 1e-12 turns pure silence into -240 dB instead of the logarithm of zero.
    /// </summary>
    private static double Decibels(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-12));

    /// <summary>The amplitude of one frequency in the middle of a mono signal, through a Blackman-Harris window.</summary>
    private static double Level(float[] samples, int rate, double frequency)
    {
        const int n = 16384;
        // The signal must hold at least 16384 samples, or the start is negative and indexing
        // fails. One second at 48000 Hz starts at 15808, clear of both ends.
        var start = (samples.Length - n) / 2;
        double re = 0, im = 0, gain = 0;
        for (var i = 0; i < n; i++)
        {
            var x = 2 * Math.PI * i / (n - 1);
            var w = 0.35875 - (0.48829 * Math.Cos(x)) + (0.14128 * Math.Cos(2 * x)) - (0.01168 * Math.Cos(3 * x));
            var angle = 2 * Math.PI * frequency * i / rate;
            re += samples[start + i] * w * Math.Cos(angle);
            im -= samples[start + i] * w * Math.Sin(angle);
            gain += w;
        }

        // A real sine splits its amplitude between a positive and a negative frequency, hence the
        // 2. Dividing by the summed window weights undoes the window's own scaling.
        return 2 * Math.Sqrt((re * re) + (im * im)) / gain;
    }
}
