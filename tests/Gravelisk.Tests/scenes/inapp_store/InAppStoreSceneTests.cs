/*
 * Buys coin bundles in the store scene opened over the menu of a running game. Started brings the
 * game to its menu; a test then opens the store, clicks a bundle's button, answers the purchase
 * window and follows the player's coins, the sounds and the purchase ledger on disk. A purchase
 * pays its coins first and is marked complete in the ledger later, while one that is not granted
 * stays pending. A test about an earlier run therefore writes the ledger before the game starts.
 */
using System.Text.Json.Nodes;
using Engine.Platform.Purchases;
using Orvandel.Core.Audio;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.InAppStoreScene;

namespace Gravelisk.Tests.Scenes.InAppStore;

/// <summary>The in-app store over the menu of the game as it starts, bought from through the store stand-in's real window.</summary>
public sealed class InAppStoreSceneTests
{
    /// <summary>
    /// Compared by count as well as by presence, to show that a refusal is logged once and not
    /// repeated.
    /// </summary>
    private const string NotGranted = "Purchase of 'coins_pouch' was not granted on 'InAppsManager': it stays pending.";

    [Fact]
    public void AConfirmedPouchPaysItsCoinsOnceWithTheSuccessSoundAndIsSettledOnceTheCoinsAreSaved()
    {
        using var rig = Started();
        var player = Player(rig);
        player.Coins = 120;
        var store = rig.Open<InAppStoreSceneController>(GameSceneNames.InAppStore);
        var pouch = Bundle(rig, "coins_pouch");
        Assert.Equal(["500", "€0.99"], new[] { pouch._amountText!.Text, pouch._priceText!.Text });

        rig.Click(pouch._buyButton!);
        rig.Press(rig.Window(), PurchaseDialog.ConfirmText);
        // Waits for the balance to move, however many frames that takes; the frames after it let
        // the store's text field follow. 120 + 500 = 620, shown with seven digits.
        rig.RunUntil(() => player.Coins != 120);
        rig.Frames();

        Assert.Equal(620, player.Coins);
        Assert.Equal("0000620", store._coinTextField!.Text);
        rig.RunUntil(() => ReferenceEquals(SoundManager.Instance!.Clip, store._transactionOk), maxFrames: 60, what: "the success sound never played");
        // Settling comes well after the payment, hence the longer limit. The coins are checked
        // once more afterwards, because settling must not pay a second time.
        rig.RunUntil(() => States(rig).SequenceEqual([LocalPurchaseService.Complete]), maxFrames: 1200, what: "the pouch was never settled");
        Assert.Equal(620, player.Coins);
    }

    /// <summary>
    /// Cancelling and failing end alike: the failure sound, no coins and a ledger entry marked as
    /// failed.
    /// </summary>
    [Theory]
    [InlineData(PurchaseDialog.CancelText)]
    [InlineData(PurchaseDialog.FailText)]
    public void ACancelledOrFailedPurchasePlaysTheFailureSoundAndPaysNothing(string answer)
    {
        using var rig = Started();
        var store = rig.Open<InAppStoreSceneController>(GameSceneNames.InAppStore);

        rig.Click(Bundle(rig, "coins_urn")._buyButton!);
        rig.Press(rig.Window(), answer);
        rig.RunUntil(() => ReferenceEquals(SoundManager.Instance!.Clip, store._transactionFailed));

        Assert.Equal(0, Player(rig).Coins);
        Assert.Equal([LocalPurchaseService.Failed], States(rig));
    }

    [Fact]
    public void TwoClicksWithinTheDelayAskForOnePurchase()
    {
        using var rig = Started();
        rig.Open<InAppStoreSceneController>(GameSceneNames.InAppStore);
        var pouch = Bundle(rig, "coins_pouch");

        rig.Click(pouch._buyButton!);
        rig.Click(pouch._buyButton!);
        // Gives a second request time to show up before the log lines are counted.
        rig.Seconds(0.5f);

        Assert.Equal(1, rig.Count("Purchasing product on 'InAppsManager', asynchronously: 'coins_pouch'."));
    }

    [Fact]
    public void APurchaseLeftPendingByAnEarlierRunIsGrantedOnceAtTheNextOpening()
    {
        var folder = GameRig.NewFolder();
        Directory.CreateDirectory(folder);
        // Leaves a ledger as a run would that ended between payment and grant. It must be on disk
        // before the game starts.
        File.WriteAllText(Path.Combine(folder, LocalPurchaseService.LedgerFileName), """
            [ { "transaction": "earlier", "product": "coins_pouch", "storeId": "gravelisk.coins.pouch", "price": "€0.99", "state": "pending" } ]
            """);
        using var rig = Started(folder);
        rig.Seconds(1f);
        // A second in the menu grants nothing: the pending pouch waits for the store to open.
        Assert.Equal(0, Player(rig).Coins);

        rig.Open<InAppStoreSceneController>(GameSceneNames.InAppStore);
        rig.RunUntil(() => Player(rig).Coins != 0);
        Assert.Equal(500, Player(rig).Coins);
        rig.RunUntil(() => States(rig).SequenceEqual([LocalPurchaseService.Complete]), maxFrames: 1200, what: "the earlier pouch was never settled");

        // Closing and opening the store again must find the purchase settled, or the 500 coins
        // would be paid twice.
        rig.Escape();
        rig.RunUntilClosed(GameSceneNames.InAppStore);
        rig.Open<InAppStoreSceneController>(GameSceneNames.InAppStore);
        rig.Seconds(1f);
        Assert.Equal(500, Player(rig).Coins);
    }

    [Fact]
    public void ABundleThatWouldPassTheCoinCapCannotBeBoughtAndOneThatSucceedsPastItStaysPending()
    {
        using var rig = Started();
        var player = Player(rig);
        // With 1000 coins of room the pouch of 500 fits and the urn does not, so the two buttons
        // must differ.
        player.Coins = PlayerProfiler.PlayerProfilerData.MaximumCoinStockAmount - 1000;
        rig.Open<InAppStoreSceneController>(GameSceneNames.InAppStore);
        var pouch = Bundle(rig, "coins_pouch");
        var urn = Bundle(rig, "coins_urn");
        Assert.True(pouch._buyButton!.IsInteractable);
        Assert.False(urn._buyButton!.IsInteractable);
        Assert.Equal(1, rig.Count("Bundle 'coins_urn' cannot be bought on 'InAppPanelController'"));

        // A gift fills the balance while the store's window is open: the pouch no longer fits.
        rig.Click(pouch._buyButton);
        var window = rig.Window();
        // The balance is now 400 below the cap, so 500 more would pass it by 100. The purchase
        // itself succeeds, but the grant is refused.
        player.Coins += 600;
        rig.Press(window, PurchaseDialog.ConfirmText);
        rig.RunUntil(() => rig.Count(NotGranted) > 0);
        // Eleven seconds on, the refusal must still be logged once, the coins unchanged and the
        // entry pending.
        rig.Seconds(11f);

        Assert.Equal(PlayerProfiler.PlayerProfilerData.MaximumCoinStockAmount - 400, player.Coins);
        Assert.False(pouch._buyButton.IsInteractable);
        Assert.Equal(1, rig.Count(NotGranted));
        Assert.Equal([LocalPurchaseService.Pending], States(rig));
    }

    /// <summary>
    /// The first row has an id that matches no bundle of the game; the second has a real bundle
    /// whose own setup is switched to non-consumable.
    /// </summary>
    [Theory]
    [InlineData("coins_unsold", false)]
    [InlineData("coins_urn", true)]
    public void APurchaseOfNoConsumableBundleOfTheGameIsNotGranted(string productId, bool makeDurable)
    {
        using var rig = Started();
        var store = rig.Open<InAppStoreSceneController>(GameSceneNames.InAppStore);
        if (makeDurable)
        {
            rig.Host.DataAssets.Find<Orvandel.Core.InApps.InAppProductSetup>(productId)!.ProductType = ProductType.NonConsumable;
        }

        // The product is declared consumable in both rows, so a refusal must come from the game's
        // own data. The handler is called directly, without a window, and false means not granted.
        var product = new Product(new ProductDefinition(productId, productId, ProductType.Consumable), new ProductMetadata("€1", productId, string.Empty, "EUR"), true);

        Assert.False(store.OnInAppTransactionSucceedsEvent(rig.Find<Orvandel.Core.InApps.InAppsManager>()!, product));
        Assert.Equal(0, Player(rig).Coins);
    }

    private static GameRig Started(string? folder = null)
    {
        // The caller owns the rig and disposes it. A null folder leaves the choice of one to the
        // rig.
        var rig = new GameRig(GameRig.FolderWithLanguage(folder));
        rig.RunUntilRoot(GameSceneNames.Menu);
        return rig;
    }

    private static PlayerProfiler.PlayerProfilerData Player(GameRig rig) => rig.Manager.GetPlayerProfiler()!.Data;

    /// <summary>
    /// Needs the store scene to be open. Inactive panels are searched too, panels without a product
    /// are passed over, and a missing or doubled bundle throws.
    /// </summary>
    private static InAppPanelController Bundle(GameRig rig, string productId)
        => rig.Host.Scenes.GetSceneByName(GameSceneNames.InAppStore).Roots
            .SelectMany(root => root.GetComponentsInChildren<InAppPanelController>(true))
            .Single(panel => panel._inApp?.GlobalId == productId);

    /// <summary>The states of the purchase ledger's entries, as the data folder holds them.</summary>
    private static string[] States(GameRig rig)
    {
        var path = Path.Combine(rig.Folder, LocalPurchaseService.LedgerFileName);
        // No file means nothing has been bought yet and gives an empty list. An entry without a
        // state becomes an empty string, so it still counts in a comparison.
        return File.Exists(path) ? [.. JsonNode.Parse(File.ReadAllText(path))!.AsArray().Select(entry => (string?)entry!["state"] ?? string.Empty)] : [];
    }
}
