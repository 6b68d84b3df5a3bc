/*
 * Parses the WAVE header once, then converts PCM bytes to interleaved floats on demand through one
 * reused byte buffer. Seek sets the frame counter and the file position together, and Read
 * continues from there.
 */
namespace Engine.Audio.Decoding;

/// <summary>Reads the samples of a WAVE file from disk as they are asked for.</summary>
internal sealed class WavStreamDecoder : IStreamDecoder
{
    private readonly FileStream _file;
    private readonly WavLayout _layout;
    private byte[] _bytes = [];
    private long _frame;

    public WavStreamDecoder(FileStream file)
    {
        _file = file;
        _layout = WavDecoder.ReadLayout(file);
        Seek(0);
    }

    public int Channels => _layout.Channels;

    public int SampleRate => _layout.SampleRate;

    public long Frames => _layout.Frames;

    public int Read(Span<float> buffer)
    {
        // Counts whole frames, not floats: a stereo buffer of 8192 floats asks for 4096, or 100 if
        // only 100 remain; at the end this is 0.
        var frames = (int)Math.Min(buffer.Length / Channels, Frames - _frame);
        if (frames <= 0)
        {
            return 0;
        }

        var count = frames * _layout.BytesPerFrame;
        if (_bytes.Length < count)
        {
            _bytes = new byte[count];
        }

        // A file cut short since its header was read gives what is left.
        var read = _file.ReadAtLeast(_bytes.AsSpan(0, count), count, throwOnEndOfStream: false);
        // Integer division drops a trailing partial frame.
        frames = read / _layout.BytesPerFrame;
        WavDecoder.ReadSamples(_bytes.AsSpan(0, frames * _layout.BytesPerFrame), _layout.Bits, buffer[..(frames * Channels)]);
        _frame += frames;
        return frames;
    }

    public void Seek(long frame)
    {
        // A target past the end lands on Frames, so the next Read returns 0.
        _frame = Math.Clamp(frame, 0, Frames);
        _file.Position = _layout.DataOffset + (_frame * _layout.BytesPerFrame);
    }

    /// <summary>
    /// Closes the stream the caller passed in.
    /// </summary>
    public void Dispose() => _file.Dispose();
}
