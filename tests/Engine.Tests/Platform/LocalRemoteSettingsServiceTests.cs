/*
 * Checks the remote settings service of a TestHost whose persistent data path is a temporary
 * folder. A test writes the settings file there, calls ForceUpdate and reads through the getters.
 * The values can be read as soon as that call returns, but the Updated notice waits until the host
 * runs a frame. Dispose releases the host before it deletes the folder the host was given.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Tests.Support;

namespace Engine.Tests.Platform;

public sealed class LocalRemoteSettingsServiceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-remote-settings-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost _host;

    public LocalRemoteSettingsServiceTests()
    {
        Directory.CreateDirectory(_folder);
        _host = new TestHost(persistentDataPath: _folder);
    }

    private IRemoteSettingsService Service => _host.Host.RemoteSettings;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void TheValuesOfTheFileArriveWithTheUpdatedNoticeOnTheMainThread()
    {
        Write("""{ "coins": 3, "coins_deadline": 1798765432.5, "offer": "double", "on": true, "scale": 1.25 }""");
        var notices = new List<int>();
        // Storing the thread id lets one list prove both how many notices came and on which
        // thread.
        Service.Updated += () => notices.Add(Environment.CurrentManagedThreadId);

        Service.ForceUpdate();
        // ForceUpdate must not raise the notice inside the call; the frame run next delivers it.
        Assert.Empty(notices);
        _host.RunFrames(1);

        Assert.Equal([Environment.CurrentManagedThreadId], notices);
        // The deadline is a number in the file but is read with GetString, which gives its text,
        // "1798765432.5", with no digit lost.
        Assert.Equal((3, "1798765432.5", "double", true, 1.25f), (Service.GetInt("coins", 0), Service.GetString("coins_deadline", ""), Service.GetString("offer", ""), Service.GetBool("on", false), Service.GetFloat("scale", 0f)));
        Assert.True(Service.HasKey("coins_deadline"));
    }

    [Theory]
    [InlineData("""{ "coins": "3" }""")]
    [InlineData("""{ "coins": 3.5 }""")]
    [InlineData("""{ "coins": null }""")]
    [InlineData("""{ "other": 3 }""")]
    public void AValueOfAnotherTypeOrAMissingKeyGivesTheFallback(string json)
    {
        // The getters do not convert: "3" in quotes is not parsed, 3.5 is not rounded and null is
        // not zero, so GetInt gives -1 for each.
        Write(json);
        Service.ForceUpdate();

        Assert.Equal(-1, Service.GetInt("coins", -1));
        Assert.False(Service.GetBool("coins", false));
    }

    /// <summary>
    /// 1e39 is valid JSON but beyond the float range, about 3.4e38, so it would become infinity;
    /// the fallback -1 is given instead.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("7", 7f)]
    [InlineData("1e39", -1f)]
    [InlineData("\"2.5\"", -1f)]
    public void AFloatIsAFiniteNumberOrTheFallback(string value, float expected)
    {
        Write($$"""{ "scale": {{value}} }""");
        Service.ForceUpdate();

        Assert.Equal(expected, Service.GetFloat("scale", -1f));
    }

    [Fact]
    public void AMalformedFileLogsOneLineAndCountsAsEmptyAndNoFileGivesFallbacks()
    {
        // A good load comes first, so the missing key below proves that a malformed file clears
        // the earlier values.
        Write("""{ "coins": 3 }""");
        Service.ForceUpdate();
        Write("{ coins: 3");

        Service.ForceUpdate();

        Assert.False(Service.HasKey("coins"));
        Assert.Single(_host.Log.Records, r => r.Level == LogLevel.Warning);
        File.Delete(Path.Combine(_folder, LocalRemoteSettingsService.DefaultFileName));
        Service.ForceUpdate();
        Assert.Equal("none", Service.GetString("offer", "none"));
        // Still the one warning from the malformed text: an absent file is a normal state and logs
        // none.
        Assert.Single(_host.Log.Records, r => r.Level == LogLevel.Warning);
    }

    private void Write(string json) => File.WriteAllText(Path.Combine(_folder, LocalRemoteSettingsService.DefaultFileName), json);
}
