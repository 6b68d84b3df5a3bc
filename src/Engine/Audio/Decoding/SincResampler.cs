using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Audio.Decoding;

/// <summary>
/// Changes the rate of interleaved audio with a Kaiser-windowed sinc, cut off at the lower of the
/// two Nyquist frequencies, so that an upsampled clip keeps no images above its band and a
/// downsampled one folds nothing back into it. It takes its input in pieces and gives out what is
/// ready, so a stream can be resampled chunk by chunk; before the first frame and after the last it
/// holds the edge sample, which keeps a clip that starts or ends away from zero from ramping.
/// </summary>
internal sealed class SincResampler
{
    // Zero crossings on each side at the unity cutoff: with the window below, a transition band of
    // about 6 % of the input rate and some 90 dB of stopband.
    private const int ZeroCrossings = 48;
    private const double KaiserBeta = 9.0;

    // Coefficient rows kept at most, for rates whose exact phase count would be large.
    private const int MaxTableFloats = 1 << 18;

    private readonly int _channels;
    private readonly long _up;
    private readonly long _down;
    private readonly int _half;
    private readonly int _taps;
    private readonly int _phases;
    private readonly bool _exactPhases;
    private readonly float[] _table;
    private readonly float[][] _planes;
    private int _count;
    private long _planeStart;
    private long _nextOutput;
    private long _inputFrames;
    private long _outputLimit = long.MaxValue;
    private bool _primed;

    public SincResampler(int inputRate, int outputRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inputRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var divisor = Gcd(inputRate, outputRate);
        _up = outputRate / divisor;
        _down = inputRate / divisor;
        _channels = channels;

        // The cutoff as a fraction of the input's Nyquist frequency; the kernel widens as it falls.
        var scale = Math.Min(1.0, (double)outputRate / inputRate);
        _half = (int)Math.Ceiling(ZeroCrossings / scale);
        _taps = 2 * _half;
        _exactPhases = _up * _taps <= MaxTableFloats;
        _phases = _exactPhases ? (int)_up : Math.Max(256, MaxTableFloats / _taps);
        _table = BuildTable(scale);
        _planes = new float[channels][];
        for (var c = 0; c < channels; c++)
        {
            _planes[c] = new float[4096 + _taps];
        }
    }

    /// <summary>Output frames this resampler will give in all, once <see cref="End"/> has been called.</summary>
    public long OutputLimit => _outputLimit;

    /// <summary>Output frames given so far.</summary>
    public long OutputFrames => _nextOutput;

    /// <summary>Adds interleaved input frames.</summary>
    public void Push(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / _channels;
        if (frames == 0)
        {
            return;
        }

        if (!_primed)
        {
            // The first sample stands before the start, so the kernel's left half has something to read.
            _primed = true;
            _planeStart = -_half;
            Append(interleaved[.._channels], _half);
        }

        Reserve(frames);
        for (var c = 0; c < _channels; c++)
        {
            var plane = _planes[c];
            for (var f = 0; f < frames; f++)
            {
                plane[_count + f] = interleaved[(f * _channels) + c];
            }
        }

        _count += frames;
        _inputFrames += frames;
    }

    /// <summary>No more input: the last sample is held past the end and the output stops at the input's length in output frames.</summary>
    public void End()
    {
        if (_outputLimit != long.MaxValue)
        {
            return;
        }

        _outputLimit = (long)Math.Round((double)_inputFrames * _up / _down);
        if (_count > 0)
        {
            Span<float> last = stackalloc float[_channels];
            for (var c = 0; c < _channels; c++)
            {
                last[c] = _planes[c][_count - 1];
            }

            Append(last, _half + 1);
        }
    }

    /// <summary>Writes as many interleaved output frames as the input allows and <paramref name="output"/> holds; returns how many.</summary>
    public int Pull(Span<float> output)
    {
        var capacity = output.Length / _channels;
        var produced = 0;
        while (produced < capacity && _nextOutput < _outputLimit)
        {
            var position = _nextOutput * _down;
            var index = position / _up;
            var phase = position % _up;
            if (index + _half >= _planeStart + _count)
            {
                break;
            }

            var start = (int)(index - _half + 1 - _planeStart);
            for (var c = 0; c < _channels; c++)
            {
                output[(produced * _channels) + c] = Filter(_planes[c].AsSpan(start, _taps), phase);
            }

            produced++;
            _nextOutput++;
        }

        Discard();
        return produced;
    }

    /// <summary>The whole of <paramref name="audio"/> at <paramref name="targetRate"/>.</summary>
    public static DecodedAudio ToRate(DecodedAudio audio, int targetRate)
    {
        if (audio.SampleRate == targetRate || audio.Frames == 0)
        {
            return audio with { SampleRate = targetRate };
        }

        var resampler = new SincResampler(audio.SampleRate, targetRate, audio.Channels);
        resampler.Push(audio.Samples);
        resampler.End();
        var frames = (int)Math.Max(1, resampler.OutputLimit);
        var output = new float[frames * audio.Channels];
        var written = resampler.Pull(output);
        if (written < frames)
        {
            // A clip shorter than one output frame still gives that frame: the held last sample.
            output.AsSpan(written * audio.Channels).Fill(audio.Samples[^1]);
        }

        return new DecodedAudio(output, audio.Channels, targetRate);
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return a;
    }

    private static double Sinc(double x) => x == 0 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    /// <summary>The modified Bessel function of the first kind, order 0, by its power series.</summary>
    private static double BesselI0(double x)
    {
        var sum = 1.0;
        var term = 1.0;
        var quarter = x * x / 4.0;
        for (var k = 1; k < 64; k++)
        {
            term *= quarter / (k * k);
            sum += term;
            if (term < sum * 1e-17)
            {
                break;
            }
        }

        return sum;
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = 0f;
        var i = 0;
        if (Vector.IsHardwareAccelerated && a.Length >= Vector<float>.Count)
        {
            var acc = Vector<float>.Zero;
            var va = MemoryMarshal.Cast<float, Vector<float>>(a);
            var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
            for (var v = 0; v < va.Length; v++)
            {
                acc += va[v] * vb[v];
            }

            sum = Vector.Sum(acc);
            i = va.Length * Vector<float>.Count;
        }

        for (; i < a.Length; i++)
        {
            sum += a[i] * b[i];
        }

        return sum;
    }

    /// <summary>One row of coefficients per phase (plus a closing row for interpolated phases), each summing to 1 so a constant stays constant.</summary>
    private float[] BuildTable(double scale)
    {
        var rows = _phases + 1;
        var table = new float[rows * _taps];
        var norm = BesselI0(KaiserBeta);
        var row = new double[_taps];
        for (var p = 0; p < rows; p++)
        {
            var fraction = (double)p / _phases;
            var sum = 0.0;
            for (var j = 0; j < _taps; j++)
            {
                // Distance from the output instant to input sample j of the window.
                var distance = fraction + _half - 1 - j;
                var x = distance / _half;
                var window = Math.Abs(x) >= 1.0 ? 0.0 : BesselI0(KaiserBeta * Math.Sqrt(1.0 - (x * x))) / norm;
                row[j] = scale * Sinc(scale * distance) * window;
                sum += row[j];
            }

            for (var j = 0; j < _taps; j++)
            {
                table[(p * _taps) + j] = (float)(row[j] / sum);
            }
        }

        return table;
    }

    private float Filter(ReadOnlySpan<float> input, long phase)
    {
        if (_exactPhases)
        {
            return Dot(input, _table.AsSpan((int)phase * _taps, _taps));
        }

        var at = (double)phase * _phases / _up;
        var row = (int)at;
        var t = (float)(at - row);
        var a = Dot(input, _table.AsSpan(row * _taps, _taps));
        var b = Dot(input, _table.AsSpan((row + 1) * _taps, _taps));
        return a + ((b - a) * t);
    }

    private void Append(ReadOnlySpan<float> frame, int copies)
    {
        Reserve(copies);
        for (var c = 0; c < _channels; c++)
        {
            _planes[c].AsSpan(_count, copies).Fill(frame[c]);
        }

        _count += copies;
    }

    private void Reserve(int frames)
    {
        var needed = _count + frames;
        if (needed <= _planes[0].Length)
        {
            return;
        }

        var size = Math.Max(needed, _planes[0].Length * 2);
        for (var c = 0; c < _channels; c++)
        {
            Array.Resize(ref _planes[c], size);
        }
    }

    /// <summary>Drops the input that no later output frame reads, once it is worth moving the rest.</summary>
    private void Discard()
    {
        var firstNeeded = (_nextOutput * _down / _up) - _half + 1;
        var drop = (int)Math.Min(_count, firstNeeded - _planeStart);
        if (drop < 4096 || drop < _count / 2)
        {
            return;
        }

        for (var c = 0; c < _channels; c++)
        {
            _planes[c].AsSpan(drop, _count - drop).CopyTo(_planes[c]);
        }

        _count -= drop;
        _planeStart += drop;
    }
}
