using System.Globalization;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;
using Orvandel.Core.Controllers;
using Orvandel.Core.InApps;
using Orvandel.Gravelisk.Profiles;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.SaveLoop;

/// <summary>
/// The child's player, saved on every change through the game's player profile: a heartbeat change each
/// frame keeps it saving, and coins come either as push gifts from the inbox (each acknowledged once a save
/// holds it, as the game manager does) or as purchases granted through the purchases manager, which confirms
/// each to the store once a save holds it.
/// </summary>
public sealed class CoinsLoop : ControllerBase
{
    /// <summary>The one product the child buys, again and again: one coin.</summary>
    public const string CoinProduct = "coin.one";

    public const string Catalogue = """{ "products": [ { "storeId": "coin.one", "title": "Coin", "price": "€0.01" } ] }""";

    internal KillMode _mode;
    internal PlayerProfiler? _player;
    internal LocalMessaging? _inbox;

    private readonly InAppProductSetup _product = new()
    {
        Name = "Coin",
        GlobalId = CoinProduct,
        Value = 1,
        Identifiers = [new InAppIdSetup { Store = new InAppStoreSetup { StoreId = nameof(AppStore.GenericStore) }, IdInStore = CoinProduct }],
    };

    private bool _isStoreStarted;
    private bool _isBuying;
    private byte _heartbeat;

    /// <summary>The push message's gift of coins, "c:N"; anything else gives none.</summary>
    public static int GiftCoins(IReadOnlyDictionary<string, string>? data)
        => data is not null && data.TryGetValue("gk_pm_gifts", out var gifts) && gifts.StartsWith("c:", StringComparison.Ordinal)
            && int.TryParse(gifts.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) ? coins : 0;

    protected override void OnAwakeExecuting()
    {
        if (_inbox is not null)
        {
            _inbox.MessageReceived += OnGift;
        }
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        if (_player is not { HasLoadedDataOnce: true } player)
        {
            return;
        }

        player.Data.SetPowerUpStock(PowerUpTypes.Moves, _heartbeat = (byte)((_heartbeat + 1) % MaximumPowerUpStockAmount));
        if (_mode == KillMode.Gift)
        {
            _inbox?.CheckInbox();
        }
        else if (_mode == KillMode.Purchase && Orvandel.Core.Factory.GetManager<InAppsManager>() is { } store)
        {
            Buy(store, player);
        }
    }

    protected override void OnDestroyExecuting()
    {
        if (_inbox is not null)
        {
            _inbox.MessageReceived -= OnGift;
        }
    }

    private void OnGift(PushMessage? message)
    {
        if (message is null || _player is not { } player)
        {
            return;
        }

        player.Data.Coins += GiftCoins(message.Data);
        player.RunWhenSaved(message.Acknowledge);
    }

    private void Buy(InAppsManager store, PlayerProfiler player)
    {
        if (!_isStoreStarted)
        {
            _isStoreStarted = true;
            store.GrantProfile = player;
            // One purchase at a time, as a player buys: the next once the store has this one's confirmation.
            store.OnInAppTransactionSucceedsEvent += (_, _) =>
            {
                player.Data.Coins += 1;
                player.RunWhenSaved(() => _isBuying = false);
                return true;
            };
            store.OnInAppTransactionFailsEvent += (_, _, _) => _isBuying = false;
            store.InitializeService([_product]);
        }

        if (store.IsServiceInitialized && !_isBuying)
        {
            _isBuying = true;
            store.Purchase(_product);
        }
    }

    /// <summary>The purchase dialog of a player who buys whatever is offered.</summary>
    public sealed class ConfirmingPrompt : IPurchasePrompt
    {
        public Task<PurchaseChoice> AskAsync(Product product) => Task.FromResult(PurchaseChoice.Confirm);
    }
}
