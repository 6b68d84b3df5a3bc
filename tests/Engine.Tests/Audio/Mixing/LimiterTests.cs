/*
 * Checks that the limiter holds loud output at its ceiling by turning the gain down, and leaves
 * quieter output alone. Two tests play clips through a whole AudioTestRig and look at the left
 * channel; the third hands a buffer straight to Limiter.Process. Tone and Sine share one formula,
 * so a test can work out the unlimited sum for any frame and divide the output by it.
 */
using Engine.Audio;
using Engine.Audio.Mixing;

namespace Engine.Tests.Audio.Mixing;

public sealed class LimiterTests
{
    [Fact]
    public void LoudSumsAreHeldUnderTheCeilingByGainNotByClipping()
    {
        using var rig = new AudioTestRig();
        var tone = Tone(rig, 0.6f, 440, seconds: 1f);
        for (var i = 0; i < 4; i++)
        {
            var source = rig.Source();
            source.Clip = tone;
            source.Play();
        }

        rig.Frame();
        var onset = rig.PullLeft(rig.Rate / 10);
        var settled = rig.PullLeft(rig.Rate / 10);

        // Four tones in phase sum to 2.4: the output peaks at the ceiling and not above.
        Assert.All(onset, s => Assert.InRange(s, -Limiter.Ceiling - 1e-6f, Limiter.Ceiling + 1e-6f));
        Assert.Equal(Limiter.Ceiling, settled.Max(Math.Abs), 0.01f);

        // Held down by one gain, the wave keeps its shape: every sample is the sum scaled alike.
        var start = onset.Length;
        // The settled block starts where the onset block ended, so the sine's phase continues from
        // that frame. Sums near zero are dropped because dividing by them would magnify rounding
        // errors.
        var ratios = settled.Select((s, i) => (s, sum: 4 * 0.6f * Sine(440, start + i, rig.Rate)))
            .Where(p => Math.Abs(p.sum) > 0.2f)
            .Select(p => p.s / p.sum)
            .ToArray();
        Assert.True(ratios.Max() - ratios.Min() < 0.01f, $"gain between {ratios.Min()} and {ratios.Max()}");
    }

    [Fact]
    public void WhatStaysUnderTheCeilingPassesUntouchedAndTheGainComesBackAfterAPeak()
    {
        using var rig = new AudioTestRig();
        var quiet = rig.Source();
        quiet.Clip = rig.Constant(0.5f, seconds: 2f);
        quiet.Play();
        rig.Frame();
        // The comparison is exact: below the ceiling the gain has to be 1, not merely close to it.
        Assert.All(rig.PullLeft(256), s => Assert.Equal(0.5f, s));

        var burst = rig.Source();
        // While the burst lasts the two constants sum to 1.4, and the next pull covers just its
        // twentieth of a second.
        burst.Clip = rig.Constant(0.9f, seconds: 0.05f);
        burst.Play();
        rig.Frame();
        var during = rig.PullLeft(rig.Rate / 20);
        Assert.All(during, s => Assert.True(s <= Limiter.Ceiling + 1e-6f, $"{s}"));

        // A few release times later the quiet one is at its own level again.
        rig.PullLeft(rig.Rate / 2);
        Assert.Equal(0.5f, rig.PullLeft(1)[0], 1e-4f);
    }

    [Fact]
    public void ASampleThatIsNotANumberBecomesSilenceAndTheLimiterGoesOnHoldingTheCeiling()
    {
        var limiter = new Limiter(48000);
        // These are four interleaved stereo frames. The NaN silences its whole frame, including
        // the valid 0.5 beside it, and the next frame passes unchanged, so no NaN has stuck in the
        // gain. After the peak of 2 the gain may still be recovering, hence the range for the last
        // frame.
        float[] stereo = [float.NaN, 0.5f, 0.25f, 0.25f, 2f, -2f, 0.25f, 0.25f];

        limiter.Process(stereo);

        Assert.Equal([0f, 0f, 0.25f, 0.25f], stereo[..4]);
        Assert.Equal(Limiter.Ceiling, stereo[4], 1e-6f);
        Assert.Equal(-Limiter.Ceiling, stereo[5], 1e-6f);
        Assert.All(stereo[6..], s => Assert.InRange(s, 0.1f, 0.25f));
    }

    private static float Sine(double frequency, int frame, int rate) => (float)Math.Sin(2 * Math.PI * frequency * frame / rate);

    private static AudioClip Tone(AudioTestRig rig, float amplitude, double frequency, float seconds)
    {
        var samples = new float[(int)(seconds * rig.Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * Sine(frequency, i, rig.Rate);
        }

        return rig.Audio.CreateClip("tone", samples, 1, rig.Rate);
    }
}
