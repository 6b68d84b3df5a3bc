/*
 * Ties one power-up button to the player's stock and to the action behind it. A click switches the
 * button off and raises OnPowerUpRequestedEvent; nothing is spent until a listener calls
 * FirePowerUp, which takes a unit and starts the action. The action's ended event then decides
 * whether that unit is returned or kept, and OnPowerUpEndedEvent follows once all flags are
 * settled. ReturnKeptStock is the late refund, for a unit the ended action had kept. Between these
 * steps the update redraws the number when the watched stock changes.
 */
using Engine.Rendering;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Profiles;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// A power-up button: shows the player's stock of its power-up, asks the playing behaviour when pressed, and,
/// when told to fire, takes a unit and runs its action. An action that handed nothing to the board gives the
/// unit back, so a power-up that did nothing costs nothing.
/// </summary>
public sealed class MatchPowerUpHandler : EntityHandlerBase
{
    internal PowerUpTypes _primaryType = PowerUpTypes.Moves;
    internal PowerUpTypes _secondaryType = PowerUpTypes.Moves;
    internal bool _consumesMove = true;
    internal Label? _countTextField;
    internal UIButtonController? _powerButton;
    internal PowerUpActionBase? _action;
    internal bool _isPowerUpBeingExecuted;
    internal Sprite? _alternativeImage;
    internal Sprite? _primaryImage;
    internal PowerUpStock? _powerUpStock;
    internal byte _lastStockDisplayed;

    /// <summary>
    /// True from the moment FirePowerUp takes a unit until the action ends; it stays false for a
    /// free shot or an empty stock.
    /// </summary>
    private bool _hasTakenStock;
    /// <summary>
    /// True after an action that handed something over has ended with its unit spent; this is what
    /// ReturnKeptStock may still undo.
    /// </summary>
    private bool _hasKeptStock;

    public event OnPowerUpHandler? OnPowerUpRequestedEvent;

    public event OnPowerUpHandler? OnPowerUpEndedEvent;

    public bool ConsumesMove => _consumesMove;

    public bool IsPowerUpBeingExecuted => _isPowerUpBeingExecuted;

    public Image? Image { get; private set; }

    public PowerUpTypes ActiveType { get; private set; }

    public bool CanActivate { get; private set; }

    /// <summary>The result code of the action's last execution, read by the playing behaviour when the ended event comes.</summary>
    public int LastResultCode { get; private set; }

    public bool IsTargetBased => _action is not null && _action.IsTargetBased;

    public bool IsBoardAffectedWhenFired => _action is not null && _action.IsBoardAffectedWhenFired;

    public bool IsTargetValid(BoardCellHandler? target) => IsTargetBased && _action!.IsTargetValid(target);

    /// <summary>
    /// Gives back the unit the last execution took and kept, when the playing behaviour finds that none of its
    /// cells reached the board; nothing when it took none (a bat's free shot) or already gave it back.
    /// </summary>
    public void ReturnKeptStock()
    {
        if (!_hasKeptStock)
        {
            return;
        }

        // Cleared before the refund, so a second call returns at the check above and one unit
        // can't come back twice.
        _hasKeptStock = false;
        PlayerData?.IncreasePowerUpStock(ActiveType, 1);
        SetButtonState();
    }

    public void Prepare(bool useSecondary)
    {
        ActiveType = useSecondary ? _secondaryType : _primaryType;
        if (Image is not null)
        {
            // _primaryImage is read from the Image at awake, so the awake must have run before a
            // switch back can restore the first sprite.
            Image.Sprite = useSecondary ? _alternativeImage : _primaryImage;
        }

        SetButtonState();
    }

    public void SetInteraction(ActivationStates state)
    {
        if (state == ActivationStates.On)
        {
            CanActivate = true;
            // Switching on still depends on the stock: with a count of 0 the button stays
            // non-interactable although CanActivate is true.
            SetButtonState();
            return;
        }

        CanActivate = false;
        if (_powerButton is not null)
        {
            _powerButton.IsInteractable = false;
        }
    }

    public void FirePowerUp(BoardCellHandler? targetCell, bool skipStockChange)
    {
        if (_action is null || !Exists(_action))
        {
            return;
        }

        var type = ActiveType;
        _isPowerUpBeingExecuted = true;
        // A new execution ends the chance to return the previous one's unit.
        _hasKeptStock = false;
        var data = PlayerData;
        // The action runs even when no unit is taken; the flag only records whether there is one
        // to give back. With a stock of 3, firing leaves 2: NothingHandedOverCode brings it to 3
        // again, while HandedOverCode leaves 2 and lets ReturnKeptStock restore the third later.
        _hasTakenStock = !skipStockChange && data is not null && data.GetPowerUpStock(type) > 0;
        if (_hasTakenStock)
        {
            data!.DecreasePowerUpStock(type, 1);
        }

        // Shows the reduced number at once, or 0 when there is no player data.
        WriteCount(data?.GetPowerUpStock(type) ?? 0);
        _action.Execute(targetCell);
    }

    protected override void OnAwakeExecuting()
    {
        Image = GetComponent<Image>();
        if (Image is null)
        {
            GameException.LogException(this, false, "reference", "No image component found on '{0}'.", GetType().Name);
            return;
        }

        if (_powerButton is null || !Exists(_powerButton))
        {
            GameException.LogException(this, false, "reference", "No button set for '{0}' to trigger the power-up.", GetType().Name);
            return;
        }

        if (_action is null || !Exists(_action))
        {
            GameException.LogException(this, false, "reference", "No action set for '{0}' to execute the power-up.", GetType().Name);
            return;
        }

        _primaryImage = Image.Sprite;
        // Removing the handler before adding it keeps a single subscription if the awake runs
        // again; a double one would raise each request twice.
        _powerButton.OnClickEvent -= OnButtonClickedEvent;
        _powerButton.OnClickEvent += OnButtonClickedEvent;
        _action.OnActionExecutionEndedEvent -= OnActionExecutionEndedEvent;
        _action.OnActionExecutionEndedEvent += OnActionExecutionEndedEvent;
        ActiveType = _primaryType;
        SetButtonState();
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        // Catches stock changes made elsewhere, by comparing the count with the last one drawn
        // here.
        if (_powerUpStock is not { } stock || stock.Count == _lastStockDisplayed)
        {
            return;
        }

        WriteCount(stock.Count);
        _lastStockDisplayed = stock.Count;
        // While interaction is off only the number is refreshed, since SetButtonState would make
        // the button pressable again.
        if (CanActivate)
        {
            SetButtonState();
        }
    }

    protected override void OnDestroyExecuting()
    {
        _action.Dismiss(this);
        _powerButton.Dismiss(this);
        OnPowerUpRequestedEvent = null;
        OnPowerUpEndedEvent = null;
        _powerUpStock = null;
    }

    private static PlayerProfiler.PlayerProfilerData? PlayerData => GameLinks.Player is { } player && Exists(player) ? player.Data : null;

    private void SetButtonState()
    {
        // Fetched anew each time because ActiveType may have changed; the update then watches this
        // same stock object. Missing player data gives a count of 0 and a disabled button.
        _powerUpStock = PlayerData?.GetPowerUp(ActiveType);
        var count = _powerUpStock?.Count ?? 0;
        WriteCount(count);
        if (_powerButton is not null)
        {
            _powerButton.IsInteractable = count >= 1;
        }
    }

    private void WriteCount(byte count)
    {
        if (_countTextField is not null && Exists(_countTextField))
        {
            _countTextField.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void OnButtonClickedEvent(UIButtonController sender)
    {
        if (!IsEnabled || _isPowerUpBeingExecuted || !sender.IsEnabled || sender.Handler is not { IsEnabled: true })
        {
            return;
        }

        // Done before the event, so a listener that switches interaction back on during the call
        // has the last word.
        SetInteraction(ActivationStates.Off);
        OnPowerUpRequestedEvent?.Invoke(this);
    }

    private void OnActionExecutionEndedEvent(IAction sender, int resultCode)
    {
        LastResultCode = resultCode;
        if (resultCode == PowerUpActionBase.NothingHandedOverCode && _hasTakenStock)
        {
            PlayerData?.IncreasePowerUpStock(ActiveType, 1);
        }

        // Computed before _hasTakenStock is cleared below, as it needs that flag; a refunded unit
        // is never marked as kept.
        _hasKeptStock = _hasTakenStock && resultCode != PowerUpActionBase.NothingHandedOverCode;
        _hasTakenStock = false;
        SetButtonState();
        _isPowerUpBeingExecuted = false;
        if (_powerButton is { IsSwitchingColorsOnPressed: true })
        {
            _powerButton.SetColorToUse(true);
        }

        // Raised last, so listeners find LastResultCode set and the execution flag down, and can
        // call ReturnKeptStock straight away.
        OnPowerUpEndedEvent?.Invoke(this);
    }
}
