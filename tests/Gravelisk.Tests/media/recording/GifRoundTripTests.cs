using Orvandel.Core.Cameras.Gif;

namespace Gravelisk.Tests.Media.Recording;

/// <summary>
/// Encodes frames and decodes the file with SkiaSharp and StbImageSharp: both must see the frames
/// that went in, at the right size and delay, within the error of a 256-colour palette.
/// </summary>
/// <remarks>
/// Colour error bounds, as the mean absolute difference per channel on the 0..255 scale:
/// 0 for frames of one colour per frame, which the quantizer reproduces exactly; 1 for a frame of
/// two colours (measured about 0.3); 4 for the board picture at the recorder's sampling of 1 pixel
/// in 25 (measured about 3); 8 for frames under 503 pixels, where the quantizer learns from a few
/// hundred samples only (measured up to about 6); 12 for a frame of 4096 colours, which a
/// 256-colour palette cannot hold (measured about 10). A fault in the layout, such as rows upside
/// down, red and blue swapped or rows a pixel out of step, costs well over 20 (see
/// <see cref="TheBoardBound_IsFarBelowTheCostOfALayoutFault"/>).
/// </remarks>
public class GifRoundTripTests
{
    private const double BoardBound = 4;
    private const double SmallFrameBound = 8;
    private const double ManyColourBound = 12;
    private const double TwoColourBound = 1;

    private sealed record RoundTrip(Func<GifEncoder.GifFrame[]> Frames, int Repeat, float Fps, int Quality, double Bound, int? SkiaRepetitions);

    // Skia counts repetitions after the first play: -1 is forever, 0 when the file has no looping
    // block. For a file of one frame it reports -1 either way, so that case does not check it.
    private static readonly Dictionary<string, RoundTrip> Cases = new()
    {
        ["1 by 1"] = new(() => [TestPictures.Solid(1, 1, 12, 200, 99)], 0, 15, 25, 0, -1),
        ["one colour"] = new(() => [TestPictures.Solid(64, 36, 250, 120, 7)], -1, 15, 25, 0, null),
        ["one colour per frame, three frames"] = new(
            () => [TestPictures.Solid(20, 10, 255, 0, 0), TestPictures.Solid(20, 10, 0, 255, 0), TestPictures.Solid(20, 10, 0, 0, 255)], 0, 30, 25, 0, -1),
        ["black beside red, two colours"] = new(() => [TestPictures.Paint(40, 40, (x, _) => x < 8 ? ((byte)0, (byte)0, (byte)0) : ((byte)200, (byte)30, (byte)30))], 0, 15, 25, TwoColourBound, -1),
        ["more than 256 colours"] = new(() => [TestPictures.ManyColours()], 5, 10, 25, ManyColourBound, 5),
        ["board, odd width, three frames"] = new(
            () => [TestPictures.Board(135, 240), TestPictures.Board(135, 240, 4), TestPictures.Board(135, 240, 8)], 0, 15, 25, BoardBound, -1),
        ["board 7 by 5"] = new(() => [TestPictures.Board(7, 5)], 0, 15, 25, SmallFrameBound, -1),
        ["board 1 by 13"] = new(() => [TestPictures.Board(1, 13)], 0, 15, 25, SmallFrameBound, -1),
        ["board 13 by 1"] = new(() => [TestPictures.Board(13, 1)], 0, 15, 25, SmallFrameBound, -1),
        ["board 21 by 19, two frames"] = new(() => [TestPictures.Board(21, 19), TestPictures.Board(21, 19, 2)], -1, 15, 25, SmallFrameBound, 0),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void IndependentDecoders_SeeTheFramesThatWentIn(string name)
    {
        RoundTrip roundTrip = Cases[name];
        GifEncoder.GifFrame[] frames = roundTrip.Frames();
        byte[] file = Encode(frames, roundTrip.Repeat, roundTrip.Fps, roundTrip.Quality);
        int expectedDelayMs = (int)Math.Round(100 / roundTrip.Fps, MidpointRounding.ToEven) * 10;

        DecodedGif skia = GifDecoders.DecodeWithSkia(file);
        DecodedGif stb = GifDecoders.DecodeWithStb(file);
        if (roundTrip.SkiaRepetitions is int repetitions)
        {
            Assert.Equal(repetitions, skia.RepetitionCount);
        }

        Assert.Equal(roundTrip.Repeat >= 0, GifStructure.Parse(file).LoopingBlock is not null);

        foreach ((string decoder, DecodedGif decoded) in new[] { ("SkiaSharp", skia), ("StbImageSharp", stb) })
        {
            Assert.Equal(frames.Length, decoded.Frames.Count);
            Assert.Equal(frames[0].Width, decoded.Width);
            Assert.Equal(frames[0].Height, decoded.Height);
            Assert.All(decoded.DelaysMs, delay => Assert.Equal(expectedDelayMs, delay));
            for (int i = 0; i < frames.Length; i++)
            {
                double error = TestPictures.MeanChannelError(TestPictures.TopDownRgba(frames[i]), decoded.Frames[i]);
                Assert.True(error <= roundTrip.Bound, $"{decoder}, frame {i}: mean error {error:F2} per channel, bound {roundTrip.Bound}.");
            }
        }
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(3, 3)]
    public void LoopCount_ReachesTheDecoder(int repeat, int skiaRepetitions)
    {
        byte[] file = Encode([TestPictures.Board(16, 16), TestPictures.Board(16, 16, 3)], repeat, 15, 25);

        Assert.Equal(skiaRepetitions, GifDecoders.DecodeWithSkia(file).RepetitionCount);
        Assert.Equal(repeat >= 0, GifStructure.Parse(file).LoopingBlock is not null);
    }

    public enum LayoutFault
    {
        UpsideDown,
        RedAndBlueSwapped,
        RowsOnePixelOutOfStep,
    }

    [Theory]
    [InlineData(LayoutFault.UpsideDown)]
    [InlineData(LayoutFault.RedAndBlueSwapped)]
    [InlineData(LayoutFault.RowsOnePixelOutOfStep)]
    public void TheBoardBound_IsFarBelowTheCostOfALayoutFault(LayoutFault fault)
    {
        GifEncoder.GifFrame frame = TestPictures.Board(135, 240);
        byte[] expected = TestPictures.TopDownRgba(frame);
        byte[] faulty = new byte[expected.Length];
        int rowBytes = frame.Width * 4;
        for (int i = 0; i < expected.Length; i++)
        {
            int row = i / rowBytes;
            faulty[i] = fault switch
            {
                LayoutFault.UpsideDown => expected[((frame.Height - 1 - row) * rowBytes) + (i % rowBytes)],
                LayoutFault.RedAndBlueSwapped => expected[(i & ~3) + (i % 4 == 3 ? 3 : 2 - (i % 4))],
                _ => expected[(i + (row * 4)) % expected.Length],
            };
        }

        Assert.True(TestPictures.MeanChannelError(expected, faulty) > 5 * BoardBound);

        // What the encoder really writes sits within the bound of the picture and far from the fault.
        byte[] decoded = GifDecoders.DecodeWithSkia(Encode([frame], 0, 15, 25)).Frames[0];
        Assert.True(TestPictures.MeanChannelError(expected, decoded) <= BoardBound);
        Assert.True(TestPictures.MeanChannelError(faulty, decoded) > 4 * BoardBound);
    }

    private static byte[] Encode(GifEncoder.GifFrame[] frames, int repeat, float fps, int quality)
    {
        string path = Path.Combine(Path.GetTempPath(), $"gravelisk-roundtrip-{Guid.NewGuid():N}.gif");
        try
        {
            var encoder = new GifEncoder(repeat, quality);
            encoder.SetFrameRate(fps);
            encoder.Start(path);
            foreach (GifEncoder.GifFrame frame in frames)
            {
                encoder.AddFrame(frame);
            }

            encoder.Finish();
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
