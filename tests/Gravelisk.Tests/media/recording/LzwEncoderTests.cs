using Orvandel.Core.Cameras.Gif;

namespace Gravelisk.Tests.Media.Recording;

public class LzwEncoderTests
{
    private static byte[] Encode(byte[] indices)
    {
        using var output = new MemoryStream();
        new LzwEncoder(0, 0, indices, 8).Encode(output);
        return output.ToArray();
    }

    // Codes worked out by hand, 9 bits each, packed least significant bit first:
    // [5] is clear 256, 5, end 257; [1, 1, 1, 1] is 256, 1, 258 (the new "1 1"), 1, 257.
    [Theory]
    [InlineData(new byte[] { 5 }, new byte[] { 0x08, 0x04, 0x00, 0x0B, 0x04, 0x04, 0x00 })]
    [InlineData(new byte[] { 1, 1, 1, 1 }, new byte[] { 0x08, 0x06, 0x00, 0x03, 0x08, 0x0C, 0x10, 0x10, 0x00 })]
    [InlineData(new byte[0], new byte[] { 0x08, 0x03, 0x00, 0x03, 0x02, 0x00 })]
    public void Encode_WritesTheCodesOfASmallImageBitForBit(byte[] indices, byte[] expected)
    {
        Assert.Equal(expected, Encode(indices));
    }

    public enum Pattern
    {
        /// <summary>One long run: each string is one pixel longer than the last.</summary>
        OneIndex,

        /// <summary>Short strings: the table fills and is cleared many times.</summary>
        Random,

        /// <summary>Every index in turn, over and over.</summary>
        Ramp,

        /// <summary>Few symbols at random: a mix of both.</summary>
        FourIndices,
    }

    public static TheoryData<Pattern, int, int> IndexPatterns => new()
    {
        { Pattern.OneIndex, 1, 1 },
        { Pattern.OneIndex, 400, 500 },
        { Pattern.Random, 300, 200 },
        { Pattern.Random, 7, 3 },
        { Pattern.Ramp, 256, 64 },
        { Pattern.FourIndices, 199, 101 },
    };

    [Theory]
    [MemberData(nameof(IndexPatterns))]
    public void IndependentDecoders_ReadBackEveryIndex(Pattern pattern, int width, int height)
    {
        byte[] indices = MakeIndices(pattern, width * height);
        byte[] file = GreyGif(width, height, Encode(indices));

        foreach (DecodedGif decoded in new[] { GifDecoders.DecodeWithSkia(file), GifDecoders.DecodeWithStb(file) })
        {
            Assert.Equal(width, decoded.Width);
            Assert.Equal(height, decoded.Height);
            byte[] pixels = Assert.Single(decoded.Frames);

            // Palette entry i is grey level i, so every channel of a pixel is its index.
            for (int i = 0; i < indices.Length; i++)
            {
                if (pixels[i * 4] != indices[i])
                {
                    Assert.Fail($"{pattern}: pixel {i} decodes as {pixels[i * 4]}, not {indices[i]}.");
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(60000)]
    public void SubBlocks_HoldAtMost254BytesAndEndWithTheTerminator(int pixelCount)
    {
        byte[] output = Encode(MakeIndices(Pattern.Random, pixelCount));

        Assert.Equal(8, output[0]);
        List<int> lengths = SubBlockLengths(output);
        Assert.All(lengths.SkipLast(1), length => Assert.Equal(254, length));
        Assert.InRange(lengths[^1], 1, 254);
    }

    // Whole packets are written as they fill, so data of exactly 254 bytes must not leave an
    // empty block behind, and one byte more starts a second block.
    [Theory]
    [InlineData(254, new[] { 254 })]
    [InlineData(255, new[] { 254, 1 })]
    [InlineData(508, new[] { 254, 254 })]
    public void DataFillingWholePackets_IsSplitWithoutEmptyBlocks(int dataBytes, int[] expectedBlocks)
    {
        byte[] random = MakeIndices(Pattern.Random, 1000);
        for (int count = 1; count <= random.Length; count++)
        {
            List<int> lengths = SubBlockLengths(Encode(random[..count]));
            if (lengths.Sum() == dataBytes)
            {
                Assert.Equal(expectedBlocks, lengths);
                return;
            }
        }

        Assert.Fail($"No prefix of the fixture compresses to {dataBytes} bytes.");
    }

    private static List<int> SubBlockLengths(byte[] output)
    {
        var lengths = new List<int>();
        int at = 1;
        while (output[at] != 0)
        {
            lengths.Add(output[at]);
            at += output[at] + 1;
        }

        Assert.Equal(output.Length - 1, at);
        return lengths;
    }

    private static byte[] MakeIndices(Pattern pattern, int count)
    {
        var indices = new byte[count];
        var random = new Random(20_240_611);
        for (int i = 0; i < count; i++)
        {
            indices[i] = pattern switch
            {
                Pattern.OneIndex => 17,
                Pattern.Ramp => (byte)i,
                Pattern.FourIndices => (byte)(random.Next(4) * 60),
                _ => (byte)random.Next(256),
            };
        }

        return indices;
    }

    /// <summary>A one-image GIF whose palette maps index i to grey level i.</summary>
    private static byte[] GreyGif(int width, int height, byte[] imageData)
    {
        using var file = new MemoryStream();
        file.Write("GIF89a"u8);
        file.Write([(byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0xF7, 0, 0]);
        for (int i = 0; i < 256; i++)
        {
            file.Write([(byte)i, (byte)i, (byte)i]);
        }

        file.Write([0x2C, 0, 0, 0, 0, (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0]);
        file.Write(imageData);
        file.WriteByte(0x3B);
        return file.ToArray();
    }
}
