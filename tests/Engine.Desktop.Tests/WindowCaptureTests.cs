/*
 * Asks the window for a capture to a path that cannot be written, then for one to a good path,
 * with an empty draw list each time. CaptureNextFrame only sets the request; Draw carries it out,
 * so LastCaptureSucceeded is read after Draw.
 */
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>The screenshot of a frame: a path that cannot be written is a failed capture, never a broken frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowCaptureTests(WindowFixture fixture) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder, deleted in Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("engine-capture-").FullName;

    public static TheoryData<string> UnwritablePaths => ["under a file", "empty"];

    [DisplayTheory]
    [MemberData(nameof(UnwritablePaths))]
    public void AnUnwritablePathFailsTheCaptureAndTheNextFrameStillCaptures(string kind)
    {
        var blocker = Path.Combine(_folder, "blocker");
        // An ordinary file stands where the path needs a folder, so nothing can be created beneath
        // it.
        File.WriteAllText(blocker, "not a folder");
        var path = kind == "empty" ? string.Empty : Path.Combine(blocker, "shot.png");
        var list = new DrawList();

        fixture.Window.CaptureNextFrame(path);
        fixture.Window.Draw(list);
        Assert.False(fixture.Window.LastCaptureSucceeded);

        // The "frames" folder does not exist yet, so the capture has to create it.
        var good = Path.Combine(_folder, "frames", "shot.png");
        fixture.Window.CaptureNextFrame(good);
        fixture.Window.Draw(list);
        Assert.True(fixture.Window.LastCaptureSucceeded);
        Assert.True(new FileInfo(good).Length > 0);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
