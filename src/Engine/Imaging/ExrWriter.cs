/*
 * Turns a bottom-row-first RGBA image into the bytes of an EXR file held in one array. Encode asks
 * Header for the attribute block first, because its length fixes where the row offset table
 * starts; the pixel blocks follow that table. All blocks have the same size, so each position is
 * computed and written directly. Alpha is not stored, and no state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Imaging;

/// <summary>
/// Writes an image as an uncompressed single-part scanline EXR file with R, G and B channels in linear
/// light (the 8-bit values are taken as sRGB and converted), one scanline per block, top row first.
/// </summary>
public static class ExrWriter
{
    private const int Magic = 20000630;

    public static byte[] Encode(Image image, ExrPixelType pixelType = ExrPixelType.Half)
    {
        ArgumentNullException.ThrowIfNull(image);
        var header = Header(image.Width, image.Height, pixelType);
        var valueSize = pixelType == ExrPixelType.Half ? 2 : 4;
        // For a 4 x 2 image in Half, a line takes 4 * 3 * 2 = 24 bytes and a block 32 (its y and
        // byte count come first), so the table adds 16 bytes and the blocks 64.
        var lineBytes = image.Width * 3 * valueSize;
        var blockSize = 8 + lineBytes;
        var tableStart = header.Length;
        var firstBlock = tableStart + (image.Height * 8);
        var output = new byte[firstBlock + (image.Height * blockSize)];
        header.CopyTo(output, 0);

        // A channel byte has only 256 values, so the costly power function runs once for each of
        // them rather than for each sample.
        var linear = new float[256];
        for (var i = 0; i < 256; i++)
        {
            linear[i] = SrgbToLinear(i / 255f);
        }

        for (var y = 0; y < image.Height; y++)
        {
            var blockStart = firstBlock + (y * blockSize);
            // Table entries count from the start of the file, not from the end of the table.
            BinaryPrimitives.WriteUInt64LittleEndian(output.AsSpan(tableStart + (y * 8)), (ulong)blockStart);
            BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(blockStart), y);
            BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(blockStart + 4), lineBytes);

            // The file's y runs down from the top row; the image keeps its bottom row first.
            var sourceRow = image.Height - 1 - y;
            var data = output.AsSpan(blockStart + 8, lineBytes);

            // Channels go in the order of the channel list, which is alphabetical: B, G, R.
            for (var channel = 0; channel < 3; channel++)
            {
                // Maps B, G, R to bytes 2, 1, 0 of an RGBA pixel; byte 3, alpha, is never read.
                var offset = 2 - channel;
                for (var x = 0; x < image.Width; x++)
                {
                    var value = linear[image.Pixels[(((sourceRow * image.Width) + x) * 4) + offset]];
                    // A line holds its whole B run, then G, then R: at width 4 in Half, G of x = 1
                    // lands at (4 + 1) * 2 = 10.
                    var at = data.Slice(((channel * image.Width) + x) * valueSize);
                    if (pixelType == ExrPixelType.Half)
                    {
                        BinaryPrimitives.WriteHalfLittleEndian(at, (Half)value);
                    }
                    else
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(at, value);
                    }
                }
            }
        }

        return output;
    }

    internal static float SrgbToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static byte[] Header(int width, int height, ExrPixelType pixelType)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write(Magic);
        writer.Write(2); // version 2, single-part scanline, no flags

        var channels = new MemoryStream();
        using (var list = new BinaryWriter(channels, Encoding.ASCII, leaveOpen: true))
        {
            foreach (var name in new[] { "B", "G", "R" })
            {
                list.Write(Encoding.ASCII.GetBytes(name));
                list.Write((byte)0);
                // The enum's number goes into the file as it is, so renumbering ExrPixelType would
                // break the output.
                list.Write((int)pixelType);
                list.Write((byte)0); // not perceptually linear
                list.Write((byte)0);
                list.Write((byte)0);
                list.Write((byte)0);
                list.Write(1); // x sampling
                list.Write(1); // y sampling
            }

            // An empty name ends the channel list.
            list.Write((byte)0);
        }

        Attribute(writer, "channels", "chlist", channels.ToArray());
        Attribute(writer, "compression", "compression", [0]);
        // The maxima are inclusive, hence the minus one: 4 x 2 gives 0, 0, 3, 1.
        var box = Box(0, 0, width - 1, height - 1);
        Attribute(writer, "dataWindow", "box2i", box);
        Attribute(writer, "displayWindow", "box2i", box);
        // Zero is increasing y, which must agree with the order in which Encode lays out its
        // blocks.
        Attribute(writer, "lineOrder", "lineOrder", [0]);
        Attribute(writer, "pixelAspectRatio", "float", BitConverter.GetBytes(1f));
        Attribute(writer, "screenWindowCenter", "v2f", [.. BitConverter.GetBytes(0f), .. BitConverter.GetBytes(0f)]);
        Attribute(writer, "screenWindowWidth", "float", BitConverter.GetBytes(1f));
        // A zero byte where the next attribute's name would start ends the header; the offset
        // table must follow directly.
        writer.Write((byte)0);
        writer.Flush();
        return stream.ToArray();
    }

    private static byte[] Box(int xMin, int yMin, int xMax, int yMax)
    {
        var bytes = new byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, xMin);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), yMin);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), xMax);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), yMax);
        return bytes;
    }

    /// <summary>
    /// Name and type each end in a zero byte, then come the value's length and the value:
    /// "compression" takes 12 + 12 + 4 + 1 = 29 bytes.
    /// </summary>
    private static void Attribute(BinaryWriter writer, string name, string type, byte[] value)
    {
        writer.Write(Encoding.ASCII.GetBytes(name));
        writer.Write((byte)0);
        writer.Write(Encoding.ASCII.GetBytes(type));
        writer.Write((byte)0);
        writer.Write(value.Length);
        writer.Write(value);
    }
}
