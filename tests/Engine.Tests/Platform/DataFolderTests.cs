/*
 * Tests how an application's data and cache folders are chosen from an override, the XDG variables
 * and the home folder. The environment is passed in as a lookup function, so each case states its
 * own variables and the process's real ones need not be changed.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class DataFolderTests
{
    /// <summary>
    /// An empty, blank or relative XDG_DATA_HOME counts as unset, and an empty override counts as
    /// none. A given override is the folder itself, with no App added, and is normalised:
    /// "/saves/../other" becomes "/other".
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/App")]
    [InlineData(null, "/xdg/", "/home/ann", "/xdg/App")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/App")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/App")]
    [InlineData(null, "   ", "/home/ann", "/home/ann/.local/share/App")]
    [InlineData(null, "relative/data", "/home/ann", "/home/ann/.local/share/App")]
    [InlineData("/saves", "/xdg", "/home/ann", "/saves")]
    [InlineData("/saves/../other", null, "/home/ann", "/other")]
    [InlineData("", "/xdg", "/home/ann", "/xdg/App")]
    public void TheOverrideWinsThenAnAbsoluteDataHomeThenTheHomeFolder(string? overrideFolder, string? xdgDataHome, string home, string expected)
    {
        // A variable that is missing and one stored as null both look up as null, so a null case
        // means unset.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };

        var folder = DataFolder.Resolve("App", overrideFolder, name => environment.GetValueOrDefault(name));

        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData("/xdg-cache", "/home/ann", "/xdg-cache/App")]
    [InlineData(null, "/home/ann", "/home/ann/.cache/App")]
    [InlineData("", "/home/ann", "/home/ann/.cache/App")]
    [InlineData("relative/cache", "/home/ann", "/home/ann/.cache/App")]
    public void TheCacheIsInAnAbsoluteCacheHomeElseInTheHomeFolder(string? xdgCacheHome, string home, string expected)
    {
        // XDG_DATA_HOME is set in each case to show that the cache does not fall back to the data
        // folder's place.
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdgCacheHome, ["XDG_DATA_HOME"] = "/xdg", ["HOME"] = home };

        Assert.Equal(expected, DataFolder.ResolveCache("App", name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void ARelativeOverrideIsTakenFromTheWorkingFolder()
    {
        // Unlike a relative XDG_DATA_HOME, which is ignored, a relative override is accepted and
        // made absolute.
        var folder = DataFolder.Resolve("App", "saves", _ => null);

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), folder);
    }

    [Fact]
    public void WithoutAHomeVariableTheUserProfileIsUsed()
    {
        // The lookup returns null for HOME as well, so the path must come from the platform's user
        // profile.
        var folder = DataFolder.Resolve("App", null, _ => null);

        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "App"), folder);
    }
}
