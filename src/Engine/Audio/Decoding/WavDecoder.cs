using System.Buffers.Binary;

namespace Engine.Audio.Decoding;

/// <summary>Reads RIFF WAVE files of 8-bit (unsigned) or 16-bit (signed) PCM, mono or stereo, whole or as a stream.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var layout = ReadLayout(stream);
        return new DecodedAudio(ReadSamples(bytes.AsSpan((int)layout.DataOffset, (int)layout.DataLength), layout), layout.Channels, layout.SampleRate);
    }

    /// <summary>Walks the chunks up to the samples: their format, where they start and how many bytes they take.</summary>
    public static WavLayout ReadLayout(Stream stream)
    {
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12 || !IsWav(header))
        {
            throw new AudioFormatException("not a RIFF WAVE file");
        }

        var length = stream.Length;

        // Writers that stream leave the size 0 or all ones; any other size longer than the file means it was cut.
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(4, 4)) + 8L;
        if (declared is not (8L or uint.MaxValue + 8L) && declared > length)
        {
            throw Truncated(length, declared);
        }

        var channels = 0;
        var sampleRate = 0;
        var bits = 0;
        var haveFormat = false;
        var offset = 12L;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[26];
        while (offset + 8 <= length)
        {
            stream.Position = offset;
            stream.ReadExactly(chunk);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = offset + 8;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > length)
                {
                    throw new AudioFormatException("the format chunk is too short");
                }

                var read = stream.ReadAtLeast(format, 16, throwOnEndOfStream: false);
                var code = BinaryPrimitives.ReadUInt16LittleEndian(format);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(format[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                if (code == FormatExtensible && size >= 40 && read >= 26)
                {
                    // The sub-format GUID starts with the plain format code.
                    code = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
                }

                if (code != FormatPcm)
                {
                    throw new AudioFormatException($"format code {code} is not PCM");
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
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AudioFormatException("the data chunk comes before the format chunk");
                }

                // Writers that stream leave the size unset or too large: take what the file holds,
                // in whole frames.
                var bytesPerFrame = channels * (bits / 8);
                var available = Math.Min((long)size, length - body);
                return new WavLayout(channels, sampleRate, bits, body, available - (available % bytesPerFrame));
            }

            // Chunks are padded to an even size.
            var next = body + (long)size + (size & 1);
            if (next > length)
            {
                break;
            }

            offset = next;
        }

        throw new AudioFormatException(haveFormat ? "there is no data chunk" : "there is no format chunk");
    }

    /// <summary>A file shorter than its header says: <paramref name="declared"/> is 0 when not even the header is whole.</summary>
    public static AudioFormatException Truncated(long length, long declared) => new(declared > 0
        ? $"the RIFF WAVE file is truncated: it holds {length} of the {declared} bytes its header declares"
        : $"the RIFF WAVE file is truncated: {length} bytes, fewer than its 12-byte header");

    public static bool StartsLikeWav(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("RIFF"u8);

    /// <summary>Converts whole frames of PCM bytes to interleaved floats in -1..1.</summary>
    public static float[] ReadSamples(ReadOnlySpan<byte> data, WavLayout layout)
    {
        var samples = new float[data.Length / (layout.Bits / 8)];
        ReadSamples(data, layout.Bits, samples);
        return samples;
    }

    public static void ReadSamples(ReadOnlySpan<byte> data, int bits, Span<float> samples)
    {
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
    }
}
