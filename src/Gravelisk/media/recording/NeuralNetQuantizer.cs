using System.Numerics;

namespace Orvandel.Core.Cameras.Gif;

/// <summary>
/// NeuQuant: a self-organising map of 256 neurons learns a palette from a sample of the picture's
/// colour triples, then a green-sorted index maps any colour to its nearest neuron.
/// </summary>
/// <remarks>
/// Components keep the order of the input triples throughout, so an R, G, B picture yields an
/// R, G, B palette. All arithmetic is integer with fixed-point fractions, which keeps the palette
/// identical on every machine.
/// </remarks>
public sealed class NeuralNetQuantizer
{
    private const int NetSize = 256;
    private const int MaxNetPos = NetSize - 1;

    // Steps through the picture by a prime that does not divide its length, so the samples are
    // spread over the whole picture instead of falling into its rows.
    private const int Prime1 = 499;
    private const int Prime2 = 491;
    private const int Prime3 = 487;
    private const int Prime4 = 503;
    private const int MinPictureBytes = 3 * Prime4;

    private const int NetBiasShift = 4;
    private const int Cycles = 100;

    private const int IntBiasShift = 16;
    private const int IntBias = 1 << IntBiasShift;
    private const int GammaShift = 10;
    private const int BetaShift = 10;
    private const int Beta = IntBias >> BetaShift;
    private const int BetaGamma = IntBias << (GammaShift - BetaShift);

    private const int InitRad = NetSize >> 3;
    private const int RadiusBiasShift = 6;
    private const int RadiusBias = 1 << RadiusBiasShift;
    private const int InitRadius = InitRad * RadiusBias;
    private const int RadiusDec = 30;

    private const int AlphaBiasShift = 10;
    private const int InitAlpha = 1 << AlphaBiasShift;

    private const int RadBiasShift = 8;
    private const int RadBias = 1 << RadBiasShift;
    private const int AlphaRadBiasShift = AlphaBiasShift + RadBiasShift;
    private const int AlphaRadBias = 1 << AlphaRadBiasShift;

    // Four ints per neuron, stored component by component (all first components, then all second,
    // all third, then each neuron's index before sorting) so the contest can compare many neurons
    // at once.
    private const int C0 = 0;
    private const int C1 = NetSize;
    private const int C2 = 2 * NetSize;
    private const int C3 = 3 * NetSize;

    private int alphadec;
    private readonly byte[] thepicture;
    private readonly int lengthcount;
    private int samplefac;
    private readonly int[] network = new int[NetSize * 4];
    private readonly int[] netindex = new int[256];
    private readonly int[] bias = new int[NetSize];
    private readonly int[] freq = new int[NetSize];
    private readonly int[] radpower = new int[InitRad];

    /// <param name="thepic">Colour triples, three bytes per pixel.</param>
    /// <param name="len">Number of bytes of <paramref name="thepic"/> to learn from.</param>
    /// <param name="sample">Sampling factor, 1 (every pixel) to 100.</param>
    public NeuralNetQuantizer(byte[] thepic, int len, int sample)
    {
        ArgumentNullException.ThrowIfNull(thepic);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, thepic.Length);
        thepicture = thepic;
        lengthcount = len;
        samplefac = Math.Clamp(sample, 1, 100);
    }

    /// <summary>
    /// Learns the palette and builds the lookup index. Returns 256 entries of three bytes in the
    /// input's component order, listed by the neurons' index before sorting.
    /// </summary>
    public byte[] Process()
    {
        Init();
        Learn();
        UnbiasNet();
        BuildIndex();
        return ColorMap();
    }

    /// <summary>
    /// Returns the palette index nearest to a colour given in the input's component order, by the
    /// sum of absolute component differences.
    /// </summary>
    public int Map(int b, int g, int r)
    {
        int[] net = network;
        int bestd = 1000;
        int best = -1;
        int i = netindex[g];
        int j = i - 1;

        // Neurons are sorted by the middle component: walk both ways from the colour's slot and stop
        // each direction once that component alone is no better than the best so far.
        while (i < NetSize || j >= 0)
        {
            if (i < NetSize)
            {
                int dist = net[C1 + i] - g;
                if (dist >= bestd)
                {
                    i = NetSize;
                }
                else
                {
                    if (dist < 0)
                    {
                        dist = -dist;
                    }

                    dist += Math.Abs(net[C0 + i] - b);
                    if (dist < bestd)
                    {
                        dist += Math.Abs(net[C2 + i] - r);
                        if (dist < bestd)
                        {
                            bestd = dist;
                            best = net[C3 + i];
                        }
                    }

                    i++;
                }
            }

            if (j >= 0)
            {
                int dist = g - net[C1 + j];
                if (dist >= bestd)
                {
                    j = -1;
                }
                else
                {
                    if (dist < 0)
                    {
                        dist = -dist;
                    }

                    dist += Math.Abs(net[C0 + j] - b);
                    if (dist < bestd)
                    {
                        dist += Math.Abs(net[C2 + j] - r);
                        if (dist < bestd)
                        {
                            bestd = dist;
                            best = net[C3 + j];
                        }
                    }

                    j--;
                }
            }
        }

        return best;
    }

    private void Init()
    {
        for (int i = 0; i < NetSize; i++)
        {
            int v = (i << (NetBiasShift + 8)) / NetSize;
            network[C0 + i] = v;
            network[C1 + i] = v;
            network[C2 + i] = v;
            network[C3 + i] = 0;
            freq[i] = IntBias / NetSize;
            bias[i] = 0;
        }
    }

    private void Learn()
    {
        if (lengthcount < MinPictureBytes)
        {
            samplefac = 1;
        }

        alphadec = 30 + ((samplefac - 1) / 3);
        byte[] p = thepicture;
        int pix = 0;
        int lim = lengthcount;
        int samplepixels = lengthcount / (3 * samplefac);
        int delta = Math.Max(1, samplepixels / Cycles);
        int alpha = InitAlpha;
        int radius = InitRadius;

        int rad = radius >> RadiusBiasShift;
        if (rad <= 1)
        {
            rad = 0;
        }

        FillRadPower(rad, alpha);

        int step;
        if (lengthcount < MinPictureBytes)
        {
            step = 3;
        }
        else if (lengthcount % Prime1 != 0)
        {
            step = 3 * Prime1;
        }
        else if (lengthcount % Prime2 != 0)
        {
            step = 3 * Prime2;
        }
        else if (lengthcount % Prime3 != 0)
        {
            step = 3 * Prime3;
        }
        else
        {
            step = 3 * Prime4;
        }

        for (int i = 1; i <= samplepixels; i++)
        {
            int b = p[pix] << NetBiasShift;
            int g = p[pix + 1] << NetBiasShift;
            int r = p[pix + 2] << NetBiasShift;
            int j = Contest(b, g, r);

            AlterSingle(alpha, j, b, g, r);
            if (rad != 0)
            {
                AlterNeighbours(rad, j, b, g, r);
            }

            pix += step;
            if (pix >= lim)
            {
                pix -= lengthcount;
            }

            if (i % delta == 0)
            {
                alpha -= alpha / alphadec;
                radius -= radius / RadiusDec;
                rad = radius >> RadiusBiasShift;
                if (rad <= 1)
                {
                    rad = 0;
                }

                FillRadPower(rad, alpha);
            }
        }
    }

    private void FillRadPower(int rad, int alpha)
    {
        int rad2 = rad * rad;
        for (int i = 0; i < rad; i++)
        {
            radpower[i] = alpha * ((rad2 - (i * i)) * RadBias / rad2);
        }
    }

    // Finds the neuron nearest to the colour, and the one whose distance less its bias is least.
    // Updating frequency and bias on the way gives neurons that rarely win a better chance, so
    // the palette spreads over every colour the picture holds, not only the common ones.
    // Each vector lane keeps the first least distance of its own neurons; the lanes are then
    // reduced to the lowest index among the least, which is the neuron a one-by-one scan finds.
    private int Contest(int b, int g, int r)
    {
        ReadOnlySpan<int> net0 = network.AsSpan(C0, NetSize);
        ReadOnlySpan<int> net1 = network.AsSpan(C1, NetSize);
        ReadOnlySpan<int> net2 = network.AsSpan(C2, NetSize);
        Span<int> biases = bias;
        Span<int> freqs = freq;

        int width = Vector<int>.Count;
        var vb = new Vector<int>(b);
        var vg = new Vector<int>(g);
        var vr = new Vector<int>(r);
        var bestd = new Vector<int>(int.MaxValue);
        var bestbiasd = bestd;
        var bestpos = Vector<int>.Zero;
        var bestbiaspos = Vector<int>.Zero;
        Vector<int> position = LaneIndices;
        var advance = new Vector<int>(width);

        for (int i = 0; i < NetSize; i += width)
        {
            Vector<int> dist = Vector.Abs(new Vector<int>(net0.Slice(i, width)) - vb)
                + Vector.Abs(new Vector<int>(net1.Slice(i, width)) - vg)
                + Vector.Abs(new Vector<int>(net2.Slice(i, width)) - vr);
            Vector<int> closer = Vector.LessThan(dist, bestd);
            bestd = Vector.ConditionalSelect(closer, dist, bestd);
            bestpos = Vector.ConditionalSelect(closer, position, bestpos);

            Span<int> biasSlice = biases.Slice(i, width);
            Span<int> freqSlice = freqs.Slice(i, width);
            var biasValues = new Vector<int>(biasSlice);
            var freqValues = new Vector<int>(freqSlice);
            Vector<int> biasdist = dist - Vector.ShiftRightArithmetic(biasValues, IntBiasShift - NetBiasShift);
            Vector<int> closerBiased = Vector.LessThan(biasdist, bestbiasd);
            bestbiasd = Vector.ConditionalSelect(closerBiased, biasdist, bestbiasd);
            bestbiaspos = Vector.ConditionalSelect(closerBiased, position, bestbiaspos);

            Vector<int> betafreq = Vector.ShiftRightArithmetic(freqValues, BetaShift);
            (freqValues - betafreq).CopyTo(freqSlice);
            (biasValues + Vector.ShiftLeft(betafreq, GammaShift)).CopyTo(biasSlice);
            position += advance;
        }

        int winner = FirstLeast(bestd, bestpos);
        freq[winner] += Beta;
        bias[winner] -= BetaGamma;
        return FirstLeast(bestbiasd, bestbiaspos);
    }

    private static readonly Vector<int> LaneIndices = CreateLaneIndices();

    private static Vector<int> CreateLaneIndices()
    {
        Span<int> lanes = stackalloc int[Vector<int>.Count];
        for (int i = 0; i < lanes.Length; i++)
        {
            lanes[i] = i;
        }

        return new Vector<int>(lanes);
    }

    private static int FirstLeast(Vector<int> values, Vector<int> positions)
    {
        int least = values[0];
        int position = positions[0];
        for (int lane = 1; lane < Vector<int>.Count; lane++)
        {
            int value = values[lane];
            if (value < least || (value == least && positions[lane] < position))
            {
                least = value;
                position = positions[lane];
            }
        }

        return position;
    }

    private void AlterSingle(int alpha, int i, int b, int g, int r)
    {
        int[] net = network;
        net[C0 + i] -= alpha * (net[C0 + i] - b) / InitAlpha;
        net[C1 + i] -= alpha * (net[C1 + i] - g) / InitAlpha;
        net[C2 + i] -= alpha * (net[C2 + i] - r) / InitAlpha;
    }

    private void AlterNeighbours(int rad, int i, int b, int g, int r)
    {
        int lo = Math.Max(i - rad, -1);
        int hi = Math.Min(i + rad, NetSize);
        int j = i + 1;
        int k = i - 1;
        int m = 1;
        int[] net = network;

        while (j < hi || k > lo)
        {
            int a = radpower[m++];
            if (j < hi)
            {
                net[C0 + j] -= a * (net[C0 + j] - b) / AlphaRadBias;
                net[C1 + j] -= a * (net[C1 + j] - g) / AlphaRadBias;
                net[C2 + j] -= a * (net[C2 + j] - r) / AlphaRadBias;
                j++;
            }

            if (k > lo)
            {
                net[C0 + k] -= a * (net[C0 + k] - b) / AlphaRadBias;
                net[C1 + k] -= a * (net[C1 + k] - g) / AlphaRadBias;
                net[C2 + k] -= a * (net[C2 + k] - r) / AlphaRadBias;
                k--;
            }
        }
    }

    private void UnbiasNet()
    {
        for (int i = 0; i < NetSize; i++)
        {
            network[C0 + i] >>= NetBiasShift;
            network[C1 + i] >>= NetBiasShift;
            network[C2 + i] >>= NetBiasShift;
            network[C3 + i] = i;
        }
    }

    // Sorts the neurons by the middle component (selection sort, 256 entries) and points each of
    // its 256 values at the middle of the run of neurons nearest to it, where Map starts searching.
    private void BuildIndex()
    {
        int[] net = network;
        int previouscol = 0;
        int startpos = 0;

        for (int i = 0; i < NetSize; i++)
        {
            int smallpos = i;
            int smallval = net[C1 + i];
            for (int j = i + 1; j < NetSize; j++)
            {
                if (net[C1 + j] < smallval)
                {
                    smallpos = j;
                    smallval = net[C1 + j];
                }
            }

            if (i != smallpos)
            {
                for (int c = C0; c <= C3; c += NetSize)
                {
                    (net[c + i], net[c + smallpos]) = (net[c + smallpos], net[c + i]);
                }
            }

            if (smallval != previouscol)
            {
                netindex[previouscol] = (startpos + i) >> 1;
                for (int j = previouscol + 1; j < smallval; j++)
                {
                    netindex[j] = i;
                }

                previouscol = smallval;
                startpos = i;
            }
        }

        netindex[previouscol] = (startpos + MaxNetPos) >> 1;
        for (int j = previouscol + 1; j < 256; j++)
        {
            netindex[j] = MaxNetPos;
        }
    }

    private byte[] ColorMap()
    {
        var map = new byte[3 * NetSize];
        Span<int> index = stackalloc int[NetSize];
        for (int i = 0; i < NetSize; i++)
        {
            index[network[C3 + i]] = i;
        }

        int k = 0;
        for (int i = 0; i < NetSize; i++)
        {
            int p = index[i];
            map[k++] = (byte)network[C0 + p];
            map[k++] = (byte)network[C1 + p];
            map[k++] = (byte)network[C2 + p];
        }

        return map;
    }
}
