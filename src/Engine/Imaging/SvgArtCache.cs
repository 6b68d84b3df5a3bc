using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using Engine.Platform;
using SkiaSharp;
using Svg.Skia;

namespace Engine.Imaging;

/// <summary>
/// The read pictures of SVG files, kept between runs in a folder of the user's cache, so that a start reads
/// the drawing library's own form of each picture instead of parsing its SVG again. An entry is named by the
/// SHA-256 of the SVG's bytes and holds that hash, the versions of the libraries that read and draw it, and the
/// hash of the picture's bytes; an entry that does not match (another version's, torn, damaged) is made again
/// from the SVG and written over. Entries are written to a temporary file and renamed into place, so copies of
/// the program that share the folder read whole entries only. A folder that is not the user's own, or that
/// others may write, is not used.
/// </summary>
internal sealed class SvgArtCache
{
    public const string Extension = ".skp";

    /// <summary>The largest entry read; anything larger is no entry of ours.</summary>
    public const int MaximumEntryBytes = 64 * 1024 * 1024;

    private const int HashLength = 32;

    private static readonly byte[] Magic = "SVGPIC\r\n"u8.ToArray();

    private static readonly byte[] LibraryVersion = Encoding.ASCII.GetBytes($"skia {SkiaSharpVersion.Native} svg {typeof(SKSvg).Assembly.GetName().Version}");

    private readonly EngineLog _log;
    private bool _canWrite = true;

    private SvgArtCache(string folder, EngineLog log)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }

    /// <summary>Pictures read from the cache so far.</summary>
    public int ReadCount { get; private set; }

    /// <summary>Pictures read from their SVG so far (and written to the cache).</summary>
    public int ParsedCount { get; private set; }

    /// <summary>The cache in <paramref name="folder"/> (made, the user's alone, when missing); none, with one warning, when it cannot be used.</summary>
    public static SvgArtCache? Open(string folder, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            SaveFiles.EnsureFolder(folder, ownerOnly: !Directory.Exists(folder));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The art cache '{folder}' cannot be made ({exception.Message}); the art is read from its files.");
            return null;
        }

        if (UnixFiles.IsSupported && UnixFiles.Inspect(folder) is { } facts && (!facts.IsFolder || !facts.IsOwnedByThisUser || facts.IsWritableByOthers))
        {
            var why = !facts.IsFolder ? $"it is {facts.KindName}" : !facts.IsOwnedByThisUser ? "it is another account's" : "others can write to it";
            log.Warning($"The art cache '{folder}' is not used ({why}); the art is read from its files.");
            return null;
        }

        return new SvgArtCache(folder, log);
    }

    /// <summary>The picture of the SVG's bytes: the cached one, else read from the SVG (and cached); null, with a logged error, when they are not SVG.</summary>
    public SvgArt? Load(byte[] svgBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(svgBytes);
        var hash = SHA256.HashData(svgBytes);
        var path = Path.Combine(Folder, Convert.ToHexStringLower(hash) + Extension);
        if (Read(path, hash, name, out var isReplaceable) is { } cached)
        {
            ReadCount++;
            return cached;
        }

        var art = SvgArt.Load(svgBytes, _log, name);
        if (art is not null)
        {
            ParsedCount++;
            if (isReplaceable)
            {
                Write(path, hash, art);
            }
        }

        return art;
    }

    /// <summary>
    /// The entry's picture when the entry is whole and made for these bytes by these libraries; else none, with
    /// one warning when an entry stands there damaged (an entry of other libraries is only out of date), and
    /// whether a new entry may take its place (not that of a folder or the like, which another hand put there).
    /// </summary>
    private SvgArt? Read(string path, byte[] hash, string name, out bool isReplaceable)
    {
        var bytes = ReadEntry(path, out var damage, out isReplaceable);
        var art = bytes is null ? null : Picture(bytes, hash, out damage);
        if (damage is not null)
        {
            _log.Warning($"The art cache's entry '{path}' for '{name}' is damaged ({damage}); the art is read from its SVG.");
        }

        return art;
    }

    private static SvgArt? Picture(byte[] bytes, byte[] hash, out string? damage)
    {
        var span = bytes.AsSpan();
        var versionAt = Magic.Length + HashLength + 1;
        var payloadAt = versionAt + LibraryVersion.Length + HashLength;
        damage = span.Length < versionAt ? $"it is cut short at {span.Length} bytes"
            : !span[..Magic.Length].SequenceEqual(Magic) ? "it is no entry of this cache"
            : !span.Slice(Magic.Length, HashLength).SequenceEqual(hash) ? "it was made for other art"
            : null;
        if (damage is not null)
        {
            return null;
        }

        var version = span[versionAt..];
        if (span[versionAt - 1] != LibraryVersion.Length || !version[..Math.Min(version.Length, LibraryVersion.Length)].SequenceEqual(LibraryVersion.AsSpan(0, Math.Min(version.Length, LibraryVersion.Length))))
        {
            // Made by other versions of the libraries: out of date, not damaged; written over below.
            return null;
        }

        var payload = span[Math.Min(span.Length, payloadAt)..];
        damage = span.Length <= payloadAt ? $"it is cut short at {span.Length} bytes"
            : !span.Slice(payloadAt - HashLength, HashLength).SequenceEqual(SHA256.HashData(payload)) ? "its picture does not match its hash: cut short or changed"
            : null;
        var art = damage is null ? SvgArt.Deserialize(payload) : null;
        if (damage is null && art is null)
        {
            damage = "its picture cannot be drawn";
        }

        return art;
    }

    /// <summary>The entry's bytes; none when there is no entry, or, with what is wrong, when it is no plain file of a sane size.</summary>
    private static byte[]? ReadEntry(string path, out string? damage, out bool isReplaceable)
    {
        damage = null;
        isReplaceable = true;
        try
        {
            if (!UnixFiles.IsSupported)
            {
                if (!File.Exists(path))
                {
                    return null;
                }

                if (new FileInfo(path).Length > MaximumEntryBytes)
                {
                    damage = "it is larger than any entry";
                    return null;
                }

                return File.ReadAllBytes(path);
            }

            if (UnixFiles.Inspect(path) is not { } placed)
            {
                return null;
            }

            isReplaceable = placed.IsRegularFile || placed.IsLink;

            // Never through a link: an entry is a file the program wrote there itself.
            using var handle = placed.IsRegularFile ? UnixFiles.OpenForReading(path, out _) : null;
            if (handle is null || UnixFiles.Inspect(handle) is not { IsRegularFile: true } facts)
            {
                damage = placed.IsRegularFile ? "it cannot be opened" : $"it is {placed.KindName}";
                return null;
            }

            if (facts.Size > MaximumEntryBytes)
            {
                damage = "it is larger than any entry";
                return null;
            }

            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            var bytes = new byte[(int)facts.Size];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            damage = $"it cannot be read: {exception.Message}";
            return null;
        }
    }

    private void Write(string path, byte[] hash, SvgArt art)
    {
        if (!_canWrite)
        {
            return;
        }

        var payload = art.Serialize();
        try
        {
            SaveFiles.Write(path, stream =>
            {
                stream.Write(Magic);
                stream.Write(hash);
                stream.WriteByte((byte)LibraryVersion.Length);
                stream.Write(LibraryVersion);
                stream.Write(SHA256.HashData(payload));
                stream.Write(payload);
            }, ownerOnly: true, durable: false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // One line for a cache that cannot be written; the art still loads from its files.
            _canWrite = false;
            _log.Warning($"The art cache '{Folder}' cannot be written ({exception.Message}); the art is read from its files.");
        }
    }
}
