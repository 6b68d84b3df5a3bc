using Engine.Audio.Decoding;

namespace Engine.Audio.Mixing;

/// <summary>
/// One voice's stream of a long clip: a ring of 16-bit stereo frames at the mixer's rate that the
/// streaming worker fills, decoding and resampling the file a chunk at a time, and the audio thread
/// drains. One writer, one reader, no lock: each side publishes its own count. Everything is made
/// on the main thread, so neither the worker's steady work nor the audio thread allocates.
/// </summary>
internal sealed class AudioStream
{
    /// <summary>Frames the ring holds: about a third of a second at 48 kHz.</summary>
    public const int RingFrames = 1 << 14;

    private const int ChunkFrames = 4096;

    private readonly short[] _ring = new short[RingFrames * 2];
    private readonly string _path;
    private readonly int _outputRate;
    private readonly long _startFrame;
    private readonly float[] _decoded = new float[ChunkFrames * 2];
    private readonly float[] _resampled = new float[ChunkFrames * 2];
    private IStreamDecoder? _decoder;
    private SincResampler? _resampler;
    private bool _sourceEnded;
    private long _written;
    private long _read;
    private volatile bool _loop;
    private volatile bool _closed;
    private volatile bool _ended;
    private volatile string? _error;
    private int _underruns;

    public AudioStream(string path, int outputRate, long startFrame, bool loop)
    {
        _path = path;
        _outputRate = outputRate;
        _startFrame = Math.Max(0, startFrame);
        _loop = loop;
    }

    /// <summary>Whether the worker goes back to the start at the end; set by the main thread.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>The voice is gone; the worker closes the file and forgets the stream.</summary>
    public bool IsClosed => _closed;

    /// <summary>Every frame of a stream that does not loop is in the ring (or it could not be read).</summary>
    public bool IsEnded => _ended;

    /// <summary>Why the file could not be streamed, for the main thread's log; once.</summary>
    public string? TakeError() => Interlocked.Exchange(ref _error, null);

    /// <summary>Times the audio thread found the ring empty before the end.</summary>
    public int Underruns => Volatile.Read(ref _underruns);

    /// <summary>Bytes the stream holds for itself (the ring and the worker's buffers), for memory reports.</summary>
    public static long BufferBytes => (RingFrames * 2 * sizeof(short)) + (ChunkFrames * 2 * sizeof(float) * 2);

    public void Close() => _closed = true;

    // Audio thread side.

    /// <summary>Frames ready to read.</summary>
    public int Available => (int)(Volatile.Read(ref _written) - _read);

    /// <summary>The next ready frames that lie in one piece of the ring, at most <paramref name="frames"/>.</summary>
    public ReadOnlySpan<short> Peek(int frames)
    {
        var start = (int)(_read & (RingFrames - 1));
        var count = Math.Min(Math.Min(frames, Available), RingFrames - start);
        return _ring.AsSpan(start * 2, count * 2);
    }

    /// <summary>The two samples of the ready frame <paramref name="offset"/> frames past the read place (below <see cref="Available"/>), for a voice that reads at its own rate.</summary>
    public void Frame(int offset, out short left, out short right)
    {
        var slot = (int)((_read + offset) & (RingFrames - 1)) * 2;
        left = _ring[slot];
        right = _ring[slot + 1];
    }

    public void Advance(int frames) => Volatile.Write(ref _read, _read + frames);

    public void CountUnderrun() => Volatile.Write(ref _underruns, _underruns + 1);

    // Worker side.

    /// <summary>Fills the ring as far as it has room; false when there was nothing to do.</summary>
    public bool Fill()
    {
        if (_ended || _closed)
        {
            return false;
        }

        if (_decoder is null && !Open())
        {
            return false;
        }

        var worked = false;
        while (true)
        {
            var free = RingFrames - (int)(_written - Volatile.Read(ref _read));
            if (free == 0)
            {
                return worked;
            }

            var frames = Produce(Math.Min(free, ChunkFrames));
            if (frames == 0)
            {
                if (_sourceEnded)
                {
                    _ended = true;
                    return true;
                }

                continue;
            }

            Write(_resampled.AsSpan(0, frames * 2));
            worked = true;
        }
    }

    public void Dispose()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    private bool Open()
    {
        try
        {
            _decoder = AudioFileDecoder.OpenStream(_path);
            if (_decoder.SampleRate != _outputRate)
            {
                _resampler = new SincResampler(_decoder.SampleRate, _outputRate, 2);
            }

            if (_startFrame > 0)
            {
                _decoder.Seek((long)Math.Round((double)_startFrame * _decoder.SampleRate / _outputRate));
            }

            return true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            _error = $"'{_path}' cannot be streamed: {exception.Message}";
            _ended = true;
            return false;
        }
    }

    /// <summary>Up to <paramref name="frames"/> stereo frames at the output rate into the resampled buffer; 0 when more must be decoded first or the end is reached.</summary>
    private int Produce(int frames)
    {
        var output = _resampled.AsSpan(0, frames * 2);
        if (_resampler is { } resampler)
        {
            var ready = resampler.Pull(output);
            if (ready > 0 || _sourceEnded)
            {
                return ready;
            }

            var decoded = Decode(ChunkFrames);
            if (decoded > 0)
            {
                resampler.Push(_decoded.AsSpan(0, decoded * 2));
                return 0;
            }

            // The end: the last input frames held past it give the tail of the output.
            resampler.End();
            return resampler.Pull(output);
        }

        if (_sourceEnded)
        {
            return 0;
        }

        var count = Decode(frames);
        _decoded.AsSpan(0, count * 2).CopyTo(output);
        return count;
    }

    /// <summary>Decodes up to <paramref name="frames"/> frames, as stereo, into the decoded buffer, going back to the start for a loop.</summary>
    private int Decode(int frames)
    {
        var decoder = _decoder!;
        var channels = decoder.Channels;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var got = decoder.Read(_decoded.AsSpan(0, frames * channels));
            if (got > 0)
            {
                if (channels == 1)
                {
                    // Mono plays at full level on both sides, as clips in memory do.
                    for (var i = got - 1; i >= 0; i--)
                    {
                        _decoded[(2 * i) + 1] = _decoded[i];
                        _decoded[2 * i] = _decoded[i];
                    }
                }

                return got;
            }

            if (!_loop)
            {
                break;
            }

            decoder.Seek(0);
        }

        // The end, or a loop over a file that holds nothing.
        _sourceEnded = true;
        return 0;
    }

    private void Write(ReadOnlySpan<float> stereo)
    {
        var frames = stereo.Length / 2;
        var start = (int)(_written & (RingFrames - 1));
        for (var f = 0; f < frames; f++)
        {
            var slot = ((start + f) & (RingFrames - 1)) * 2;
            _ring[slot] = Sample16.From(stereo[2 * f]);
            _ring[slot + 1] = Sample16.From(stereo[(2 * f) + 1]);
        }

        Volatile.Write(ref _written, _written + frames);
    }
}
