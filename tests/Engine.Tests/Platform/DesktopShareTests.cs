/*
 * Tests sharing on a desktop: files are copied under time-stamped names into a pictures folder,
 * the text goes on the clipboard and the folder is opened with xdg-open. The constructor builds a
 * host with a fixed clock, a headless window and a kept log, plus a ScriptedLauncher that answers
 * xdg-user-dir and records what would be started. Sources, pictures and data are separate folders
 * under one temporary root, which Dispose deletes. Tests that need a failure change the launcher
 * or the root before they call Share.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Time;
using Engine.Tests.Support;

namespace Engine.Tests.Platform;

public sealed class DesktopShareTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 30, 45, DateTimeKind.Utc);

    /// <summary>
    /// The random part keeps each test's files apart, as xUnit builds the class anew for each test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "share-tests-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedLauncher _launcher = new();
    private readonly HeadlessWindow _window = new();
    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;
    private readonly DesktopShare _share;

    public DesktopShareTests()
    {
        Directory.CreateDirectory(_root);
        // This is the scripted answer to the question where pictures are kept; the share adds its
        // own App folder below it.
        _launcher.Outputs["xdg-user-dir"] = Path.Combine(_root, "photos");
        _host = new EngineHost(new EngineHostOptions
        {
            Clock = new ManualClock(Noon),
            Window = _window,
            PersistentDataPath = DataFolder,
        });
        _host.Log.AddSink(_log);
        // HOME is the only variable with a value, and it points inside the root, so the user's
        // real home stays out of the tests.
        _share = new DesktopShare("App", name => name == "HOME" ? Path.Combine(_root, "home") : null, _launcher);
    }

    private string PicturesFolder => Path.Combine(_root, "photos", "App");

    private string DataFolder => Path.Combine(_root, "data");

    /// <summary>
    /// File names carry local time, so the expected stamp depends on the machine's zone: 12:30:45
    /// UTC gives 20260601-123045 in UTC and 20260601-143045 two hours ahead.
    /// </summary>
    private static string Stamp => TimeZoneInfo.ConvertTimeFromUtc(Noon, TimeZoneInfo.Local).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void FileIsCopiedUnderATimeStampTheTextGoesOnTheClipboardAndTheFolderOpens()
    {
        var gif = Source("capture.gif", [71, 73, 70, 56, 57, 97]);

        Assert.True(_share.Share(_host, Request("Beat level 3!", gif)));

        var copy = Path.Combine(PicturesFolder, $"capture-{Stamp}.gif");
        Assert.Equal(File.ReadAllBytes(gif), File.ReadAllBytes(copy));
        // The source must survive, since the share copies and does not move.
        Assert.True(File.Exists(gif));
        Assert.Equal("Beat level 3!", _window.ClipboardText);
        Assert.Equal(["xdg-open", PicturesFolder], Assert.Single(_launcher.Started));
        Assert.Equal(PicturesFolder, _share.LastFolder);
    }

    [Fact]
    public void SharesWithinOneSecondNeverOverwriteEachOtherAndKeepTheirOrder()
    {
        var first = Source("capture.gif", [1]);
        // Both sources have the same file name in different folders, and the clock stands still,
        // so all three copies want the same target name. The first gets it, and the others take -2
        // and -3, across two separate shares.
        var second = Source(Path.Combine("other", "capture.gif"), [2]);

        Assert.True(_share.Share(_host, Request("a", first, second)));
        Assert.True(_share.Share(_host, Request("b", first)));

        Assert.Equal([1], File.ReadAllBytes(Path.Combine(PicturesFolder, $"capture-{Stamp}.gif")));
        Assert.Equal([2], File.ReadAllBytes(Path.Combine(PicturesFolder, $"capture-{Stamp}-2.gif")));
        Assert.Equal([1], File.ReadAllBytes(Path.Combine(PicturesFolder, $"capture-{Stamp}-3.gif")));
    }

    [Fact]
    public void MissingFileFailsTheShareAndCopiesNothing()
    {
        var gif = Source("capture.gif", [1]);

        // The good file comes first in the list, so a share that copied as it went would leave it
        // behind. The clipboard and the launcher must stay untouched too.
        Assert.False(_share.Share(_host, Request("text", gif, Path.Combine(_root, "gone.gif"))));

        // The folder may never have been made, and GetFiles throws on a missing one.
        Assert.Empty(Directory.Exists(PicturesFolder) ? Directory.GetFiles(PicturesFolder) : []);
        Assert.Null(_window.ClipboardText);
        Assert.Empty(_launcher.Started);
        Assert.Contains(_log.Records, r => r.Level == LogLevel.Error && r.Message.Contains("gone.gif", StringComparison.Ordinal));
    }

    [Fact]
    public void PicturesFolderThatCannotBeMadeGivesWayToTheDataFolder()
    {
        // A plain file named photos makes it impossible to create photos/App.
        File.WriteAllText(Path.Combine(_root, "photos"), "a file where the folder should be");
        var gif = Source("capture.gif", [5]);

        Assert.True(_share.Share(_host, Request("text", gif)));

        // The fallback copy goes straight into the data folder, with no App folder in between.
        Assert.Equal([5], File.ReadAllBytes(Path.Combine(DataFolder, $"capture-{Stamp}.gif")));
        Assert.Equal(["xdg-open", DataFolder], Assert.Single(_launcher.Started));
        Assert.Contains(_log.Records, r => r.Level == LogLevel.Warning);
    }

    [Fact]
    public void WithoutAnyFolderTheShareFails()
    {
        // The options name no data path, the lookup knows no variable and the launcher has no
        // scripted answer, so no target folder is left to try.
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(Noon), Window = new HeadlessWindow() });
        var share = new DesktopShare("App", _ => null, new ScriptedLauncher());

        Assert.False(share.Share(host, Request("text", Source("capture.gif", [1]))));
    }

    [Fact]
    public void LinkIsSharedAfterTheTextAndTheFilesAreLeftOut()
    {
        var gif = Source("capture.gif", [1]);

        // With a link present the file is ignored, so no folder is made or opened, and the
        // clipboard gets the text, a space and the link.
        Assert.True(_share.Share(_host, new ShareRequest("Play this", string.Empty, "https://example.org/game", "image/gif", [gif])));

        Assert.Equal("Play this https://example.org/game", _window.ClipboardText);
        Assert.False(Directory.Exists(PicturesFolder));
        Assert.Empty(_launcher.Started);
    }

    [Fact]
    public void TextAloneGoesOnTheClipboardWithoutOpeningAFolder()
    {
        Assert.True(_share.Share(_host, Request("Just words")));

        Assert.Equal("Just words", _window.ClipboardText);
        Assert.Empty(_launcher.Started);
    }

    [Fact]
    public void MissingFileManagerStillCountsAsShared()
    {
        // By the time the file manager fails to start the copy is done, so the share still
        // succeeds and only the log tells of it.
        _launcher.CanStart = false;

        Assert.True(_share.Share(_host, Request("text", Source("capture.gif", [1]))));

        Assert.Single(Directory.GetFiles(PicturesFolder));
        Assert.Contains(_log.Records, r => r.Message.Contains("could not be opened", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        _host.Dispose();
        // The host is disposed first, so that it is finished with the data folder before the whole
        // root goes.
        Directory.Delete(_root, recursive: true);
    }

    private static ShareRequest Request(string body, params string[] files) => new(body, string.Empty, null, "image/gif", files);

    /// <summary>
    /// Sources get their own folder, so that counts of files in the pictures or data folder see
    /// copies only. The path may contain a subfolder, which lets two sources share a name.
    /// </summary>
    private string Source(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(_root, "sources", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
