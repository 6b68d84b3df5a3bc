using System.Globalization;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.InApps;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.InAppStoreScene;

/// <summary>
/// One coin bundle of the in-app store: the coins it grants, the store's price and a buy button that asks the
/// purchases manager for the bundle a moment after the click. A bundle whose coins would take the balance past
/// its cap cannot be bought until the balance is lower again.
/// </summary>
public sealed class InAppPanelController : ControllerBase
{
    internal InAppProductSetup? _inApp;
    internal UIButtonController? _buyButton;
    internal Label? _amountText;
    internal Label? _priceText;
    internal bool _isButtonClicked;
    internal float _elapsedTime;
    internal float _wait = 0.25f;

    private bool _isHooked;
    private bool _isCapped;

    /// <summary>Whether the balance leaves no room for the bundle's coins.</summary>
    public bool IsCapped => _isCapped;

    public void OnBuyClickEvent(UIButtonController sender) => _isButtonClicked = true;

    protected override void OnAwakeExecuting()
    {
        var name = nameof(InAppPanelController);
        if (_inApp is null)
        {
            GameException.LogException(this, true, "reference", "No in-app product assigned on '{0}'.", name);
            return;
        }

        var product = Factory.GetManager<InAppsManager>()?.GetProduct(_inApp);
        string? failure = product is null ? "In-App product '{0}' not found on '{1}'"
            : _buyButton is null || !Exists(_buyButton) ? "No button assigned to '{0}' to trigger the buying process."
            : _amountText is null || !Exists(_amountText) ? "No text field assigned to '{0}' for bundle's quantity."
            : _priceText is null || !Exists(_priceText) ? "No text field assigned to '{0}' for bundle's price." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, product is null ? [_inApp.GlobalId, name] : [name]);
            return;
        }

        _amountText!.Text = _inApp.Value.ToString(CultureInfo.InvariantCulture);
        _priceText!.Text = string.Format(CultureInfo.InvariantCulture, "{0}", product!.Metadata.LocalizedPriceString);
        _buyButton!.IsInteractable = true;
        _buyButton.OnClickEvent -= OnBuyClickEvent;
        _buyButton.OnClickEvent += OnBuyClickEvent;
        _isHooked = true;
    }

    protected override void OnDestroyExecuting()
    {
        _isButtonClicked = false;
        _buyButton.Dismiss(this);
        _amountText.Dismiss(this);
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        if (!_isHooked)
        {
            return;
        }

        FollowCap();
        if (!_isButtonClicked)
        {
            return;
        }

        _elapsedTime += Host.Time.DeltaTime;
        if (_elapsedTime < _wait)
        {
            return;
        }

        _elapsedTime = 0f;
        _isButtonClicked = false;
        if (!_isCapped)
        {
            Factory.GetManager<InAppsManager>()?.Purchase(_inApp);
        }
    }

    /// <summary>The buy button follows the balance: off while the bundle's coins would pass the cap, told once each time it goes off.</summary>
    private void FollowCap()
    {
        var coins = GameLinks.Player is { } player && Exists(player) ? player.Data.Coins : 0;
        var capped = coins > PlayerProfiler.PlayerProfilerData.MaximumCoinStockAmount - _inApp!.Value;
        if (capped == _isCapped)
        {
            return;
        }

        _isCapped = capped;
        _buyButton!.IsInteractable = !capped;
        if (capped)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Bundle '{0}' cannot be bought on '{1}': its {2} coins would take the balance past {3}.", _inApp.GlobalId, nameof(InAppPanelController), _inApp.Value, PlayerProfiler.PlayerProfilerData.MaximumCoinStockAmount);
        }
    }
}
