using System.Security.Cryptography;
using Orvandel.Core.Cameras.Gif;

namespace Gravelisk.Tests.Media.Recording;

public class NeuralNetQuantizerTests
{
    public static TheoryData<string, int> Pictures => new()
    {
        { "board", 1 },
        { "board", 25 },
        { "noise", 10 },
        { "strip", 1 },
    };

    // Map searches outward from the green index and stops early; it must still land on the entry
    // a full scan of the returned palette finds, or the index order and the palette order disagree.
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Map_GivesTheNearestEntryOfTheReturnedPalette(string picture, int sample)
    {
        byte[] rgb = MakePicture(picture);
        var quantizer = new NeuralNetQuantizer(rgb, rgb.Length, sample);
        byte[] palette = quantizer.Process();
        Assert.Equal(768, palette.Length);

        var random = new Random(5);
        for (int probe = 0; probe < 2000; probe++)
        {
            int r = random.Next(256);
            int g = random.Next(256);
            int b = random.Next(256);
            int index = quantizer.Map(r, g, b);
            Assert.InRange(index, 0, 255);

            int nearest = int.MaxValue;
            for (int e = 0; e < 256; e++)
            {
                nearest = Math.Min(nearest, Distance(palette, e, r, g, b));
            }

            Assert.Equal(nearest, Distance(palette, index, r, g, b));
        }
    }

    // The first sample moves the winning neuron all the way onto the colour, so a picture of one
    // colour is reproduced exactly, and with its components in the input's order.
    [Theory]
    [InlineData(1, 12, 200, 99)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(10_000, 255, 255, 255)]
    [InlineData(10_000, 250, 10, 5)]
    [InlineData(10_000, 5, 10, 250)]
    public void OneColour_IsReproducedExactly(int pixelCount, byte r, byte g, byte b)
    {
        byte[] rgb = new byte[pixelCount * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = r;
            rgb[i + 1] = g;
            rgb[i + 2] = b;
        }

        var quantizer = new NeuralNetQuantizer(rgb, rgb.Length, 25);
        byte[] palette = quantizer.Process();
        int index = quantizer.Map(r, g, b);

        Assert.Equal(new[] { r, g, b }, palette[(index * 3)..((index * 3) + 3)]);
    }

    // Under 1509 bytes (503 pixels) there are too few pixels to skip any: the palette must not
    // depend on the sampling factor. From 503 pixels on, the factor thins the samples.
    [Theory]
    [InlineData(1, true)]
    [InlineData(502, true)]
    [InlineData(503, false)]
    [InlineData(5_000, false)]
    public void SmallPictures_AreLearnedFromEveryPixel(int pixelCount, bool samePalette)
    {
        byte[] rgb = Strip(pixelCount);

        byte[] everyPixel = new NeuralNetQuantizer(rgb, rgb.Length, 1).Process();
        byte[] sparse = new NeuralNetQuantizer(rgb, rgb.Length, 100).Process();

        Assert.Equal(samePalette, everyPixel.AsSpan().SequenceEqual(sparse));
    }

    // Palettes learned by a plain run of the algorithm, one neuron at a time. They pin the
    // fixed-point steps and the contest's ties, which go to the lowest neuron: a change in either
    // changes every palette after it, though the palettes might look just as good.
    [Theory]
    [InlineData("board", 1, "3B58648EAB7CEFE3D3F3DBCD0FFB4E02173A80F9682830C25942723D49B5B914")]
    [InlineData("board", 25, "AA7B27AFDF906BF02C9294B142333AD6BE8EDE0695FAEF09EEFFD08F1B8CCCD3")]
    [InlineData("noise", 10, "44EF7468B6AD264434B5FE14B45D1637945BE2A5CFEDEA84E7E582C5FAF7F7A0")]
    public void Process_LearnsThePaletteOfTheReferenceRun(string picture, int sample, string sha256)
    {
        byte[] rgb = MakePicture(picture);

        byte[] palette = new NeuralNetQuantizer(rgb, rgb.Length, sample).Process();

        Assert.Equal(sha256, Convert.ToHexString(SHA256.HashData(palette)));
    }

    private static int Distance(byte[] palette, int entry, int r, int g, int b) =>
        Math.Abs(palette[entry * 3] - r) + Math.Abs(palette[(entry * 3) + 1] - g) + Math.Abs(palette[(entry * 3) + 2] - b);

    private static byte[] MakePicture(string picture)
    {
        switch (picture)
        {
            case "board":
                return TestPictures.TopDownRgb(TestPictures.Board(160, 90));
            case "noise":
                var noise = new byte[100 * 100 * 3];
                new Random(11).NextBytes(noise);
                return noise;
            default:
                return Strip(400);
        }
    }

    private static byte[] Strip(int pixelCount) =>
        TestPictures.TopDownRgb(TestPictures.Paint(pixelCount, 1, (x, _) => ((byte)(x * 7), (byte)(255 - (x * 3)), (byte)(x * x))));
}
