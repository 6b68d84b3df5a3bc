/*
 * Checks how the in-app purchase manager registers products, buys them and decides when a purchase
 * is settled with the store. A test builds a ServicesRig, usually through Initialized, queues the
 * buyer's choice on PurchasePrompt and calls Purchase; Answer() then lets the waiting replies
 * arrive, and Frames or Seconds moves time on. The choice has to be queued before Answer(), and
 * results are read after it. The outcome is judged by what the listeners heard, by the log and by
 * the state of the entry in the purchase ledger. Tests about restarting give two rigs the same
 * folder, one after the other, so that the ledger outlives the first.
 */
using Engine.Objects;
using Engine.Platform.Purchases;
using Gravelisk.Tests.Core.Profiles;
using Orvandel.Core.InApps;

namespace Gravelisk.Tests.Services.Purchases;

public sealed class InAppsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives each case its
    /// own folder, and two rigs within one case can share it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-purchases-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never pass the folder to a rig leave nothing to delete, and Directory.Delete
        // throws on a missing folder.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Only the end of the text is trimmed: "coins.small  \t" becomes "coins.small", while the two
    /// leading blanks of the second case survive. Null is stored as an empty text, so readers of
    /// these ids need no null check.
    /// </summary>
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

        // One null entry rejects the whole list: the valid pouch beside it is not registered
        // either, which the zero InitializeCalls below proves.
        rig.InApps.InitializeService([Product("Pouch", "coins.small"), null]);

        Assert.True(rig.Logged("Invalid in-App products to add on 'InAppsManager'."));
        Assert.Equal(0, rig.Purchases.InitializeCalls);
    }

    [Fact]
    public void AProductWithoutIdsIsSkippedAndTheOthersAreRegistered()
    {
        using var rig = new ServicesRig();
        // An empty identifier list, unlike a null entry, costs only this product its registration;
        // the pouch after it still reaches the store.
        var broken = new InAppProductSetup { Name = "Broken Bundle", GlobalId = "coins.big", Identifiers = [] };
        var pouch = Product("Pouch", "coins.small");

        rig.InApps.InitializeService([broken, pouch]);
        // Has to be read before Answer(), because the store's reply ends the initializing state.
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
        // Answer() is left out on purpose here: the service has been asked to start but has not
        // replied, so Purchase must stop before the buyer is prompted. A null product takes the
        // same path and is logged as 'unknown'.
        rig.InApps.InitializeService([Product("Pouch", "coins.small")]);

        rig.InApps.Purchase(globalId is null ? null : Product("Pouch", globalId));

        Assert.True(rig.Logged(line));
        Assert.Empty(rig.PurchasePrompt.Asked);
    }

    /// <summary>
    /// The two refusals differ in what was registered: 'coins.unheard' is not among the products
    /// set up below, while 'coins.gone' is, yet cannot be bought.
    /// </summary>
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
        // The listener's return value is its verdict: true says the goods were handed out and lets
        // the purchase be settled.
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, product) =>
        {
            granted.Add(product.Definition.Id);
            return true;
        };
        rig.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);

        rig.InApps.Purchase(pouch);
        rig.Answer();
        rig.Frames(2);

        Assert.Equal(["coins.small"], granted);
        // Single() also proves that one purchase left exactly one ledger entry; it throws on none
        // or several.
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
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => Granted(() => granted++);
        rig.InApps.OnInAppTransactionFailsEvent += (_, _, why) => failures.Add(why);
        // In the cancel case the reason is not handed to the prompt: UserCancelled is what the
        // manager must report by itself. In the other case PaymentDeclined goes in and must come
        // out unchanged.
        rig.PurchasePrompt.Enqueue(fails ? PurchaseChoice.Fail(reason) : PurchaseChoice.Cancel);

        rig.InApps.Purchase(pouch);
        rig.Answer();

        Assert.Equal(0, granted);
        Assert.Equal([reason], failures);
        Assert.True(rig.Logged("Transaction failed on 'InAppsManager' because the product 'coins.small' is unknown."));
        Assert.Equal(LocalPurchaseService.Failed, (string?)rig.Purchases.Ledger.Single()["state"]);
    }

    /// <summary>
    /// With no listener there is nobody to grant, so the purchase is counted as pending and its
    /// ledger entry stays open. Subscribing the first listener is enough to have it delivered
    /// within two frames; the second one subscribes after the settlement and must hear nothing.
    /// </summary>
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
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => Granted(() => first++);
        rig.Frames(2);
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => Granted(() => second++);
        rig.Frames(2);

        Assert.Equal(1, first);
        Assert.Equal(0, second);
        Assert.Equal(0, rig.InApps.PendingPurchaseCount);
        Assert.Equal(LocalPurchaseService.Complete, (string?)rig.Purchases.Ledger.Single()["state"]);
    }

    /// <summary>
    /// One granting listener is enough, whichever position it has. Both are asked in all three
    /// cases, even when the first has already granted, hence the expected count of 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, LocalPurchaseService.Pending)]
    [InlineData(false, true, LocalPurchaseService.Complete)]
    [InlineData(true, false, LocalPurchaseService.Complete)]
    public void APurchaseIsSettledOnlyWhenAListenerGrantsIt(bool firstGrants, bool secondGrants, string state)
    {
        var pouch = Product("Pouch", "coins.small");
        using var rig = Initialized(pouch);
        var heard = 0;
        // The comparison is true on every call, so the expression counts the call and then returns
        // firstGrants.
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => ++heard > 0 && firstGrants;
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => ++heard > 0 && secondGrants;
        // Subscribing can itself trigger a delivery in the following frames, so these run out
        // before the purchase is made.
        rig.Frames(2);
        rig.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);

        rig.InApps.Purchase(pouch);
        rig.Answer();
        rig.Frames(2);

        var kept = state == LocalPurchaseService.Pending;
        Assert.Equal(2, heard);
        Assert.Equal(state, State(rig));
        Assert.Equal(kept ? 1 : 0, rig.InApps.PendingPurchaseCount);
        // Two refusals still give a single log line, because it reports the joint result and not
        // each listener's answer.
        Assert.Equal(kept ? 1 : 0, rig.LoggedCount("Purchase of 'coins.small' was not granted on 'InAppsManager': it stays pending."));
    }

    [Fact]
    public void APurchaseNotGrantedGoesToTheNextListenerAndIsGrantedThere()
    {
        var pouch = Product("Pouch", "coins.small");
        using var rig = Initialized(pouch);
        // Kept in a variable because -= must be given the same delegate; a second lambda with the
        // same body would not remove it.
        InAppsManager.OnInAppTransactionSucceedsHandler refusing = (_, _) => false;
        rig.InApps.OnInAppTransactionSucceedsEvent += refusing;
        rig.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);
        rig.InApps.Purchase(pouch);
        rig.Answer();
        rig.Frames(2);
        // The refusing listener leaves before the next one joins, so the grant below can only come
        // from the new listener.
        rig.InApps.OnInAppTransactionSucceedsEvent -= refusing;

        var granted = 0;
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => Granted(() => granted++);
        rig.Frames(2);

        Assert.Equal(1, granted);
        Assert.Equal(0, rig.InApps.PendingPurchaseCount);
        Assert.Equal(LocalPurchaseService.Complete, State(rig));
    }

    [Fact]
    public void APendingPurchaseIsHandedOverAgainAtTheNextStart()
    {
        var pouch = Product("Pouch", "coins.small");
        // The inner block disposes the first rig before the second opens the same folder. Nobody
        // listens during the first run, so the purchase is left pending in the ledger.
        using (var first = Initialized(pouch, _folder))
        {
            first.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);
            first.InApps.Purchase(pouch);
            first.Answer();
        }

        using var rig = Initialized(pouch, _folder);
        var granted = 0;
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => Granted(() => granted++);
        rig.Frames(2);

        Assert.Equal(1, granted);
        var entry = rig.Purchases.Ledger.Single();
        Assert.Equal(LocalPurchaseService.Complete, (string?)entry["state"]);
        // The price must survive the restart along with the state.
        Assert.Equal("€0.99", (string?)entry["price"]);
    }

    /// <summary>
    /// With a GrantProfile set, a listener's true is not enough: the ledger entry stays pending
    /// until the profile that holds the coins has been saved. Settling earlier would lose a paid
    /// grant if the game ended before the save.
    /// </summary>
    [Fact]
    public void APaidGrantIsConfirmedToTheStoreOnlyOnceTheProfileHoldingItIsSaved()
    {
        var pouch = Product("Pouch", "coins.small");
        using var rig = Initialized(pouch);
        var (profile, builder) = AddGrantProfile(rig);
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => Granted(() => profile.Data.Coins += 100);
        rig.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);

        rig.InApps.Purchase(pouch);
        rig.Answer();
        rig.Frames(2);
        Assert.Equal(100, profile.Data.Coins);
        Assert.Equal(LocalPurchaseService.Pending, State(rig));

        // A save that fails holds nothing: the purchase stays pending until a good one.
        builder.EndAtOnceWith = 0;
        // Long enough for the profile to attempt a save, which ends at once with the result set
        // above.
        rig.Seconds(10.2);
        Assert.Equal(LocalPurchaseService.Pending, State(rig));

        builder.EndAtOnceWith = 1;
        // Another change to the data precedes the good save. The coins still stand at 100
        // afterwards, so waiting through a failed save did not run the grant again.
        profile.Data.HasBought = true;
        rig.Seconds(10.2);
        Assert.Equal(LocalPurchaseService.Complete, State(rig));
        Assert.Equal(100, profile.Data.Coins);
    }

    [Fact]
    public void APurchaseHandedOverAgainWhileItsGrantWaitsForTheSaveIsNotGrantedTwice()
    {
        var pouch = Product("Pouch", "coins.small");
        using var rig = Initialized(pouch);
        var (profile, builder) = AddGrantProfile(rig);
        var granted = 0;
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) =>
        {
            granted++;
            profile.Data.Coins += 100;
            return true;
        };
        rig.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);
        rig.InApps.Purchase(pouch);
        rig.Answer();

        // The store hands over what is still pending again (an Apple store's restore does so).
        rig.InApps._storeExtensionProvider!.GetAppleExtensions().RestoreTransactions(_ => { });
        rig.Answer();
        // The save is allowed to succeed only after the second delivery, so that delivery falls
        // while the grant is still waiting. A repeated grant would raise the count to 2.
        builder.EndAtOnceWith = 1;
        rig.Seconds(10.2);

        Assert.Equal(1, granted);
        Assert.Equal(LocalPurchaseService.Complete, State(rig));
    }

    [Fact]
    public void AGrantThatWasNeverSavedIsGrantedAgainAtTheNextStart()
    {
        var pouch = Product("Pouch", "coins.small");
        using (var first = Initialized(pouch, _folder))
        {
            var (profile, builder) = AddGrantProfile(first);
            // Makes the save at shutdown fail as well, so the 100 coins exist only in memory and
            // vanish with the first rig while the ledger still says pending.
            builder.QuitSaveSucceeds = false;
            first.InApps.OnInAppTransactionSucceedsEvent += (_, _) => Granted(() => profile.Data.Coins += 100);
            first.PurchasePrompt.Enqueue(PurchaseChoice.Confirm);
            first.InApps.Purchase(pouch);
            first.Answer();
            Assert.Equal(100, profile.Data.Coins);
        }

        // This rig has no GrantProfile, so the listener's true settles the purchase without
        // waiting for a save.
        using var rig = Initialized(pouch, _folder);
        var granted = 0;
        rig.InApps.OnInAppTransactionSucceedsEvent += (_, _) => Granted(() => granted++);
        rig.Frames(2);

        Assert.Equal(1, granted);
        Assert.Equal(LocalPurchaseService.Complete, State(rig));
    }

    [Fact]
    public void RestoringIsOnlyForAppleStores()
    {
        using var rig = Initialized(Product("Pouch", "coins.small"));

        rig.InApps.RestorePurchases();

        Assert.True(rig.Logged("Manual restoration process is not supported for 'Headless' on 'InAppsManager'."));
    }

    /// <summary>
    /// Throws unless the ledger holds exactly one entry, so use it only in tests with a single
    /// purchase.
    /// </summary>
    private static string? State(ServicesRig rig) => (string?)rig.Purchases.Ledger.Single()["state"];

    /// <summary>
    /// Lets a one-line lambda both carry out the grant and return the true that a listener owes the
    /// manager.
    /// </summary>
    private static bool Granted(Action grant)
    {
        grant();
        return true;
    }

    /// <summary>A profile that keeps the grants, whose saves the test ends; the purchases manager confirms through it.</summary>
    private static (CoinsProfiler Profile, CoinsProfilerAction Builder) AddGrantProfile(ServicesRig rig)
    {
        var root = new SceneNode("Grants");
        var builder = root.AddChild("Builder").AddComponent<CoinsProfilerAction>();
        var profile = root.AddComponent<CoinsProfiler>(p =>
        {
            p._fileName = "grants";
            // Both slots get the same builder, so the test controls the saves whichever of the two
            // the profile picks.
            p._developmentBuilder = builder;
            p._productionBuilder = builder;
        });
        // The builder was created first, so its link back to the profile can only be set now.
        builder._profiler = profile;
        rig.Framework.Host.Scenes.Persistent.AddRoot(root);
        // Gives the profile two frames in the running scene before the manager is told to rely on
        // it.
        rig.Frames(2);
        rig.InApps.GrantProfile = profile;
        return (profile, builder);
    }

    private static ServicesRig Initialized(InAppProductSetup product, string? folder = null) => Initialized(folder, product);

    private static ServicesRig Initialized(InAppProductSetup first, InAppProductSetup second) => Initialized(null, first, second);

    /// <summary>
    /// Returns a rig whose store has already replied, so tests can buy at once. The caller owns the
    /// rig and must dispose it.
    /// </summary>
    private static ServicesRig Initialized(string? folder, params InAppProductSetup[] products)
    {
        var rig = new ServicesRig(folder);
        rig.InApps.InitializeService(products);
        rig.Answer();
        Assert.True(rig.InApps.IsServiceInitialized);
        return rig;
    }

    /// <summary>
    /// The store id repeats the global id, so one text such as 'coins.small' identifies the product
    /// in the setup, the log and the listeners' product definition.
    /// </summary>
    private static InAppProductSetup Product(string name, string globalId) => new()
    {
        Name = name,
        GlobalId = globalId,
        Value = 100,
        Identifiers = [new InAppIdSetup { Store = new InAppStoreSetup { StoreId = nameof(AppStore.GenericStore) }, IdInStore = globalId }],
    };
}
