/*
 * Splits a GIF file into its blocks so that tests can check single fields by offset. Parse moves
 * one cursor through the bytes with Take, remembers the latest control extension until an image
 * claims it, and returns at the trailer. Anything out of the expected order fails at once, through
 * an assertion or an InvalidDataException.
 */
namespace Gravelisk.Tests.Media.Recording;

/// <summary>One image of a GIF file as laid out: its control extension, descriptor and data blocks.</summary>
internal sealed record GifImage(
    byte[] GraphicControl,
    byte[] Descriptor,
    byte[]? LocalColourTable,
    int MinimumCodeSize,
    IReadOnlyList<int> SubBlockLengths,
    byte[] ImageData);

/// <summary>
/// The blocks of a GIF file, read strictly in the order this encoder writes them. Only the layout
/// is read here; pixels are left to the real decoders.
/// </summary>
internal sealed record GifStructure(
    byte[] ScreenDescriptor,
    byte[]? GlobalColourTable,
    byte[]? LoopingBlock,
    IReadOnlyList<GifImage> Images,
    int BytesAfterTrailer)
{
    public static GifStructure Parse(byte[] file)
    {
        int at = 0;
        // Returns the next bytes and moves the cursor past them; a truncated file fails here with
        // its position.
        byte[] Take(int count)
        {
            if (at + count > file.Length)
            {
                throw new InvalidDataException($"The file ends at {file.Length}, inside a block at {at}.");
            }

            byte[] part = file[at..(at + count)];
            at += count;
            return part;
        }

        Assert.Equal("GIF89a"u8.ToArray(), Take(6));
        byte[] screen = Take(7);
        // The low three bits give the table size: 7 means 3 << 8 = 768 bytes, 0 means 6.
        byte[]? global = (screen[4] & 0x80) != 0 ? Take(3 << ((screen[4] & 7) + 1)) : null;
        byte[]? looping = null;
        var images = new List<GifImage>();
        byte[]? control = null;

        while (true)
        {
            byte introducer = Take(1)[0];
            if (introducer == 0x3B)
            {
                return new GifStructure(screen, global, looping, images, file.Length - at);
            }

            if (introducer == 0x21)
            {
                byte label = Take(1)[0];
                if (label == 0xF9)
                {
                    // Introducer and label are already consumed, so the delay sits at indexes 2
                    // and 3.
                    control = Take(6);
                }
                else if (label == 0xFF)
                {
                    Assert.Null(looping);
                    Assert.Empty(images);
                    // Steps back over introducer and label, so the 19 bytes kept are the whole
                    // block.
                    at -= 2;
                    looping = Take(19);
                }
                else
                {
                    throw new InvalidDataException($"Unexpected extension 0x{label:X2} at {at - 1}.");
                }

                continue;
            }

            if (introducer != 0x2C)
            {
                throw new InvalidDataException($"Unexpected byte 0x{introducer:X2} at {at - 1}.");
            }

            // Puts the introducer back, which makes index 9 the packed flags byte.
            at--;
            byte[] descriptor = Take(10);
            byte[]? local = (descriptor[9] & 0x80) != 0 ? Take(3 << ((descriptor[9] & 7) + 1)) : null;
            int minimumCodeSize = Take(1)[0];
            var lengths = new List<int>();
            var data = new List<byte>();
            int length;
            // A zero length ends the data; the length bytes are kept apart from the joined data.
            while ((length = Take(1)[0]) != 0)
            {
                lengths.Add(length);
                data.AddRange(Take(length));
            }

            images.Add(new GifImage(
                control ?? throw new InvalidDataException("An image without a graphic control extension."),
                descriptor,
                local,
                minimumCodeSize,
                lengths,
                [.. data]));
            // Each image needs a control extension of its own, so the used one must not carry
            // over.
            control = null;
        }
    }
}
