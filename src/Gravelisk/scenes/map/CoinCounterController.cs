using System.Globalization;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>Shows the player's coins as seven digits, rewritten only when they change.</summary>
public sealed class CoinCounterController : ControllerBase
{
    public const string CoinsFormat = "0000000";

    internal Label? _coinsTextField;
    internal UIButtonController? _buyCoinsButton;
    internal SceneToLoad? _buyCoinsStoreScene;
    internal PlayerProfiler? _playerProfiler;
    internal int _lastDisplayedCoins;

    // Held from creation: the profile keeps one data object, and asking the profile for it each frame would allocate.
    private PlayerProfiler.PlayerProfilerData? _data;

    protected override void OnAwakeExecuting()
    {
        if (_coinsTextField is null || !Exists(_coinsTextField))
        {
            GameException.LogException(this, true, "reference", "No text field attached to {0} for coins.", nameof(CoinCounterController));
            return;
        }

        if (_buyCoinsButton is null || !Exists(_buyCoinsButton) || _buyCoinsStoreScene is null)
        {
            GameException.LogException(this, true, "reference", "No button or scene attached to {0} to buy coins.", nameof(CoinCounterController));
            return;
        }

        _playerProfiler ??= GameLinks.Player;
        _data = _playerProfiler is not null && Exists(_playerProfiler) ? _playerProfiler.Data : null;
    }

    protected override void OnDestroyExecuting()
    {
        _buyCoinsButton.Dismiss(this);
        _coinsTextField = null;
        _playerProfiler = null;
        _data = null;
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        if (_playerProfiler is null || !Exists(_playerProfiler) || _data is null || _coinsTextField is null)
        {
            return;
        }

        ShowCoins(_coinsTextField, _data.Coins, ref _lastDisplayedCoins);
    }

    /// <summary>
    /// Writes the coins into the label as seven digits when they differ from the value last written (which
    /// starts at 0, so a balance of 0 leaves the scene's own text); the stores' balances share it.
    /// </summary>
    internal static void ShowCoins(Label label, int coins, ref int lastShown)
    {
        if (coins == lastShown)
        {
            return;
        }

        lastShown = coins;
        label.Text = coins.ToString(CoinsFormat, CultureInfo.InvariantCulture);
    }
}
