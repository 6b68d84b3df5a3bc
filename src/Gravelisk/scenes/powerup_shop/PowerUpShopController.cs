using System.Globalization;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MapScene;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

/// <summary>
/// The power-up shop's panel: one product of the game setup at a time, browsed with the arrows, with its
/// picture, name, price, the player's stock of it and the coin balance; the buy button trades the price for one
/// unit. The button follows the balance and the stock every frame, and a buy checks both again before it
/// charges, so coins are never taken for a unit the stock cannot hold. The units bought are reported when the
/// shop goes.
/// </summary>
public sealed partial class PowerUpShopController : ControllerBase
{
    public const string AcquisitionType = "soft";
    public const string TransactionContext = "internal";
    public const string ItemType = "PowerUp";

    internal UIButtonController? _buy;
    internal UIButtonController? _left;
    internal UIButtonController? _right;
    internal Label? _coins;
    internal Label? _name;
    internal Label? _stock;
    internal Label? _price;
    internal Image? _image;
    internal bool _isBuyingLocked;
    internal bool _doInitialize;
    internal List<TransactionSummary>? _transactions;
    internal int _lastCoinsFetched;

    private readonly Dictionary<int, ProductLook> _looks = [];
    private int _lastStockShown = -1;

    public int CurrentId { get; private set; }

    public IReadOnlyList<TransactionSummary> Transactions => _transactions ?? [];

    /// <summary>Shows product <paramref name="id"/> of the game setup; an id outside the list changes nothing.</summary>
    public void SetProductToVisualize(int id)
    {
        if (GameLinks.Setup is not { } setup || setup.GetInternalProduct(id) is not { } product)
        {
            return;
        }

        CurrentId = id;
        SetInteractable(_left, id > 1);
        SetInteractable(_right, id < setup.InternalProductCount);
        var price = Price(product);
        if (_price is not null)
        {
            _price.Text = price.ToString(CultureInfo.InvariantCulture);
        }

        if (_name is not null)
        {
            if (product.LocalizedName?.CurrentData is { } entry)
            {
                _name.Text = entry.TextToShow;
                _name.Font = entry.Font;
            }
            else
            {
                _name.Text = (product.Name ?? string.Empty).ToUpperInvariant();
            }
        }

        var look = LookOf(id, product);
        if (_image is not null)
        {
            _image.Sprite = look.Picture;
            _image.Enabled = look.Picture is not null;
        }

        _lastStockShown = -1;
        FollowPlayer();

        // For the scripts that play the shop through the window.
        GameException.LogMessage(this, "Note", "The power-up shop shows '{0}', {1} of {2}.", product.Name ?? string.Empty, id, setup.InternalProductCount);
    }

    public void OnMoveClickEvent(UIButtonController sender)
    {
        if (sender == _left)
        {
            SetProductToVisualize(CurrentId - 1);
        }
        else if (sender == _right)
        {
            SetProductToVisualize(CurrentId + 1);
        }
    }

    public void OnBuyClickEvent(UIButtonController sender)
    {
        if (_isBuyingLocked)
        {
            return;
        }

        _isBuyingLocked = true;
        try
        {
            Buy();
        }
        finally
        {
            _isBuyingLocked = false;
        }
    }

    /// <summary>The player's coins, written into the balance when they differ from what it shows.</summary>
    public int GetCurrentCoins(PlayerProfiler.PlayerProfilerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var coins = data.Coins;
        if (_coins is not null)
        {
            var shown = _lastCoinsFetched;
            CoinCounterController.ShowCoins(_coins, coins, ref shown);
        }

        return coins;
    }

    protected override void OnAwakeExecuting()
    {
        _doInitialize = true;
        _transactions = [];
        if (_buy is not null)
        {
            _buy.OnClickEvent -= OnBuyClickEvent;
            _buy.OnClickEvent += OnBuyClickEvent;
        }

        foreach (var arrow in new[] { _left, _right })
        {
            if (arrow is not null)
            {
                arrow.OnClickEvent -= OnMoveClickEvent;
                arrow.OnClickEvent += OnMoveClickEvent;
            }
        }
    }

    protected override void OnDestroyExecuting()
    {
        foreach (var summary in _transactions ?? [])
        {
            GameAnalytics.Send(a => a.ItemAcquired(AcquisitionType, TransactionContext, summary.Amount, summary.Type.ToString(), summary.Stock, ItemType));
        }

        _transactions = null;
        foreach (var held in new object?[] { _buy, _left, _right, _coins, _name, _stock, _price })
        {
            held.Dismiss(this);
        }

        _image = null;
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        if (_doInitialize)
        {
            _doInitialize = false;
            CurrentId = 1;
            SetProductToVisualize(1);
            return;
        }

        FollowPlayer();
    }

    private static float Price(Gravelisk.InAppProductDefinition product) => product.GetBundle(1)?.Price ?? 0f;

    private static void SetInteractable(UIButtonController? button, bool isInteractable)
    {
        if (button is not null && Exists(button))
        {
            button.IsInteractable = isInteractable;
        }
    }

    private static PlayerProfiler.PlayerProfilerData? PlayerData => GameLinks.Player is { } player && Exists(player) ? player.Data : null;

    private void Buy()
    {
        if (PlayerData is not { } data || GameLinks.Setup?.GetInternalProduct(CurrentId) is not { } product
            || LookOf(CurrentId, product).Type is not { } type)
        {
            return;
        }

        // The button may not have caught up with a gift or a save that changed the balance or the stock.
        var price = Price(product);
        if (!CanBuy(data, type, price))
        {
            FollowPlayer();
            return;
        }

        data.Coins -= (int)MathF.Floor(price);
        data.IncreasePowerUpStock(type, 1);
        SetProductToVisualize(CurrentId);
        var summary = _transactions?.Find(t => t.Type == type);
        if (summary is null)
        {
            summary = new TransactionSummary(type);
            _transactions?.Add(summary);
        }

        summary.Amount++;
        summary.Stock = data.GetPowerUpStock(type);
        GameException.LogWarning(this, PriorityLevels.Lowest, "Player has bought one unit of '{0}' power-up on '{1}'.", product.Name ?? string.Empty, nameof(PowerUpShopController));
    }

    private static bool CanBuy(PlayerProfiler.PlayerProfilerData data, PowerUpTypes type, float price)
        => data.GetPowerUp(type) is not null && data.Coins >= price && data.GetPowerUpStock(type) < MaximumPowerUpStockAmount;

    /// <summary>The balance, the stock and the buy button, as the player's data stand now.</summary>
    private void FollowPlayer()
    {
        if (PlayerData is not { } data)
        {
            return;
        }

        _lastCoinsFetched = GetCurrentCoins(data);
        if (GameLinks.Setup?.GetInternalProduct(CurrentId) is not { } product)
        {
            return;
        }

        var type = LookOf(CurrentId, product).Type;
        var stock = type is { } kind ? data.GetPowerUpStock(kind) : 0;
        if (stock != _lastStockShown && _stock is not null)
        {
            _lastStockShown = stock;
            _stock.Text = stock.ToString(CultureInfo.InvariantCulture);
        }

        SetInteractable(_buy, type is { } buyable && CanBuy(data, buyable, Price(product)));
    }

    /// <summary>The picture and power-up of a product's template, read once; a template without either is told once and cannot be bought.</summary>
    private ProductLook LookOf(int id, Gravelisk.InAppProductDefinition product)
    {
        if (_looks.TryGetValue(id, out var look))
        {
            return look;
        }

        Sprite? picture = null;
        PowerUpTypes? type = null;
        if (product.Prefab is { } template)
        {
            var node = EngineObject.Instantiate(template);
            picture = (node.GetComponent<SpriteRenderer>() ?? node.GetComponentInChildren<SpriteRenderer>(includeInactive: true))?.Sprite;
            type = (node.GetComponent<PowerUpPrefabScript>() ?? node.GetComponentInChildren<PowerUpPrefabScript>(includeInactive: true))?.Id;
            EngineObject.DestroyImmediate(node);
        }

        if (picture is null || type is null)
        {
            GameException.LogWarning(this, PriorityLevels.High, "The product '{0}' on '{1}' has no picture or no power-up on its template: it is shown without a picture and cannot be bought.", product.Name ?? string.Empty, nameof(PowerUpShopController));
            picture = null;
            type = null;
        }

        look = new ProductLook(picture, type);
        _looks[id] = look;
        return look;
    }

    private readonly record struct ProductLook(Sprite? Picture, PowerUpTypes? Type);
}
