/*
 * Decodes a whole in-memory Ogg Vorbis file into one interleaved sample array at the file's own
 * rate. IsOgg looks only at the four-byte page marker, so Decode can still fail on a file that
 * passed it.
 */
using NVorbis;

namespace Engine.Audio.Decoding;

/// <summary>Reads Ogg Vorbis files, mono or stereo, through NVorbis.</summary>
internal static class OggDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio Decode(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        var channels = reader.Channels;
        if (channels is not (1 or 2))
        {
            throw new AudioFormatException($"{channels} channels are not supported (mono or stereo)");
        }

        if (reader.SampleRate <= 0)
        {
            throw new AudioFormatException("the sample rate is 0");
        }

        // The stated length can be missing or wrong in a damaged file, so read until the stream ends.
        var expected = reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0;
        // The stated length only sizes the list up front, capped at 67,108,864 floats so that a
        // wrong header cannot demand more; a longer stream still decodes, as the list grows.
        var samples = new List<float>((int)Math.Clamp(expected, 0, 1 << 26));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                samples.Add(buffer[i]);
            }
        }

        if (samples.Count == 0)
        {
            throw new AudioFormatException("the stream holds no samples");
        }

        return new DecodedAudio([.. samples], channels, reader.SampleRate);
    }
}
