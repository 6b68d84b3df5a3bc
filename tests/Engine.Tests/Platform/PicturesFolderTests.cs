/*
 * Checks how PicturesFolder.Resolve picks a folder: the answer of xdg-user-dir if usable, else
 * Pictures under HOME, else null. The launcher and the variable lookup are both supplied by the
 * test, so the machine's own settings play no part.
 */
using Engine.Platform;
using Engine.Tests.Support;

namespace Engine.Tests.Platform;

public sealed class PicturesFolderTests
{
    /// <summary>
    /// An answer equal to the home folder counts as none, so "/home/ann" gives
    /// "/home/ann/Pictures/App" and not "/home/ann/App". Relative paths are refused, both as answer
    /// and as home.
    /// </summary>
    [Theory]
    [InlineData("/srv/photos\n", "/home/ann", "/srv/photos/App")]
    [InlineData("/home/ann/Bilder", "/home/ann", "/home/ann/Bilder/App")]
    [InlineData("/home/ann\n", "/home/ann", "/home/ann/Pictures/App")]
    [InlineData("/home/ann/", "/home/ann", "/home/ann/Pictures/App")]
    [InlineData(null, "/home/ann", "/home/ann/Pictures/App")]
    [InlineData("", "/home/ann", "/home/ann/Pictures/App")]
    [InlineData("Pictures", "/home/ann", "/home/ann/Pictures/App")]
    [InlineData("/srv/photos", null, "/srv/photos/App")]
    [InlineData(null, null, null)]
    [InlineData(null, "relative", null)]
    public void XdgPicturesFolderWinsThenThePicturesFolderOfHome(string? xdgAnswer, string? home, string? expected)
    {
        var launcher = new ScriptedLauncher();
        launcher.Outputs["xdg-user-dir"] = xdgAnswer;

        var folder = PicturesFolder.Resolve("App", name => name == "HOME" ? home : null, launcher);

        Assert.Equal(expected, folder);
        Assert.Equal(["xdg-user-dir", "PICTURES"], Assert.Single(launcher.Queries));
    }
}
