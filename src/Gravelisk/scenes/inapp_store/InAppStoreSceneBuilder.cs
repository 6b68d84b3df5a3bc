using System.Numerics;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.InApps;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.InAppStoreScene;

/// <summary>
/// Builds the in-app store: a gold-framed panel with the coin balance and the four coin bundles of the services
/// setup (pouch, urn, crypt hoard, mausoleum), each with its picture, name, coins and the store's price on its
/// buy button, and the close button in the panel's corner.
/// </summary>
public static class InAppStoreSceneBuilder
{
    public const string SceneName = GameSceneNames.InAppStore;

    /// <summary>The bundles shown, top to bottom: the product's id, its picture and its name's text.</summary>
    public static readonly (string ProductId, string Picture, string NameText)[] Bundles =
    [
        ("coins_pouch", "bundle_pouch", "store_coins_pouch"),
        ("coins_urn", "bundle_urn", "store_coins_urn"),
        ("coins_crypt", "bundle_hoard", "store_coins_crypt"),
        ("coins_mausoleum", "bundle_mausoleum", "store_coins_mausoleum"),
    ];

    public static readonly Vector2 PanelSize = new(500f, 800f);

    /// <summary>The first bundle's row centre below the panel's top, and the step to the next.</summary>
    public const float FirstRowY = 250f;

    public const float RowStep = 140f;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The in-app store is built by a running host.");
        var kit = new MatchPanelsBuilder.Kit(host);
        var canvas = OverlaySceneParts.Canvas(kit, scene, "StoreCanvas");
        var panel = OverlaySceneParts.Panel(kit, canvas, "Store", GameArt.Sliced(GameArt.Sprite(host, "store_frame")), PanelSize);
        var group = panel.AddComponent<UIGroupController>(g => g._id = "Store Buttons");
        OverlaySceneParts.LocalizedLabel(kit, panel, "Title", "store_title", 62f, 0f, 360f, 60f, 40f).Color = MatchPanelsBuilder.Bone;
        var balance = kit.Counter(panel, "Balance", 124f, 0f, kit.Coin, 240f);
        balance.Text = "0000000";
        var close = OverlaySceneParts.IconButton(kit, panel, group, "Close", GameArt.Sprite(host, "icon_close"), 48f, 202f, 72f);

        var services = host.DataAssets.Find<ServicesSetup>(GameModelData.ServicesSetupId);
        for (var i = 0; i < Bundles.Length; i++)
        {
            var (productId, picture, nameText) = Bundles[i];
            BundleRow(host, kit, panel, group, FirstRowY + (i * RowStep), services?.GetInAppProduct(productId), picture, nameText);
        }

        OverlaySceneParts.Controller<InAppStoreSceneController>(scene, c =>
        {
            c._coinTextField = balance;
            c._closeStoreButton = close;
            c._transactionOk = SceneParts.Sound(host, "store_success");
            c._transactionFailed = SceneParts.Sound(host, "store_failure");
        });
    }

    private static void BundleRow(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode panel, UIGroupController group, float y, InAppProductSetup? product, string picture, string nameText)
    {
        var row = kit.Top(panel, nameText, y, 0f, 440f, 124f);
        kit.Rect(row, "Picture", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(112f, 112f), new Vector2(60f, 0f))
            .AddComponent<Image>(i => i.Sprite = GameArt.Sprite(host, picture));
        var name = OverlaySceneParts.LocalizedLabel(kit, row, "Name", nameText, 34f, 50f, 300f, 44f, 26f);
        name.Color = MatchPanelsBuilder.Bone;
        var amount = kit.Counter(row, "Coins", 88f, -10f, kit.Coin, 190f);
        amount.Color = MatchPanelsBuilder.Ember;
        var buy = kit.Button(row, group, "Buy", null, 150f, -24f, MatchPanelsBuilder.Moss, width: 130f);
        var price = kit.Text(kit.Rect(buy.Node, "Price", Vector2.Zero, Vector2.One, new Vector2(-16f, 0f), new Vector2(0f, 3f)), string.Empty, 26f, TextAlignment.Center);
        price.AutoSize = true;

        // The store's answer makes it buyable; a bundle the store does not know stays as it is built.
        buy.Node.GetComponent<Button>()!.Interactable = false;
        row.AddComponent<InAppPanelController>(p =>
        {
            p._inApp = product;
            p._buyButton = buy;
            p._amountText = amount;
            p._priceText = price;
        });
    }
}
