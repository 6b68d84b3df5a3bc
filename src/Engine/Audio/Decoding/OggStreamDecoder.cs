/*
 * Wraps a VorbisReader that reads the open file on demand, giving frames where the reader counts
 * single floats. The reader owns the file, so disposing it closes both, including when the
 * constructor refuses the format.
 */
using NVorbis;

namespace Engine.Audio.Decoding;

/// <summary>Decodes an Ogg Vorbis file from disk as its samples are asked for, through NVorbis.</summary>
internal sealed class OggStreamDecoder : IStreamDecoder
{
    private readonly VorbisReader _reader;

    public OggStreamDecoder(FileStream file)
    {
        _reader = new VorbisReader(file, closeOnDispose: true);
        if (_reader.Channels is not (1 or 2))
        {
            var channels = _reader.Channels;
            _reader.Dispose();
            throw new AudioFormatException($"{channels} channels are not supported (mono or stereo)");
        }

        if (_reader.SampleRate <= 0)
        {
            _reader.Dispose();
            throw new AudioFormatException("the sample rate is 0");
        }
    }

    public int Channels => _reader.Channels;

    public int SampleRate => _reader.SampleRate;

    public long Frames => Math.Max(0, _reader.TotalSamples);

    /// <summary>
    /// Trims the buffer to whole frames first: for stereo, 5 floats become 4, and a full read
    /// returns 2 frames.
    /// </summary>
    public int Read(Span<float> buffer) => _reader.ReadSamples(buffer[..(buffer.Length - (buffer.Length % Channels))]) / Channels;

    public void Seek(long frame) => _reader.SeekTo(Math.Clamp(frame, 0, Frames));

    public void Dispose() => _reader.Dispose();
}
