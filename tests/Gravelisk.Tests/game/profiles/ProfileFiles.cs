/*
 * Builds the bytes of player and match profiles field by field with a BinaryWriter, so that tests
 * can set owner, stamp and progress without going through a save. Player and Match each hand a
 * callback to Write, which owns the stream, and both begin with the shared Header. Field order and
 * widths are the format itself: other tests rely on fixed offsets and lengths.
 */
using System.Text;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>Profile files made by hand in the stored layout, for the merge and the damaged-file cases.</summary>
internal static class ProfileFiles
{
    public static readonly DateTime Stamp = new(2026, 2, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// With a seven-character version and an empty id the coins start at byte 17 (8 version, 8
    /// stamp, 1 id length) and the whole is 66 bytes.
    /// </summary>
    public static byte[] Player(string id, int coins, DateTime stamp, string version = "1.1.0.0")
        => Write(writer =>
        {
            Header(writer, version, stamp, id);
            writer.Write(coins);
            writer.Write(false);
            writer.Write(8);
            for (var kind = 0; kind < 8; kind++)
            {
                writer.Write(kind);
                writer.Write((byte)kind);
            }
        });

    /// <summary>A match file whose level n has n points and n % 4 skulls, up to the maximum.</summary>
    public static byte[] Match(string id, int maximum, int current, DateTime stamp, int? records = null)
        => Write(writer =>
        {
            Header(writer, "1.1.0.0", stamp, id);
            writer.Write(maximum);
            writer.Write(current);
            // Passing records apart from maximum gives a file whose level count disagrees with its
            // stated maximum.
            for (var level = 1; level <= (records ?? maximum); level++)
            {
                var stars = (byte)(level % 4);
                writer.Write(stamp.ToBinary());
                writer.Write(stars);
                writer.Write(level);
                writer.Write(stamp.ToBinary());
                writer.Write(stars);
                writer.Write(level);
            }
        });

    private static void Header(BinaryWriter writer, string version, DateTime stamp, string id)
    {
        writer.Write(version);
        writer.Write(stamp.ToBinary());
        if (version != "1.0.0.0")
        {
            writer.Write(id);
        }
    }

    private static byte[] Write(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before ToArray copies the stream.
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            write(writer);
        }

        return stream.ToArray();
    }
}
