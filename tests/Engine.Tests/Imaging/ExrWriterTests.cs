/*
 * Encodes a tiny image with ExrWriter and reads the bytes back with a small parser of its own, so
 * that the layout is checked as well as the pixels. ReadHeader collects the attributes and finds
 * where the header ends; the line offset table starts there and leads to each scanline. Value then
 * picks single channel values out of a line, for both half and float files.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Imaging;
using Engine.Maths;

namespace Engine.Tests.Imaging;

public sealed class ExrWriterTests
{
    [Theory]
    [InlineData(ExrPixelType.Half, 2)]
    [InlineData(ExrPixelType.Float, 4)]
    public void WritesAnUncompressedScanlineFileThatReadsBack(ExrPixelType type, int valueSize)
    {
        // Row 0 of the image is the bottom one, so the red and blue pixels at y 1 belong to the
        // file's first line.
        var image = new Image(3, 2);
        image.SetPixel(0, 1, new Color32(255, 0, 0));
        image.SetPixel(2, 1, new Color32(0, 0, 255));
        image.SetPixel(1, 0, new Color32(188, 188, 188));
        var bytes = ExrWriter.Encode(image, type);

        Assert.Equal(20000630, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        var (attributes, headerEnd) = ReadHeader(bytes);
        Assert.Equal(0, attributes["compression"][0]);
        // The box holds the smallest and then the largest x and y, inclusive, so 3 by 2 pixels end
        // at 2 and 1.
        Assert.Equal([0, 0, 2, 1], Box(attributes["dataWindow"]));
        Assert.Equal(["B", "G", "R"], Channels(attributes["channels"], (int)type));

        // Three pixels of three channels take 18 bytes as half and 36 as float.
        var lineBytes = 3 * 3 * valueSize;
        for (var y = 0; y < 2; y++)
        {
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(headerEnd + (y * 8)));
            Assert.Equal(y, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset)));
            Assert.Equal(lineBytes, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4)));
        }

        // After the header come two 8-byte offsets, then each line with 8 bytes for its number and
        // size: 68 bytes in all for half. Any stray padding would fail here.
        Assert.Equal(headerEnd + 16 + (2 * (8 + lineBytes)), bytes.Length);

        // The file's first line is the image's top row: red at x 0, blue at x 2, in linear light.
        var first = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(headerEnd)) + 8;
        Assert.Equal(1f, Value(bytes, first, 2, 0, 3, valueSize, type), 3);
        Assert.Equal(0f, Value(bytes, first, 0, 0, 3, valueSize, type), 3);
        Assert.Equal(1f, Value(bytes, first, 0, 2, 3, valueSize, type), 3);
        var second = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(headerEnd + 8)) + 8;
        Assert.Equal(ExrWriter.SrgbToLinear(188f / 255f), Value(bytes, second, 1, 1, 3, valueSize, type), 3);
        // An sRGB value of 188 is about 0.503 in linear light; this check keeps the expectation
        // above from resting on the writer's own conversion alone.
        Assert.Equal(0.5f, ExrWriter.SrgbToLinear(188f / 255f), 1);
    }

    private static float Value(byte[] bytes, int line, int channel, int x, int width, int valueSize, ExrPixelType type)
    {
        // A line stores its channels one after another in the order B, G, R, not pixel by pixel.
        // Red at x 0 in a half file is (2 * 3 + 0) * 2 = 12 bytes in.
        var at = bytes.AsSpan(line + (((channel * width) + x) * valueSize));
        return type == ExrPixelType.Half ? (float)BinaryPrimitives.ReadHalfLittleEndian(at) : BinaryPrimitives.ReadSingleLittleEndian(at);
    }

    private static (Dictionary<string, byte[]> Attributes, int End) ReadHeader(byte[] bytes)
    {
        var attributes = new Dictionary<string, byte[]>();
        // The first 8 bytes are the magic number and the version. Attributes follow as name, type
        // name, size and value, until a zero byte stands where a name would start.
        var at = 8;
        while (bytes[at] != 0)
        {
            var name = ReadText(bytes, ref at);
            _ = ReadText(bytes, ref at);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            attributes[name] = bytes[(at + 4)..(at + 4 + size)];
            at += 4 + size;
        }

        return (attributes, at + 1);
    }

    private static string ReadText(byte[] bytes, ref int at)
    {
        var end = Array.IndexOf(bytes, (byte)0, at);
        var text = Encoding.ASCII.GetString(bytes, at, end - at);
        // Moving past the terminating zero leaves the position at the next field, which the
        // callers count on.
        at = end + 1;
        return text;
    }

    private static int[] Box(byte[] value) => [.. Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt32LittleEndian(value.AsSpan(i * 4)))];

    private static List<string> Channels(byte[] value, int type)
    {
        var names = new List<string>();
        var at = 0;
        while (value[at] != 0)
        {
            names.Add(ReadText(value, ref at));
            Assert.Equal(type, BinaryPrimitives.ReadInt32LittleEndian(value.AsSpan(at)));
            // After its name a channel has 16 bytes: the pixel type just checked, then 12 that are
            // skipped.
            at += 16;
        }

        return names;
    }
}
