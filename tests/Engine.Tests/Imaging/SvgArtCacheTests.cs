using System.Security.Cryptography;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tests.Platform;
using Engine.Tests.Rendering;
using Engine.Time;

namespace Engine.Tests.Imaging;

/// <summary>The read pictures of SVG files kept between runs: a later run draws the same art without reading the SVG.</summary>
public sealed class SvgArtCacheTests
{
    private static readonly string Coin = RenderScene.Svg("coin");

    /// <summary>What is put in the entry's place, and the damage the one warning names (none for an entry that is only out of date).</summary>
    public static TheoryData<string, string?> DamagedEntries => new()
    {
        { "empty", "cut short at 0 bytes" },
        { "cut short", "cut short or changed" },
        { "cut in its header", "cut short at 50 bytes" },
        { "a changed picture byte", "cut short or changed" },
        { "made for other art", "made for other art" },
        { "another library's", null },
        { "a folder", "it is a folder" },
        { "a link", "it is a link" },
    };

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(0.5f)]
    public void ALaterRunDrawsTheCachedPictureAtItsOwnScaleAsTheSvgDraws(float laterScale)
    {
        using var cache = new TempFolder();
        var first = Run(cache.Path, Coin);
        var second = Run(cache.Path, Coin, laterScale);

        Assert.Equal((0, 1), (first.Cache!.ReadCount, first.Cache.ParsedCount));
        Assert.Equal((1, 0), (second.Cache!.ReadCount, second.Cache.ParsedCount));
        Assert.Equal(Alone(Coin), first.Pixels);
        Assert.Equal(Alone(Coin, laterScale), second.Pixels);
        Assert.Empty(second.Log.Records);
    }

    [Fact]
    public void AChangedSvgIsReadAgainRatherThanDrawnFromItsOldPicture()
    {
        using var cache = new TempFolder();
        using var art = new TempFolder();
        var file = art.File("piece.svg");
        File.Copy(Coin, file);
        Run(cache.Path, file);

        File.Copy(RenderScene.Svg("skull_filled"), file, overwrite: true);
        var changed = Run(cache.Path, file);

        Assert.Equal((0, 1), (changed.Cache!.ReadCount, changed.Cache.ParsedCount));
        Assert.Equal(Alone(RenderScene.Svg("skull_filled")), changed.Pixels);
    }

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void ADamagedEntryIsMadeAgainFromTheSvgWithOneWarningAndTheArtStillDraws(string damage, string? warned)
    {
        using var cache = new TempFolder();
        Run(cache.Path, Coin);
        var entry = Path.Combine(cache.Path, ArtLibrary.CacheFolderName, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Coin))) + SvgArtCache.Extension);
        var whole = File.ReadAllBytes(entry);
        Damage(entry, whole, damage, cache);

        var damaged = Run(cache.Path, Coin);
        Assert.Equal(Alone(Coin), damaged.Pixels);
        Assert.Equal((0, 1), (damaged.Cache!.ReadCount, damaged.Cache.ParsedCount));

        if (warned is null)
        {
            Assert.Empty(damaged.Log.Records);
        }
        else
        {
            var warning = Assert.Single(damaged.Log.Records);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains($"'{entry}' for '{Coin}' is damaged (", warning.Message, StringComparison.Ordinal);
            Assert.Contains(warned, warning.Message, StringComparison.Ordinal);
        }

        // What was in the entry's place is written over with a whole entry, except a folder, which another hand put there.
        var again = Run(cache.Path, Coin);
        Assert.Equal(Alone(Coin), again.Pixels);
        Assert.Equal(damage is "a folder" ? (0, 1) : (1, 0), (again.Cache!.ReadCount, again.Cache.ParsedCount));
        Assert.Equal(damage is "a folder" ? 1 : 0, again.Log.Records.Count);
    }

    [Fact]
    public void AFolderThatOthersCanWriteIsNotUsed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var cache = new TempFolder();
        var folder = Directory.CreateDirectory(cache.File(ArtLibrary.CacheFolderName)).FullName;
        File.SetUnixFileMode(folder, File.GetUnixFileMode(folder) | UnixFileMode.OtherWrite);

        var run = Run(cache.Path, Coin);

        Assert.Null(run.Cache);
        Assert.Equal(Alone(Coin), run.Pixels);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Single(run.Log.Records, r => r.Level == LogLevel.Warning && r.Message.Contains("others can write to it", StringComparison.Ordinal));
    }

    private static void Damage(string entry, byte[] whole, string damage, TempFolder cache)
    {
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(entry, []);
                break;
            case "cut short":
                File.WriteAllBytes(entry, whole[..(whole.Length / 2)]);
                break;
            case "cut in its header":
                File.WriteAllBytes(entry, whole[..50]);
                break;
            case "made for other art":
                // The SVG's hash follows the magic.
                whole[8] ^= 0x01;
                File.WriteAllBytes(entry, whole);
                break;
            case "a changed picture byte":
                // A byte a quarter into the picture: one the drawing library itself takes as another picture.
                var pictureAt = 8 + 32 + 1 + whole[8 + 32] + 32;
                whole[pictureAt + ((whole.Length - pictureAt) / 4)] ^= 0x01;
                File.WriteAllBytes(entry, whole);
                break;
            case "another library's":
                // The libraries' versions follow the magic and the content's hash, after their length.
                whole[8 + 32 + 1] ^= 0x01;
                File.WriteAllBytes(entry, whole);
                break;
            case "a folder":
                File.Delete(entry);
                Directory.CreateDirectory(entry);
                File.WriteAllBytes(Path.Combine(entry, "inside"), whole);
                break;
            case "a link":
                // A whole entry elsewhere, reached through a link: never followed.
                File.Move(entry, cache.File("elsewhere"));
                File.CreateSymbolicLink(entry, cache.File("elsewhere"));
                break;
        }
    }

    /// <summary>The file drawn alone by a new host with the cache folder, as another run of the program would: its pixels, the cache and the log.</summary>
    private static (byte[] Pixels, SvgArtCache? Cache, MemoryLogSink Log) Run(string cacheFolder, string svg, float scale = 1f)
    {
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(), AssetsPath = RenderScene.Assets, CachePath = cacheFolder });
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        host.Rendering.Art.UpdateScale(scale);
        var pixels = host.Rendering.Art.LoadSvg(svg).Pixels!.Pixels;
        return (pixels, host.Rendering.Art.Cache, log);
    }

    private static byte[] Alone(string svg, float scale = 1f) => SvgRasterizer.Rasterize(File.ReadAllText(svg), scale)!.Value.Image.Pixels;
}
