/*
 * Tests the power-up shop from opening to leaving: browsing, buying, refusing to sell and
 * reporting what was bought. Started brings the game to its menu, the test then sets coins, stock
 * or product data, and only after that opens the shop scene. Purchases are judged by the player's
 * data, which the shop changes directly, as well as by its labels and buttons. Some tests call the
 * buy handler without a click, because a greyed button would hide whether the handler makes its
 * own checks.
 */
using Engine.Objects;
using Engine.Platform;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.PowerUpStoreScene;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Scenes.PowerUpShop;

/// <summary>The power-up shop over the menu of the game as it starts, with the game setup's eight products.</summary>
public sealed class PowerUpShopTests
{
    [Fact]
    public void TheShopOpensOnItsFirstProductWithItsOfferAndLeavesABalanceOfZeroAsBuilt()
    {
        using var rig = Started();
        var scene = rig.Open<PowerUpStoreSceneController>(GameSceneNames.PowerUpStore);
        var shop = Shop(rig);

        Assert.Equal(1, shop.CurrentId);
        Assert.Equal("Extra Moves", shop._name!.Text);
        Assert.Equal("150", shop._price!.Text);
        // The seven zeros are the text the label was built with; a balance of zero does not
        // rewrite it as a single 0.
        Assert.Equal("0000000", shop._coins!.Text);
        Assert.True(scene._coinOfferController!.Node.ActiveSelf);
        Assert.Equal(PowerUpStoreSceneBuilder.CoinOfferPlace, scene._coinOfferController._analyticsDescription);
    }

    [Fact]
    public void TheArrowsBrowseTheEightProductsAndAreGreyedAtBothEnds()
    {
        using var rig = Started();
        rig.Open<PowerUpStoreSceneController>(GameSceneNames.PowerUpStore);
        var shop = Shop(rig);
        Assert.False(shop._left!.IsInteractable);
        Assert.True(shop._right!.IsInteractable);

        var pictures = new List<string?>();
        for (var i = 0; i < 8; i++)
        {
            // The picture is read before the click, so eight rounds see products 1 to 8. The
            // eighth click meets the greyed right arrow and leaves the shop on product 8.
            pictures.Add(shop._image!.Sprite?.Name);
            rig.Click(shop._right);
        }

        Assert.Equal(8, shop.CurrentId);
        Assert.Equal(PowerUpTemplates.Products.Select(p => (string?)p.Name), pictures);
        Assert.True(shop._left.IsInteractable);
        Assert.False(shop._right.IsInteractable);
        rig.Click(shop._left);
        Assert.Equal(7, shop.CurrentId);
    }

    /// <summary>
    /// The stock ends at 99, so 98 can still grow and 99 refuses the sale. A price of 12.5 needs a
    /// balance that covers it in full, so 12 coins are too few, yet it charges only 12: 13 coins
    /// leave 1.
    /// </summary>
    [Theory]
    [InlineData(150f, 150, 0, true, 0, 1)]
    [InlineData(150f, 149, 0, false, 149, 0)]
    [InlineData(150f, 1000, 99, false, 1000, 99)]
    [InlineData(150f, 1000, 98, true, 850, 99)]
    [InlineData(12.5f, 12, 0, false, 12, 0)]
    [InlineData(12.5f, 13, 0, true, 1, 1)]
    public void ABuyTradesTheWholeCoinsOfThePriceForOneUnitWhileTheBalanceAndTheStockAllowIt(float price, int coins, int stock, bool buyable, int coinsAfter, int stockAfter)
    {
        using var rig = Started();
        // Product 1 is the one the shop opens on and sells Moves, the stock that this test sets
        // and reads.
        GameLinks.Setup!.GetInternalProduct(1)!.GetBundle(1)!.Price = price;
        var player = Player(rig);
        player.Coins = coins;
        player.SetPowerUpStock(PowerUpTypes.Moves, (byte)stock);
        rig.Open<PowerUpStoreSceneController>(GameSceneNames.PowerUpStore);
        var shop = Shop(rig);
        Assert.Equal(buyable, shop._buy!.IsInteractable);

        // The click is made in the refused rows too, where coins and stock must stay as they were.
        rig.Click(shop._buy);

        Assert.Equal(coinsAfter, player.Coins);
        Assert.Equal(stockAfter, player.GetPowerUpStock(PowerUpTypes.Moves));
        Assert.Equal(stockAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), shop._stock!.Text);
    }

    /// <summary>
    /// The first row has coins enough but a full stock; the second has room but fewer coins than
    /// the price of 150.
    /// </summary>
    [Theory]
    [InlineData(1000, 99)]
    [InlineData(100, 0)]
    public void ABuyBeforeTheButtonHasCaughtUpWithAGiftOrASpendChargesNothing(int coinsNow, int stockNow)
    {
        using var rig = Started();
        var player = Player(rig);
        player.Coins = 1000;
        rig.Open<PowerUpStoreSceneController>(GameSceneNames.PowerUpStore);
        var shop = Shop(rig);
        Assert.True(shop._buy!.IsInteractable);

        player.Coins = coinsNow;
        player.SetPowerUpStock(PowerUpTypes.Moves, (byte)stockNow);
        // No frame has run since the change, so the button has not yet followed it. The handler
        // must therefore test the balance and the stock again itself.
        shop.OnBuyClickEvent(shop._buy);

        Assert.Equal(coinsNow, player.Coins);
        Assert.Equal(stockNow, player.GetPowerUpStock(PowerUpTypes.Moves));

        // Without a click the button follows the balance and the stock, back and forth.
        player.Coins = 1000;
        player.SetPowerUpStock(PowerUpTypes.Moves, 0);
        // One frame is enough for the button to catch up with the player's data.
        rig.Frames();
        Assert.True(shop._buy.IsInteractable);
        player.Coins = coinsNow;
        player.SetPowerUpStock(PowerUpTypes.Moves, (byte)stockNow);
        rig.Frames();
        Assert.False(shop._buy.IsInteractable);
    }

    [Fact]
    public void LeavingReportsEachPowerUpBoughtOnceWithTheStockAfterTheLastUnit()
    {
        using var rig = Started();
        var player = Player(rig);
        player.Coins = 5000;
        player.SetPowerUpStock(PowerUpTypes.Bomb, 3);
        rig.Open<PowerUpStoreSceneController>(GameSceneNames.PowerUpStore);
        var shop = Shop(rig);
        Browse(rig, shop, PowerUpTypes.Cross);
        rig.Click(shop._buy!);
        // Bomb is the product after Cross, so the two buys that follow are both of Bomb.
        rig.Click(shop._right!);
        rig.Click(shop._buy!);
        rig.Click(shop._buy!);

        // The purchases are reported on leaving, so the scene must have closed before the records
        // are read.
        rig.Escape();
        rig.RunUntilClosed(GameSceneNames.PowerUpStore);

        var acquired = ((LocalAnalyticsService)rig.Host.Analytics).Records.Where(r => r.Kind == "item_acquired")
            .Select(r => ($"{r.Fields["item"]}", (double)r.Fields["amount"]!, (double)r.Fields["balance"]!, $"{r.Fields["currency"]} {r.Fields["context"]} {r.Fields["itemType"]}"))
            .OrderBy(r => r.Item1);
        // Bomb starts at 3 and gains 2, which gives one record with amount 2 and balance 5.
        // Sorting by name keeps the check free of the order in which the records were written.
        Assert.Equal([("Bomb", 2d, 5d, "soft internal PowerUp"), ("Cross", 1d, 1d, "soft internal PowerUp")], acquired);
        Assert.Equal(5000 - 200 - 250 - 250, player.Coins);
    }

    /// <summary>
    /// The rows leave out both parts, then only the power-up, then only the picture; either gap is
    /// enough to block the product.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AProductWhoseTemplateLacksItsPictureOrItsPowerUpIsShownWithoutAPictureAndCannotBeBought(bool withPicture, bool withPowerUp)
    {
        using var rig = Started();
        // The template must be replaced before the scene opens, so that the shop meets the bare
        // one first.
        GameLinks.Setup!.GetInternalProduct(1)!.Prefab = new Template("bare", () =>
        {
            var node = new SceneNode("bare");
            if (withPicture)
            {
                node.AddComponent<Engine.Rendering.SpriteRenderer>(r => r.Sprite = Orvandel.Gravelisk.Media.GameArt.Sprite(rig.Host, "powerup_moves"));
            }

            if (withPowerUp)
            {
                node.AddComponent<PowerUpPrefabScript>();
            }

            return node;
        });
        Player(rig).Coins = 1000;
        rig.Open<PowerUpStoreSceneController>(GameSceneNames.PowerUpStore);
        var shop = Shop(rig);

        shop.OnBuyClickEvent(shop._buy!);
        rig.Frames(3);

        // The picture is withheld even in the row that has one, because its power-up is missing.
        Assert.Null(shop._image!.Sprite);
        Assert.False(shop._buy!.IsInteractable);
        Assert.Equal(1000, Player(rig).Coins);
        // The buy attempt and the extra frames must not repeat the message.
        Assert.Equal(1, rig.Count("The product 'Moves' on 'PowerUpShopController' has no picture or no power-up on its template"));
    }

    /// <summary>
    /// Runs until the menu is the root scene, so that the profilers and the game setup are there
    /// for the tests to change.
    /// </summary>
    private static GameRig Started()
    {
        var rig = new GameRig(GameRig.FolderWithLanguage());
        rig.RunUntilRoot(GameSceneNames.Menu);
        return rig;
    }

    private static PlayerProfiler.PlayerProfilerData Player(GameRig rig) => rig.Manager.GetPlayerProfiler()!.Data;

    private static PowerUpShopController Shop(GameRig rig) => rig.Find<PowerUpShopController>()!;

    /// <summary>
    /// Browses to the right only, so a product before the current one is not reached. Ids start at
    /// 1, hence the + 1 on the array index; a type that is not listed gives 0 and no click.
    /// </summary>
    private static void Browse(GameRig rig, PowerUpShopController shop, PowerUpTypes type)
    {
        var id = Array.FindIndex(PowerUpTemplates.Products, p => p.Type == type) + 1;
        while (shop.CurrentId < id)
        {
            rig.Click(shop._right!);
        }
    }
}
