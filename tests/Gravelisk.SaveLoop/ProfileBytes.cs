using System.Text;

namespace Gravelisk.SaveLoop;

/// <summary>
/// The game's player and match files read as the checks need them: whole or not at all. A file whose length is
/// not the one its header and counts give is torn, and reads as none.
/// </summary>
public static class ProfileBytes
{
    private const string Version = "1.1.0.0";
    private const int RecordLength = 26;

    /// <summary>The coins of a whole player file, or none.</summary>
    public static int? Coins(byte[] bytes)
        => Read(bytes, reader =>
        {
            var coins = reader.ReadInt32();
            reader.ReadBoolean();
            var kinds = reader.ReadInt32();
            return kinds is >= 0 and <= 64 && reader.BaseStream.Length - reader.BaseStream.Position == kinds * 5L ? coins : (int?)null;
        });

    /// <summary>The last skulls, score and date (as its binary value) of a level in a whole match file, or none.</summary>
    public static (byte Skulls, int Score, long Date)? Result(byte[] bytes, int level)
        => Read(bytes, reader =>
        {
            var maximum = reader.ReadInt32();
            reader.ReadInt32();
            if (maximum < level || reader.BaseStream.Length - reader.BaseStream.Position != (long)maximum * RecordLength)
            {
                return ((byte, int, long)?)null;
            }

            reader.BaseStream.Position += (level - 1) * RecordLength;
            var date = reader.ReadInt64();
            return (reader.ReadByte(), reader.ReadInt32(), date);
        });

    private static T? Read<T>(byte[] bytes, Func<BinaryReader, T?> body)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false));
            if (reader.ReadString() != Version)
            {
                return default;
            }

            reader.ReadInt64();
            reader.ReadString();
            return body(reader);
        }
        catch (Exception exception) when (exception is IOException or FormatException or ArgumentException)
        {
            return default;
        }
    }
}
