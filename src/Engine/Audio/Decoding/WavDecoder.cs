using System.Buffers.Binary;

namespace Engine.Audio.Decoding;

/// <summary>Reads RIFF WAVE files of 8-bit (unsigned) or 16-bit (signed) PCM, mono or stereo.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(ReadOnlySpan<byte> bytes)
    {
        if (!IsWav(bytes))
        {
            throw new AudioFormatException("not a RIFF WAVE file");
        }

        // Writers that stream leave the size 0 or all ones; any other size longer than the file means it was cut.
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(4, 4)) + 8L;
        if (declared is not (8L or uint.MaxValue + 8L) && declared > bytes.Length)
        {
            throw Truncated(bytes.Length, declared);
        }

        var channels = 0;
        var sampleRate = 0;
        var bits = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            var body = offset + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length)
                {
                    throw new AudioFormatException("the format chunk is too short");
                }

                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                if (format == FormatExtensible && size >= 40 && body + 26 <= bytes.Length)
                {
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
                }

                if (format != FormatPcm)
                {
                    throw new AudioFormatException($"format code {format} is not PCM");
                }

                if (bits is not (8 or 16))
                {
                    throw new AudioFormatException($"{bits}-bit samples are not supported (8 or 16)");
                }

                if (channels is not (1 or 2))
                {
                    throw new AudioFormatException($"{channels} channels are not supported (mono or stereo)");
                }

                if (sampleRate <= 0)
                {
                    throw new AudioFormatException("the sample rate is 0");
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AudioFormatException("the data chunk comes before the format chunk");
                }

                // Writers that stream leave the size unset or too large: take what the file holds.
                var available = Math.Min((long)size, bytes.Length - body);
                return ReadSamples(bytes.Slice(body, (int)available), channels, sampleRate, bits);
            }

            // Chunks are padded to an even size.
            var next = body + (long)size + (size & 1);
            if (next > bytes.Length)
            {
                break;
            }

            offset = (int)next;
        }

        throw new AudioFormatException(haveFormat ? "there is no data chunk" : "there is no format chunk");
    }

    /// <summary>A file shorter than its header says: <paramref name="declared"/> is 0 when not even the header is whole.</summary>
    public static AudioFormatException Truncated(int length, long declared) => new(declared > 0
        ? $"the RIFF WAVE file is truncated: it holds {length} of the {declared} bytes its header declares"
        : $"the RIFF WAVE file is truncated: {length} bytes, fewer than its 12-byte header");

    public static bool StartsLikeWav(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("RIFF"u8);

    private static DecodedAudio ReadSamples(ReadOnlySpan<byte> data, int channels, int sampleRate, int bits)
    {
        var bytesPerFrame = channels * (bits / 8);
        var frames = data.Length / bytesPerFrame;
        var samples = new float[frames * channels];
        if (bits == 8)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (data[i] - 128) / 128f;
            }
        }
        else
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
            }
        }

        return new DecodedAudio(samples, channels, sampleRate);
    }
}
