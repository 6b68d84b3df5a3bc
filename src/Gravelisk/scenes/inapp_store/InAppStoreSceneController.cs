/*
 * Credits bought coins to the player's profile while the store is open and answers each purchase
 * with whether it was granted. The attended awake checks the assigned references and wires the
 * close button. The unattended one, a frame later, fetches the player before it subscribes to the
 * purchases manager, so a purchase handed over on subscription already finds a profile to credit.
 * The purchase handler and the per-update balance display share that profile's data, so a grant
 * needs no display call of its own.
 */
using System.Collections;
using Engine.Platform.Purchases;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.InApps;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Orvandel.Gravelisk.Scenes.InAppStoreScene;

/// <summary>
/// The in-app store over the map or the match: the coin balance, the bundles (each an <see cref="InAppPanelController"/>),
/// the coins of a completed purchase with a success sound, the failure sound, and the close button and back key.
/// It tells the purchases manager whether it granted a purchase, so one it could not grant stays pending.
/// </summary>
public sealed class InAppStoreSceneController : OverlaySceneControllerBase
{
    internal Label? _coinTextField;
    internal UIButtonController? _closeStoreButton;
    internal SoundClipDefinition? _transactionOk;
    internal SoundClipDefinition? _transactionFailed;
    internal PlayerProfiler? _playerProfiler;
    /// <summary>
    /// Passed by reference to the coin counter on each update, so its state lasts between frames.
    /// </summary>
    internal int _lastCoinsDisplayed;

    /// <summary>
    /// Kept so that destruction unsubscribes from the same manager the awake subscribed to; null
    /// until then.
    /// </summary>
    private InAppsManager? _inApps;

    public bool OnInAppTransactionSucceedsEvent(InAppsManager sender, Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        // An unknown product, one that is not consumable, or a missing player ends here with
        // false, before any coin changes.
        if (GameLinks.Services?.GetInAppProduct(product.Definition.Id) is not { ProductType: ProductType.Consumable } setup
            || _playerProfiler is not { } profiler || !Exists(profiler))
        {
            return false;
        }

        // Coins past the cap would be lost: the purchase waits for a balance that can hold them.
        var data = profiler.Data;
        // The value is taken off the cap instead of added to the balance, so no sum past the cap
        // is formed. With a cap of 1000 and a pack of 300, a balance of 700 is granted and lands
        // on the cap, while 701 is refused.
        if (data.Coins > PlayerProfiler.PlayerProfilerData.MaximumCoinStockAmount - setup.Value)
        {
            return false;
        }

        data.Coins += setup.Value;
        Play(_transactionOk);
        GameException.LogMessage(this, "Note", "The in-app store granted {0} coins of '{1}'.", setup.Value, setup.GlobalId);
        return true;
    }

    public void OnInAppTransactionFailsEvent(InAppsManager sender, Product product, PurchaseFailureReason reason)
    {
        Play(_transactionFailed);
        // Unlike the success handler, this one accepts a null product and logs an empty id for it.
        GameException.LogMessage(this, "Note", "The in-app store heard that '{0}' was not bought: {1}.", product?.Definition.Id ?? string.Empty, reason.ToString());
    }

    public void OnCloseButtonClickEvent(UIButtonController sender) => CloseScene();

    protected override void DoAwakeAttended()
    {
        base.DoAwakeAttended();
        var name = nameof(InAppStoreSceneController);
        // The first failing check picks the message; any failure returns before the close button
        // is wired.
        string? failure = _coinTextField is null || !Exists(_coinTextField) ? "No text field assigned on '{0}' for coins."
            : _transactionOk?.Clip is null || _transactionFailed?.Clip is null ? "Sounds not properly assigned on '{0}' for transactions."
            : _closeStoreButton is null || !Exists(_closeStoreButton) ? "No button assigned on '{0}' to close the scene." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        // Removing before adding keeps a single handler even if the awake runs again.
        _closeStoreButton!.OnClickEvent -= OnCloseButtonClickEvent;
        _closeStoreButton.OnClickEvent += OnCloseButtonClickEvent;
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
        _playerProfiler = GameLinks.Player;
        _inApps = Factory.GetManager<InAppsManager>();
        // Without a purchases manager the balance still shows, because the player was fetched
        // first.
        if (_inApps is null)
        {
            yield break;
        }

        // Subscribing also hands over what was bought while the store was closed.
        _inApps.OnInAppTransactionSucceedsEvent -= OnInAppTransactionSucceedsEvent;
        _inApps.OnInAppTransactionSucceedsEvent += OnInAppTransactionSucceedsEvent;
        _inApps.OnInAppTransactionFailsEvent -= OnInAppTransactionFailsEvent;
        _inApps.OnInAppTransactionFailsEvent += OnInAppTransactionFailsEvent;
        GameException.LogMessage(this, "Note", "The in-app store waits for the player.");
    }

    protected override void OnBackKeyReleasedExecuting() => CloseScene();

    protected override void OnUpdateExecuting()
    {
        // The player is null until the unattended awake has fetched it; the label is left alone
        // until then.
        if (_playerProfiler is { } profiler && Exists(profiler) && _coinTextField is not null)
        {
            CoinCounterController.ShowCoins(_coinTextField, profiler.Data.Coins, ref _lastCoinsDisplayed);
        }
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        if (_inApps is not null)
        {
            _inApps.OnInAppTransactionSucceedsEvent -= OnInAppTransactionSucceedsEvent;
            _inApps.OnInAppTransactionFailsEvent -= OnInAppTransactionFailsEvent;
            _inApps = null;
        }

        _closeStoreButton.Dismiss(this);
        _coinTextField = null;
    }

    private static void Play(SoundClipDefinition? clip)
    {
        // A missing clip or sound manager means silence, so a sound cannot stop a grant.
        if (clip?.Clip is not null)
        {
            Factory.GetManager<SoundManager>()?.Play(clip);
        }
    }
}
