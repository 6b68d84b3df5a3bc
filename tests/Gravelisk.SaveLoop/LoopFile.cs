using System.Buffers.Binary;

namespace Gravelisk.SaveLoop;

/// <summary>
/// The file the child writes: a counter, a payload that follows from it (large enough that a write takes
/// a while), and a sum over both, so a torn or mixed file can never pass for a whole one.
/// </summary>
public static class LoopFile
{
    public const string FileName = "loop";
    public const int PayloadLength = 256 * 1024;

    public static byte[] Encode(int counter)
    {
        var bytes = new byte[4 + PayloadLength + 8];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, counter);
        for (var i = 0; i < PayloadLength; i++)
        {
            bytes[4 + i] = Payload(counter, i);
        }

        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(4 + PayloadLength), Sum(bytes.AsSpan(0, 4 + PayloadLength)));
        return bytes;
    }

    /// <summary>The counter of a whole file, or none with why it is not one.</summary>
    public static int? Decode(byte[] bytes, out string problem)
    {
        problem = string.Empty;
        if (bytes.Length != 4 + PayloadLength + 8)
        {
            problem = $"{bytes.Length} bytes";
            return null;
        }

        var counter = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(4 + PayloadLength)) != Sum(bytes.AsSpan(0, 4 + PayloadLength)))
        {
            problem = "the sum does not match";
            return null;
        }

        for (var i = 0; i < PayloadLength; i++)
        {
            if (bytes[4 + i] != Payload(counter, i))
            {
                problem = $"the payload differs at {i}";
                return null;
            }
        }

        return counter;
    }

    private static byte Payload(int counter, int index) => (byte)((counter * 31) + index);

    private static long Sum(ReadOnlySpan<byte> bytes)
    {
        long sum = 17;
        foreach (var b in bytes)
        {
            sum = (sum * 131) + b;
        }

        return sum;
    }
}
