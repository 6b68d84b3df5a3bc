using Engine.Platform;
using Engine.Platform.Purchases;

namespace Engine.Tests.Platform.Purchases;

public sealed class LocalPurchaseLedgerTests
{
    [Fact]
    public void EachBrokenLedgerIsKeptAsideAndNoneWritesOverAnEarlierOne()
    {
        using var folder = new TempFolder();
        var ledger = folder.File(LocalPurchaseService.LedgerFileName);
        File.WriteAllText(ledger, "[{ \"state\": \"pending\"");
        _ = new LocalPurchaseService(new ManualKitScheduler(), () => null, folder.Path);
        File.WriteAllText(ledger, "{ second");

        _ = new LocalPurchaseService(new ManualKitScheduler(), () => null, folder.Path);

        Assert.Equal("[{ \"state\": \"pending\"", File.ReadAllText(ledger + ".broken"));
        Assert.Equal("{ second", File.ReadAllText(ledger + ".broken-1"));
        Assert.False(File.Exists(ledger));
    }
}
