namespace Orvandel.Core.Cameras.Gif;

/// <summary>
/// Turns one RGBA frame into its palette and image data: flips the rows to top-down RGB, learns
/// the palette, maps every pixel and compresses the indices. It keeps its buffers between frames,
/// so each thread that compresses frames holds its own compressor.
/// </summary>
internal sealed class GifFrameCompressor
{
    private const int BytesPerColor = 4;

    // 16384 slots hold the few thousand colours of a typical frame with few collisions, and stay
    // small enough to clear for every frame.
    private const int MapCacheBits = 14;
    private const int MapCacheSize = 1 << MapCacheBits;

    private byte[]? m_Pixels;
    private byte[]? m_IndexedPixels;
    private readonly int[] m_MapCacheKeys = new int[MapCacheSize];
    private readonly byte[] m_MapCacheIndices = new byte[MapCacheSize];

    /// <summary>Fills <paramref name="output"/> for <paramref name="frame"/>, learning from 1 pixel in <paramref name="sampleInterval"/>.</summary>
    public void Compress(GifEncoder.GifFrame frame, int sampleInterval, CompressedGifFrame output)
    {
        GetImagePixels(frame);
        AnalyzePixels(sampleInterval, output);
        output.Delay = frame.Delay;

        MemoryStream imageData = output.ImageData;
        imageData.SetLength(0);
        new LzwEncoder(frame.Width, frame.Height, m_IndexedPixels!, 8).Encode(imageData);
    }

    // Turns the bottom-up RGBA rows into top-down RGB triples.
    private void GetImagePixels(GifEncoder.GifFrame frame)
    {
        int width = frame.Width;
        int height = frame.Height;
        int length = width * height * 3;
        if (m_Pixels is null || m_Pixels.Length != length)
        {
            m_Pixels = new byte[length];
        }

        Span<byte> pixels = m_Pixels;
        ReadOnlySpan<byte> data = frame.Data;
        int rowBytes = width * BytesPerColor;
        int target = 0;

        for (int row = height - 1; row >= 0; row--)
        {
            ReadOnlySpan<byte> source = data.Slice(row * rowBytes, rowBytes);
            Span<byte> destination = pixels.Slice(target, width * 3);
            for (int s = 0, d = 0; d < destination.Length; s += BytesPerColor, d += 3)
            {
                destination[d] = source[s];
                destination[d + 1] = source[s + 1];
                destination[d + 2] = source[s + 2];
            }

            target += destination.Length;
        }
    }

    private void AnalyzePixels(int sampleInterval, CompressedGifFrame output)
    {
        byte[] pixels = m_Pixels!;
        int pixelCount = pixels.Length / 3;
        var quantizer = new NeuralNetQuantizer(pixels, pixels.Length, sampleInterval);
        output.Palette = quantizer.Process();

        if (m_IndexedPixels is null || m_IndexedPixels.Length != pixelCount)
        {
            m_IndexedPixels = new byte[pixelCount];
        }

        // Rendered frames repeat their colours over and over: remember what each colour mapped to,
        // for this frame's palette only. A hit gives the index Map gives, so the output is the same.
        int[] keys = m_MapCacheKeys;
        byte[] indices = m_MapCacheIndices;
        Array.Clear(keys);

        Span<byte> indexed = m_IndexedPixels;
        bool[] used = output.UsedEntry;
        Array.Clear(used);
        int previousKey = -1;
        int previousIndex = 0;
        for (int i = 0, k = 0; i < indexed.Length; i++, k += 3)
        {
            int r = pixels[k];
            int g = pixels[k + 1];
            int b = pixels[k + 2];
            int key = (r << 16) | (g << 8) | b;
            if (key != previousKey)
            {
                // Bit 24 marks a filled slot, so an empty slot never matches black.
                int tagged = key | (1 << 24);
                int slot = (int)((uint)key * 2654435769u >> (32 - MapCacheBits));
                if (keys[slot] == tagged)
                {
                    previousIndex = indices[slot];
                }
                else
                {
                    previousIndex = quantizer.Map(r, g, b);
                    keys[slot] = tagged;
                    indices[slot] = (byte)previousIndex;
                    used[previousIndex] = true;
                }

                previousKey = key;
            }

            indexed[i] = (byte)previousIndex;
        }
    }
}
