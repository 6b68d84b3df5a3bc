/*
 * Checks that ServiceLinks turns an entry of the services setup into one start of the address
 * opener, and that a missing entry or a refused address starts nothing. The constructor builds a
 * host with a RecordingLauncher in place of the real one, attaches the log sink and then loads the
 * game data that the links are read from.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Game;

public sealed class ServiceLinksTests : IDisposable
{
    private readonly RecordingLauncher _launcher = new();
    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;

    public ServiceLinksTests()
    {
        // Comes before the host is built, so that nothing DispatchManager cached during an earlier
        // test carries over.
        DispatchManager.ClearCachedValues();
        _host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(), Launcher = _launcher });
        _host.Log.AddSink(_log);
        GameData.Load(_host);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(ServiceLinks.StorePageId, "https://gravelisk.example/store")]
    [InlineData(ServiceLinks.PrivacyPageId, "https://gravelisk.example/privacy")]
    public void A_link_entry_of_the_services_setup_opens_its_address_in_the_browser(string entry, string address)
    {
        Assert.True(ServiceLinks.Open(entry));

        Assert.Equal([ApplicationValues.AddressOpener, address], Assert.Single(_launcher.Started));
    }

    [Fact]
    public void A_missing_entry_or_an_address_the_host_refuses_opens_nothing_with_one_line_each()
    {
        Assert.False(ServiceLinks.Open("App Gallery"));
        Assert.Single(_log.Records, r => r.Message.Contains("No link 'App Gallery'", StringComparison.Ordinal));

        // Changes the scheme inside the loaded setup, so the entry is still found and the refusal
        // comes from its address.
        GameLinks.Services!.GetUrlEntry(ServiceLinks.StorePageId)!.Url = "http://gravelisk.example/store";
        Assert.False(ServiceLinks.OpenStorePage());
        Assert.Single(_log.Records, r => r.Message.Contains("only https addresses are", StringComparison.Ordinal));

        Assert.Empty(_launcher.Started);
    }
}
