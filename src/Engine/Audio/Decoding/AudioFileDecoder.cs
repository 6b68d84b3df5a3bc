namespace Engine.Audio.Decoding;

/// <summary>Reads a clip file by its content (RIFF WAVE or Ogg Vorbis), whatever its extension says.</summary>
internal static class AudioFileDecoder
{
    /// <summary>Decodes the file; every reason it cannot becomes an <see cref="AudioFormatException"/>.</summary>
    public static DecodedAudio Decode(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioFormatException(exception is FileNotFoundException or DirectoryNotFoundException
                ? "the file does not exist"
                : exception.Message);
        }

        if (WavDecoder.IsWav(bytes))
        {
            return WavDecoder.Decode(bytes);
        }

        if (OggDecoder.IsOgg(bytes))
        {
            try
            {
                return OggDecoder.Decode(bytes);
            }
            catch (Exception exception) when (exception is not AudioFormatException and not OutOfMemoryException)
            {
                // NVorbis reports damage through several exception types.
                throw new AudioFormatException($"the Ogg Vorbis stream is damaged ({exception.Message})");
            }
        }

        if (bytes.Length < 12 && WavDecoder.StartsLikeWav(bytes))
        {
            throw WavDecoder.Truncated(bytes.Length, 0);
        }

        throw new AudioFormatException(bytes.Length == 0 ? "the file is empty" : "it is neither RIFF WAVE nor Ogg Vorbis");
    }
}
