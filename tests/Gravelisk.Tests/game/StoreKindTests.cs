/*
 * Checks that StoreKind.Of answers AppStore.GenericStore and logs one line when the purchase
 * service fails to make its module. The host gets local online services whose purchases carry a
 * prepared exception, and the cached values are cleared at both ends so the fallback stays inside
 * this test.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.Purchases;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Game;

public sealed class StoreKindTests
{
    [Fact]
    public void A_service_that_cannot_make_its_module_leaves_the_build_on_the_generic_store_with_one_line()
    {
        DispatchManager.ClearCachedValues();
        var log = new MemoryLogSink();
        using var host = new EngineHost(new EngineHostOptions
        {
            Clock = new ManualClock(),
            Window = new HeadlessWindow(),
            IsDebugBuild = true,
            OnlineServices = h =>
            {
                var local = OnlineServices.CreateLocal(h);
                ((LocalPurchaseService)local.Purchases).ModuleFailure = new InvalidOperationException("store offline");
                return local;
            },
        });
        // Attached before StoreKind.Of runs, so the line about the failure reaches the sink.
        host.Log.AddSink(log);

        Assert.Equal(AppStore.GenericStore, StoreKind.Of(host));
        Assert.Single(log.Records, r => r.Message.Contains("store offline", StringComparison.Ordinal));
        DispatchManager.ClearCachedValues();
    }
}
