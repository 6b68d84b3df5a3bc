using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Builds RIFF WAVE bytes for the decoder tests, including damaged ones.</summary>
internal static class WavFile
{
    public static byte[] Pcm(int channels, int rate, int bits, ReadOnlySpan<int> samples, ushort format = 1, int? dataSize = null, bool extraChunk = false)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            if (bits == 8)
            {
                data[i] = (byte)samples[i];
            }
            else
            {
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)samples[i]);
            }
        }

        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(0);
        writer.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk before the format, padded to even, as some editors write.
            writer.Write("LIST"u8);
            writer.Write(3);
            writer.Write(new byte[] { 1, 2, 3, 0 });
        }

        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write(format);
        writer.Write((ushort)channels);
        writer.Write(rate);
        writer.Write(rate * channels * bytesPerSample);
        writer.Write((ushort)(channels * bytesPerSample));
        writer.Write((ushort)bits);
        writer.Write("data"u8);
        writer.Write(dataSize ?? data.Length);
        writer.Write(data);
        writer.Flush();
        var bytes = stream.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>Cut bytes whose RIFF size is mended to match, as a writer that stopped early but closed the file would leave them.</summary>
    public static byte[] WithRiffSizeOfLength(byte[] bytes)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
