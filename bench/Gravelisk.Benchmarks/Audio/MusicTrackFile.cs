using System.Buffers.Binary;

namespace Gravelisk.Benchmarks.Audio;

/// <summary>A three-minute stereo track at 44.1 kHz, 16-bit, written once to a temporary WAV file: a slow chord progression with a pulse, so the file holds real material to resample.</summary>
internal static class MusicTrackFile
{
    public const int Seconds = 180;
    public const int Rate = 44100;

    public static string Write()
    {
        var path = Path.Combine(Path.GetTempPath(), $"gravelisk-bench-track-{Environment.ProcessId}.wav");
        var frames = Seconds * Rate;
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var writer = new BinaryWriter(file);
        writer.Write("RIFF"u8);
        writer.Write(36 + (frames * 4));
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((ushort)1);
        writer.Write((ushort)2);
        writer.Write(Rate);
        writer.Write(Rate * 4);
        writer.Write((ushort)4);
        writer.Write((ushort)16);
        writer.Write("data"u8);
        writer.Write(frames * 4);

        // A minor-key round: A minor, F, C, G, two seconds each, with a gentle beat on every half second.
        double[][] chords = [[220.0, 261.63, 329.63], [174.61, 220.0, 261.63], [261.63, 329.63, 392.0], [196.0, 246.94, 293.66]];
        var block = new byte[4096 * 4];
        for (var start = 0; start < frames; start += 4096)
        {
            var count = Math.Min(4096, frames - start);
            for (var i = 0; i < count; i++)
            {
                var t = (double)(start + i) / Rate;
                var chord = chords[(int)(t / 2) % chords.Length];
                var beat = Math.Exp(-6 * (t % 0.5));
                var left = 0.0;
                var right = 0.0;
                for (var n = 0; n < chord.Length; n++)
                {
                    var tone = Math.Sin(2 * Math.PI * chord[n] * t) + (0.3 * Math.Sin(4 * Math.PI * chord[n] * t));
                    left += tone * (n == 0 ? 0.6 : 0.4);
                    right += tone * (n == 2 ? 0.6 : 0.4);
                }

                var gain = 0.12 * (0.6 + (0.4 * beat));
                BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(i * 4), (short)(left * gain * 32767));
                BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan((i * 4) + 2), (short)(right * gain * 32767));
            }

            writer.Write(block, 0, count * 4);
        }

        return path;
    }
}
