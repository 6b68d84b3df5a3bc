/*
 * Checks the values and requests the host offers through Application: focus and pause notices,
 * reachability, the option values, quitting and opening web addresses. Each test builds its own
 * TestHost and drives it by running frames or changing the window. The results are read from event
 * handlers and the host's log. The address tests pass in a ScriptedLauncher, whose Started list
 * records what would have been launched, so no browser opens.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Tests.Support;

namespace Engine.Tests.Platform;

public sealed class ApplicationValuesTests
{
    [Fact]
    public void FocusAndPauseNoticesComeOncePerChangeAndAFailingHandlerIsLogged()
    {
        using var t = new TestHost();
        var heard = new List<string>();
        // The failing handler is attached first, so the second one hears the change only if the
        // exception is caught for each handler separately.
        t.Host.Application.FocusChanged += _ => throw new InvalidOperationException("focus handler failed");
        t.Host.Application.FocusChanged += focused => heard.Add($"focus {focused}");
        t.Host.Application.PauseChanged += paused => heard.Add($"pause {paused}");

        t.RunFrames(1);
        t.Window.IsFocused = false;
        t.RunFrames(2);
        t.Host.SetPaused(true);
        // The repeated call changes nothing and must raise no second notice, just as the two
        // unfocused frames give one focus notice.
        t.Host.SetPaused(true);
        t.Window.IsFocused = true;
        t.RunFrames(1);
        t.Host.SetPaused(false);

        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], heard);
        // The focus changed twice, so the failing handler was logged twice. The frames are 1 + 2 +
        // 1 = 4: the one run while paused counts as well.
        Assert.Equal(2, t.Errors.Count());
        Assert.Equal(4, t.Host.Time.FrameCount);
        Assert.True(t.Host.Application.IsFocused);
        Assert.False(t.Host.Application.IsPaused);
    }

    [Fact]
    public void TheDefaultReachabilityReadAllocatesNothingOnceTheFirstHasRun()
    {
        using var t = new TestHost();
        // The first read may allocate while it sets things up, so it is kept out of the
        // measurement.
        var first = t.Host.Application.InternetReachability;

        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = t.Host.Application.InternetReachability;

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, again);
    }

    [Fact]
    public void TheValuesComeFromTheHostOptions()
    {
        using var t = new TestHost(persistentDataPath: "/data/EngineTests");
        var application = t.Host.Application;

        Assert.Equal("1.2.3", application.Version);
        Assert.Equal(RuntimePlatform.Headless, application.Platform);
        Assert.True(application.IsDebugBuild);
        Assert.Equal("/data/EngineTests", application.PersistentDataPath);
        // The flag is false on a host that has not run a frame yet and turns true with the first
        // one.
        Assert.False(application.IsPlaying);

        t.RunFrames(1);
        Assert.True(application.IsPlaying);
    }

    [Fact]
    public void QuitIsARequestTheHostsRunHonours()
    {
        using var t = new TestHost();
        Assert.False(t.Host.Application.QuitRequested);

        t.Host.Application.Quit();

        Assert.True(t.Host.Application.QuitRequested);
        // The request is made before Run starts, so Run has to notice it and return, with exit
        // code 0.
        Assert.Equal(0, t.Host.Run());
    }

    /// <summary>
    /// Parsing alone does not sort these out: .NET accepts many of them as absolute URIs, and on
    /// Unix even a rooted path becomes a file URI. The scheme decides, and plain http is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("--help")]
    [InlineData("/usr/bin/true")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,hello")]
    [InlineData("steam://run/1")]
    [InlineData("http://gravelisk.invalid/privacy")]
    public void OnlyHttpsAddressesAreOpened(string? address)
    {
        var launcher = new ScriptedLauncher();
        using var t = new TestHost(launcher: launcher);

        Assert.False(t.Host.Application.OpenAddress(address));

        // A refusal returns false and leaves exactly one warning, without throwing, even for null.
        var warning = Assert.Single(t.Log.Records);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("only https addresses are", warning.Message, StringComparison.Ordinal);
        Assert.Empty(launcher.Started);
    }

    [Theory]
    [InlineData("https://gravelisk.example/store", "https://gravelisk.example/store")]
    [InlineData("https://gravelisk.example/a b;rm -rf ~", "https://gravelisk.example/a%20b;rm%20-rf%20~")]
    [InlineData("https://gravelisk.example/--help", "https://gravelisk.example/--help")]
    public void AnHttpsAddressGoesToTheBrowserOpenerAsItsOneArgument(string address, string passed)
    {
        var launcher = new ScriptedLauncher();
        using var t = new TestHost(launcher: launcher);

        Assert.True(t.Host.Application.OpenAddress(address));

        // The launch consists of two items, the opener and the address in escaped form. Blanks
        // become %20, so the address stays one argument, while the semicolon and the tilde pass
        // unchanged.
        Assert.Equal([ApplicationValues.AddressOpener, passed], Assert.Single(launcher.Started));
        Assert.Empty(t.Log.Records);
    }

    [Fact]
    public void AHostWithoutALauncherOrAnOpenerThatDoesNotStartOpensNothingAndSaysSo()
    {
        // The two failures must be told apart in the log: no launcher at all, and a launcher whose
        // start fails.
        using var bare = new TestHost();
        Assert.False(bare.Host.Application.OpenAddress("https://gravelisk.example/store"));
        Assert.Contains("opens no browser", Assert.Single(bare.Log.Records).Message, StringComparison.Ordinal);

        var launcher = new ScriptedLauncher { CanStart = false };
        using var failing = new TestHost(launcher: launcher);
        Assert.False(failing.Host.Application.OpenAddress("https://gravelisk.example/store"));
        Assert.Contains("did not start", Assert.Single(failing.Log.Records).Message, StringComparison.Ordinal);
    }
}
