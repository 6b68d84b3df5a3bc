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

        throw Unrecognised(bytes);
    }

    /// <summary>Opens the file for reading a piece at a time; every reason it cannot becomes an <see cref="AudioFormatException"/>.</summary>
    public static IStreamDecoder OpenStream(string path)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioFormatException(exception is FileNotFoundException or DirectoryNotFoundException
                ? "the file does not exist"
                : exception.Message);
        }

        try
        {
            Span<byte> head = stackalloc byte[12];
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            file.Position = 0;
            if (WavDecoder.IsWav(head[..read]))
            {
                return new WavStreamDecoder(file);
            }

            if (OggDecoder.IsOgg(head[..read]))
            {
                try
                {
                    return new OggStreamDecoder(file);
                }
                catch (Exception exception) when (exception is not AudioFormatException and not OutOfMemoryException)
                {
                    throw new AudioFormatException($"the Ogg Vorbis stream is damaged ({exception.Message})");
                }
            }

            throw Unrecognised(head[..read]);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            file.Dispose();
            throw exception is AudioFormatException ? exception : new AudioFormatException($"the stream cannot be read ({exception.Message})");
        }
    }

    /// <summary>Why a file of neither format was refused; <paramref name="head"/> is the whole file when it is shorter than a WAVE header.</summary>
    private static AudioFormatException Unrecognised(ReadOnlySpan<byte> head)
    {
        if (head.Length < 12 && WavDecoder.StartsLikeWav(head))
        {
            return WavDecoder.Truncated(head.Length, 0);
        }

        return new AudioFormatException(head.Length == 0 ? "the file is empty" : "it is neither RIFF WAVE nor Ogg Vorbis");
    }
}
