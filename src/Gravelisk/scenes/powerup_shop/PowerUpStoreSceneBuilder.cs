/*
 * Lays the shop out in code and hands the finished widgets to two controllers. Build needs a
 * running host and registers the product templates on it, then makes one canvas that holds both
 * the panel and the coin offer. The product widgets go to PowerUpShopController, which sits on the
 * panel and keeps them in step with the player's data. The close button and the offer go to
 * PowerUpStoreSceneController, which shows the offer and closes the scene.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

/// <summary>
/// Builds the power-up shop: a coffin-wood panel with the balance, the product between its two arrows with its
/// name, the units owned and the price, the buy button with the purchase sound and the close button; under the
/// panel, the coin offer for a video with its speech bubble.
/// </summary>
public static class PowerUpStoreSceneBuilder
{
    public const string SceneName = GameSceneNames.PowerUpStore;

    /// <summary>The coin offer's place in its analytics events.</summary>
    public const string CoinOfferPlace = "OnPowerUpStore";

    public static readonly Vector2 PanelSize = new(480f, 660f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The power-up shop is built by a running host.");
        // Repeated visits are harmless here, since a name the host already holds is skipped.
        PowerUpTemplates.Register(host);
        var kit = new MatchPanelsBuilder.Kit(host);
        var canvas = OverlaySceneParts.Canvas(kit, scene, "ShopCanvas");
        var panel = OverlaySceneParts.Panel(kit, canvas, "Shop", GameArt.Sliced(GameArt.Sprite(host, "shop_frame")), PanelSize);
        var group = panel.AddComponent<UIGroupController>(g => g._id = "Shop Buttons");
        OverlaySceneParts.LocalizedLabel(kit, panel, "Title", "shop_title", 58f, 0f, 340f, 60f, 40f).Color = MatchPanelsBuilder.Bone;
        var close = OverlaySceneParts.IconButton(kit, panel, group, "Close", GameArt.Sprite(host, "icon_close"), 46f, 192f, 72f);
        var balance = kit.Counter(panel, "Balance", 120f, 0f, kit.Coin, 240f);
        // This text has to read as zero: the shop controller's last fetched balance starts at 0
        // and the label is rewritten when the coins differ from it, so a player without coins
        // keeps what is written here.
        balance.Text = "0000000";

        var left = OverlaySceneParts.IconButton(kit, panel, group, "Left", GameArt.Sprite(host, "icon_arrow_left"), 290f, -180f, 84f);
        var right = OverlaySceneParts.IconButton(kit, panel, group, "Right", GameArt.Sprite(host, "icon_arrow_right"), 290f, 180f, 84f);
        var image = kit.Top(panel, "Picture", 290f, 0f, 200f, 200f).AddComponent<Image>(i => i.RaycastTarget = false);
        var name = kit.Text(kit.Top(panel, "Name", 420f, 0f, 400f, 56f), string.Empty, 36f, TextAlignment.Center);
        name.AutoSize = true;
        name.Color = MatchPanelsBuilder.Bone;
        OverlaySceneParts.LocalizedLabel(kit, panel, "Owned", "shop_owned", 476f, -50f, 180f, 44f, 26f);
        var stock = kit.Text(kit.Top(panel, "Stock", 476f, 90f, 80f, 44f), "0", 30f, TextAlignment.Center);
        stock.Color = MatchPanelsBuilder.Moss;
        var price = kit.Counter(panel, "Price", 532f, 0f, kit.Coin, 190f);
        price.Color = MatchPanelsBuilder.Ember;
        // The vertical place is a distance from the panel's top turned into an offset from its
        // middle: half of 660 is 330, so 604 becomes -(604 - 330) = -274.
        var buy = kit.Button(panel, group, "Buy", "shop_buy", 0f, -(604f - (PanelSize.Y / 2f)), MatchPanelsBuilder.Moss, width: 220f);
        // Falls back to the ordinary click when the purchase sound is not found.
        buy._soundClips = [SceneParts.Sound(host, "shop_purchase") ?? kit.Click];

        // The references are filled in while the component is added, because the controller's
        // awake step subscribes to the three buttons and passes over any that is null.
        panel.AddComponent<PowerUpShopController>(s =>
        {
            s._buy = buy;
            s._left = left;
            s._right = right;
            s._coins = balance;
            s._name = name;
            s._stock = stock;
            s._price = price;
            s._image = image;
        });

        var bubble = MatchPanelsBuilder.Bubble(kit, canvas);
        var offer = MatchPanelsBuilder.CoinOffer(kit, canvas, bubble, CoinOfferPlace);
        var offerRect = offer.Node.GetComponent<RectTransform>()!;
        // Both anchors sit at the middle of the canvas's bottom edge, so the offer keeps its
        // height of 88 above that edge whatever the canvas's size.
        offerRect.AnchorMin = offerRect.AnchorMax = new Vector2(0.5f, 0f);
        offerRect.AnchoredPosition = new Vector2(0f, 88f);
        // Starts inactive; the scene controller activates it once its start routine has waited a
        // frame.
        offer.Node.SetActive(false);

        OverlaySceneParts.Controller<PowerUpStoreSceneController>(scene, c =>
        {
            c._closeStoreButton = close;
            c._coinOfferController = offer;
        });
    }
}
