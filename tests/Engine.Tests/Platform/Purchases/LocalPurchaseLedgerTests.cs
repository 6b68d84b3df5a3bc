/*
 * Checks what LocalPurchaseService does with its ledger file when it starts. A ledger that does
 * not parse is moved aside whole; in one that parses, malformed entries are dropped after a copy
 * is kept, and the good entries carry on. Start plays one run of the store with a listener that
 * completes whatever it is handed. Running it twice on one folder acts as a restart, because the
 * ledger file carries the purchases from one run to the next.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Platform.Purchases;

namespace Engine.Tests.Platform.Purchases;

public sealed class LocalPurchaseLedgerTests
{
    private const string Catalogue = """{ "products": [ { "storeId": "coins.small", "title": "Pouch", "price": "€0.99" } ] }""";

    /// <summary>
    /// A well-formed purchase that is not yet complete, so the next start has to hand it to the
    /// listener.
    /// </summary>
    private const string PendingEntry = """{ "transaction": "t-new", "product": "coins.small", "storeId": "coins.small", "price": "€0.99", "state": "pending" }""";

    [Fact]
    public void EachBrokenLedgerIsKeptAsideAndNoneWritesOverAnEarlierOne()
    {
        using var folder = new TempFolder();
        var ledger = folder.File(LocalPurchaseService.LedgerFileName);
        File.WriteAllText(ledger, "[{ \"state\": \"pending\"");
        // Constructing the service is enough to read the ledger and move it aside; Initialize is
        // not called.
        _ = new LocalPurchaseService(new ManualKitScheduler(), () => null, folder.Path);
        File.WriteAllText(ledger, "{ second");

        _ = new LocalPurchaseService(new ManualKitScheduler(), () => null, folder.Path);

        Assert.Equal("[{ \"state\": \"pending\"", File.ReadAllText(ledger + ".broken"));
        // The name ".broken" is taken by the first ledger, so the second gets a number and both
        // texts survive.
        Assert.Equal("{ second", File.ReadAllText(ledger + ".broken-1"));
        // The ledger was moved and not copied, and with no purchases to save no new one has been
        // written.
        Assert.False(File.Exists(ledger));
    }

    /// <summary>
    /// Each row breaks one rule: a state or transaction that is a number, a product that is an
    /// array or absent, an unknown state, a reason that is not text, or an entry that is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("""{ "transaction": "t-old", "product": "coins.small", "state": 2 }""")]
    [InlineData("""{ "transaction": 17, "product": "coins.small", "state": "complete" }""")]
    [InlineData("""{ "transaction": "t-old", "product": ["coins.small"], "state": "pending" }""")]
    [InlineData("""{ "transaction": "t-old", "state": "pending" }""")]
    [InlineData("""{ "transaction": "t-old", "product": "coins.small", "state": "granted" }""")]
    [InlineData("""{ "transaction": "t-old", "product": "coins.small", "state": "complete", "reason": false }""")]
    [InlineData("42")]
    [InlineData("null")]
    public void AMalformedEntryIsKeptInABrokenCopyAndThePendingPurchaseBesideItIsGrantedOnce(string malformed)
    {
        using var folder = new TempFolder();
        var ledger = folder.File(LocalPurchaseService.LedgerFileName);
        // With the row 42 the file reads [42, { pending entry }]: it parses as a whole, so only
        // the first element may be dropped.
        var original = $"[{malformed}, {PendingEntry}]";
        File.WriteAllText(ledger, original);
        var log = new MemoryLogSink();

        var granted = Start(folder, log);
        // The second run must find the purchase complete and the malformed entry gone; otherwise
        // it would grant again or leave a ".broken-1".
        var again = Start(folder, log);

        Assert.Equal(["t-new"], granted);
        Assert.Empty(again);
        Assert.Equal(original, File.ReadAllText(ledger + ".broken"));
        Assert.False(File.Exists(ledger + ".broken-1"));
        // A third service, only constructed, shows what the earlier runs saved to the file.
        var entry = Assert.Single(new LocalPurchaseService(new ManualKitScheduler(), () => Catalogue, folder.Path).Ledger);
        Assert.Equal(("t-new", LocalPurchaseService.Complete), ((string?)entry["transaction"], (string?)entry["state"]));
        // Both runs log to this sink, so a single record also proves that the second run met a
        // ledger without malformed entries.
        Assert.Single(log.Records, r => r.Message.Contains("1 malformed entry", StringComparison.Ordinal));
    }

    /// <summary>One run of the store: initialised with a listener that grants whatever it is handed; answers the transactions granted.</summary>
    private static List<string> Start(TempFolder folder, MemoryLogSink sink)
    {
        var log = new EngineLog();
        log.AddSink(sink);
        var scheduler = new ManualKitScheduler();
        // With no delay the store's answers are due at once, so RunDue delivers them without any
        // time being advanced.
        var store = new LocalPurchaseService(scheduler, () => Catalogue, folder.Path, log: log) { AnswerDelay = TimeSpan.Zero };
        var listener = new GrantingListener();
        var configuration = new ConfigurationBuilder(store.StandardModule())
            .AddProduct("coins.small", ProductType.Consumable, new Dictionary<string, string> { [nameof(AppStore.GenericStore)] = "coins.small" });

        store.Initialize(listener, configuration);
        scheduler.RunDue();

        return listener.Granted;
    }

    private sealed class GrantingListener : IStoreListener
    {
        public List<string> Granted { get; } = [];

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
        }

        public void OnInitializeFailed(InitializationFailureReason error)
        {
        }

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
        {
            Granted.Add(purchase.PurchasedProduct.TransactionId!);
            // Complete tells the store that the goods were delivered, which closes the ledger
            // entry; this is why a second run has nothing to grant.
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
        {
        }
    }
}
