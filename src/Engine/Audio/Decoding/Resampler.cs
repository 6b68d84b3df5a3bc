/*
 * Converts a whole decoded clip to another rate in one pass, mapping each output frame back to a
 * fractional input position and blending the four input frames around it, channel by channel.
 */
namespace Engine.Audio.Decoding;

/// <summary>
/// Changes a clip's rate once, at load, so the mixer steps every clip one frame per output frame.
/// Cubic (Catmull-Rom) interpolation: clean enough for effects and music at the rates we ship.
/// </summary>
internal static class Resampler
{
    public static DecodedAudio ToRate(DecodedAudio audio, int targetRate)
    {
        if (audio.SampleRate == targetRate || audio.Frames == 0)
        {
            // No resampling is needed here, so the result shares the caller's sample array.
            return audio with { SampleRate = targetRate };
        }

        var channels = audio.Channels;
        var input = audio.Samples;
        var inFrames = audio.Frames;
        // 1000 frames from 44100 to 48000 Hz give 1088, with a step of 0.91875; at least one frame
        // always comes out.
        var outFrames = (int)Math.Max(1, Math.Round((double)inFrames * targetRate / audio.SampleRate));
        var output = new float[outFrames * channels];
        var step = (double)audio.SampleRate / targetRate;
        for (var frame = 0; frame < outFrames; frame++)
        {
            var at = frame * step;
            var index = (int)at;
            var t = (float)(at - index);
            for (var c = 0; c < channels; c++)
            {
                var p0 = Sample(input, channels, inFrames, index - 1, c);
                var p1 = Sample(input, channels, inFrames, index, c);
                var p2 = Sample(input, channels, inFrames, index + 1, c);
                var p3 = Sample(input, channels, inFrames, index + 2, c);
                output[(frame * channels) + c] = CatmullRom(p0, p1, p2, p3, t);
            }
        }

        return new DecodedAudio(output, channels, targetRate);
    }

    /// <summary>
    /// Repeats the edge frame outside the clip, since the kernel asks for index -1 at the start and
    /// for frames past the end.
    /// </summary>
    private static float Sample(float[] input, int channels, int frames, int index, int channel) =>
        input[(Math.Clamp(index, 0, frames - 1) * channels) + channel];

    private static float CatmullRom(float p0, float p1, float p2, float p3, float t)
    {
        var a = (-0.5f * p0) + (1.5f * p1) - (1.5f * p2) + (0.5f * p3);
        var b = p0 - (2.5f * p1) + (2f * p2) - (0.5f * p3);
        var c = (-0.5f * p0) + (0.5f * p2);
        // Gives p1 at t = 0 and p2 at t = 1, but can overshoot between them: 0, 1, 1, 0 at t = 0.5
        // gives 1.125.
        return (((((a * t) + b) * t) + c) * t) + p1;
    }
}
