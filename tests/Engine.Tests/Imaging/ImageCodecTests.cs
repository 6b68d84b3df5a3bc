/*
 * Checks that images survive encoding and decoding, and that bad input ends in a logged error and
 * not an exception. SkiaSharp decodes the PNG a second time as an independent witness to the row
 * order, which a round trip through ImageCodec alone could not reveal if both directions were
 * flipped alike.
 */
using Engine.Imaging;
using Engine.Logging;
using Engine.Maths;
using SkiaSharp;

namespace Engine.Tests.Imaging;

public sealed class ImageCodecTests
{
    [Fact]
    public void PngRoundTripKeepsEveryPixelAndTheBottomRowFirstOrder()
    {
        var image = Gradient(5, 3);
        var png = ImageCodec.EncodePng(image);

        var back = ImageCodec.Decode(png)!;
        Assert.Equal(image.Pixels, back.Pixels);

        // In the file the top row comes first: it is the image's last row.
        using var bitmap = SKBitmap.Decode(png);
        var topLeft = bitmap.GetPixel(0, 0);
        Assert.Equal(image.GetPixel(0, 2), new Color32(topLeft.Red, topLeft.Green, topLeft.Blue, topLeft.Alpha));
    }

    [Fact]
    public void JpegRoundTripIsCloseAndOpaque()
    {
        var image = new Image(16, 16);
        // JPEG has no alpha, so the 128 is lost and the pixel comes back at 255. The colours only
        // need to be close, as the compression is lossy.
        image.Fill(new Color32(200, 60, 30, 128));
        var back = ImageCodec.Decode(ImageCodec.EncodeJpeg(image, 95))!;
        var pixel = back.GetPixel(8, 8);
        Assert.InRange(pixel.R, 190, 210);
        Assert.InRange(pixel.G, 50, 70);
        Assert.Equal(255, pixel.A);
    }

    /// <summary>
    /// The rows are no bytes at all, bytes of no known format, and a PNG signature with nothing
    /// usable after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void BytesThatAreNoImageGiveNothingAndALoggedError(byte[] data)
    {
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        Assert.Null(ImageCodec.Decode(data, log, "broken.png"));
        Assert.Contains(sink.Records, r => r.Level == LogLevel.Error && r.Message.Contains("broken.png", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFileGivesAMagentaPlaceholder()
    {
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var image = ImageCodec.LoadOrPlaceholder("/nowhere/at/all.png", log);
        Assert.Equal(new Color32(255, 0, 255), image.GetPixel(0, 0));
        Assert.Single(sink.Records);
    }

    internal static Image Gradient(int width, int height)
    {
        var image = new Image(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Each channel varies, alpha included, so swapped axes or channels show up. At 5
                // by 3 the values stay within a byte; from x 6 or y 3 on, 300 would wrap to 44 in
                // the cast.
                image.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 100), (byte)(255 - (x * 10)), (byte)(255 - (y * 20))));
            }
        }

        return image;
    }
}
