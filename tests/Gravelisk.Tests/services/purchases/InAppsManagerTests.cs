using Engine.Platform.Purchases;
using Orvandel.Core.InApps;

namespace Gravelisk.Tests.Services.Purchases;

public sealed class InAppsManagerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-purchases-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("coins.small  \t", "coins.small")]
    [InlineData("  coins.small", "  coins.small")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void SetupTextsLoseTheirTrailingBlanks(string? set, string stored)
    {
        var store = new InAppStoreSetup { StoreId = set! };
        var id = new InAppIdSetup { IdInStore = set! };
        var product = new InAppProductSetup { GlobalId = set! };

        Assert.Equal([stored, stored, stored], new[] { store.StoreId, id.IdInStore, product.GlobalId });
    }

    [Fact]
    public void AnAbsentProductRegistersNothing()
    {
        using var rig = new ServicesRig();

        rig.InApps.InitializeService([Product("Pouch", "coins.small"), null]);

        Assert.True(rig.Logged("Invalid in-App products to add on 'InAppsManager'."));
        Assert.Equal(0, rig.Purchases.InitializeCalls);
    }

    [Fact]
    public void AProductWithoutIdsIsSkippedAndTheOthersAreRegistered()
    {
        using var rig = new ServicesRig();
        var broken = new InAppProductSetup { Name = "Broken Bundle", GlobalId = "coins.big", Identifiers = [] };
        var pouch = Product("Pouch", "coins.small");

        rig.InApps.InitializeService([broken, pouch]);
        Assert.True(rig.InApps.IsServiceInitializing);
        rig.Answer();

        Assert.True(rig.Logged("Identifier not properly configured on 'InAppsManager' for 'Broken Bundle'."));
        Assert.True(rig.InApps.IsServiceInitialized);
        Assert.Equal("€0.99", rig.InApps.GetProduct(pouch)?.Metadata.LocalizedPriceString);
        Assert.Null(rig.InApps.GetProduct(broken));
    }

    [Theory]
    [InlineData("coins.small", "Cannot begin transaction on 'InAppsManager' for 'coins.small' because the service is not initialized.")]
    [InlineData(null, "Cannot begin transaction on 'InAppsManager' for 'unknown' because the service is not initialized.")]
    public void APurchaseBeforeTheServiceAnsweredIsRefused(string? globalId, string line)
    {
        using var rig = new ServicesRig();
        rig.InApps.InitializeService([Product("Pouch", "coins.small")]);

        rig.InApps.Purchase(globalId is null ? null : Product("Pouch", globalId));

        Assert.True(rig.Logged(line));
        Assert.Empty(rig.PurchasePrompt.Asked);
    }

    [Theory]
    [InlineData("coins.unheard", "The product with id 'coins.unheard' is not found on 'InAppsManager'.")]
    [InlineData("coins.gone", "The product with id 'coins.gone' is not available for purchase on 'InAppsManager'.")]
    public void AProductTheStoreCannotSellIsRefused(string globalId, string line)
    {
        using var rig = Initialized(Product("Pouch", "coins.small"), Product("Gone", "coins.gone"));

        rig.InApps.Purchase(Product("Asked", globalId));

        Assert.True(rig.Logged(line));
        Assert.Empty(rig.PurchasePrompt.Asked);
    }

    [Fact]
    public void AConfirmedPurchaseIsGrantedOnceAndSettled()
    {
        var pouch = Product("Pouch", "coins.small");
        using var rig = Initialized(pouch);
        var granted = new List<string>();
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, product) => granted.Add(product.Definition.Id);
        rig.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);

        rig.InApps.Purchase(pouch);
        rig.Answer();
        rig.Frames(2);

        Assert.Equal(["coins.small"], granted);
        Assert.Equal(LocalPurchaseService.Complete, (string?)rig.Purchases.Ledger.Single()["state"]);
    }

    [Theory]
    [InlineData(false, PurchaseFailureReason.UserCancelled)]
    [InlineData(true, PurchaseFailureReason.PaymentDeclined)]
    public void ACancelledOrFailedPurchaseReportsItsReasonAndGrantsNothing(bool fails, PurchaseFailureReason reason)
    {
        var pouch = Product("Pouch", "coins.small");
        using var rig = Initialized(pouch);
        var granted = 0;
        var failures = new List<PurchaseFailureReason>();
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => granted++;
        rig.InApps.OnInAppTransactionFailsEvent += (_, _, why) => failures.Add(why);
        rig.PurchasePrompt.Enqueue(fails ? PurchaseChoice.Fail(reason) : PurchaseChoice.Cancel);

        rig.InApps.Purchase(pouch);
        rig.Answer();

        Assert.Equal(0, granted);
        Assert.Equal([reason], failures);
        Assert.True(rig.Logged("Transaction failed on 'InAppsManager' because the product 'coins.small' is unknown."));
        Assert.Equal(LocalPurchaseService.Failed, (string?)rig.Purchases.Ledger.Single()["state"]);
    }

    [Fact]
    public void APurchaseNobodyCouldGrantWaitsForTheNextListenerAndIsGrantedOnlyOnce()
    {
        var pouch = Product("Pouch", "coins.small");
        using var rig = Initialized(pouch);
        rig.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);

        rig.InApps.Purchase(pouch);
        rig.Answer();
        Assert.Equal(1, rig.InApps.PendingPurchaseCount);
        Assert.Equal(LocalPurchaseService.Pending, (string?)rig.Purchases.Ledger.Single()["state"]);

        var first = 0;
        var second = 0;
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => first++;
        rig.Frames(2);
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => second++;
        rig.Frames(2);

        Assert.Equal(1, first);
        Assert.Equal(0, second);
        Assert.Equal(0, rig.InApps.PendingPurchaseCount);
        Assert.Equal(LocalPurchaseService.Complete, (string?)rig.Purchases.Ledger.Single()["state"]);
    }

    [Fact]
    public void APendingPurchaseIsHandedOverAgainAtTheNextStart()
    {
        var pouch = Product("Pouch", "coins.small");
        using (var first = Initialized(pouch, _folder))
        {
            first.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);
            first.InApps.Purchase(pouch);
            first.Answer();
        }

        using var rig = Initialized(pouch, _folder);
        var granted = 0;
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => granted++;
        rig.Frames(2);

        Assert.Equal(1, granted);
        var entry = rig.Purchases.Ledger.Single();
        Assert.Equal(LocalPurchaseService.Complete, (string?)entry["state"]);
        Assert.Equal("€0.99", (string?)entry["price"]);
    }

    [Fact]
    public void RestoringIsOnlyForAppleStores()
    {
        using var rig = Initialized(Product("Pouch", "coins.small"));

        rig.InApps.RestorePurchases();

        Assert.True(rig.Logged("Manual restoration process is not supported for 'Headless' on 'InAppsManager'."));
    }

    private static ServicesRig Initialized(InAppProductSetup product, string? folder = null) => Initialized(folder, product);

    private static ServicesRig Initialized(InAppProductSetup first, InAppProductSetup second) => Initialized(null, first, second);

    private static ServicesRig Initialized(string? folder, params InAppProductSetup[] products)
    {
        var rig = new ServicesRig(folder);
        rig.InApps.InitializeService(products);
        rig.Answer();
        Assert.True(rig.InApps.IsServiceInitialized);
        return rig;
    }

    private static InAppProductSetup Product(string name, string globalId) => new()
    {
        Name = name,
        GlobalId = globalId,
        Value = 100,
        Identifiers = [new InAppIdSetup { Store = new InAppStoreSetup { StoreId = nameof(AppStore.GenericStore) }, IdInStore = globalId }],
    };
}
