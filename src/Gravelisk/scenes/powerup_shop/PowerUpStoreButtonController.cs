/*
 * Wires one button to the additive load of the scene it is given: the awake step checks both
 * references and subscribes, a click runs the flow manager's load as a routine, and the destroy
 * step dismisses the button.
 */
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

/// <summary>A map's button that opens the power-up shop over it; the map goes on meanwhile.</summary>
public sealed class PowerUpStoreButtonController : ControllerBase
{
    internal UIButtonController? _buyPowerUpButton;
    internal SceneToLoad? _buyPowerUpStoreScene;

    public void OnStoreClickEvent(UIButtonController sender)
    {
        if (_buyPowerUpStoreScene is not null && Factory.GetManager<SceneFlowManager>() is { } flow)
        {
            StartRoutine(flow.LoadAdditiveScene(_buyPowerUpStoreScene));
        }
    }

    protected override void OnAwakeExecuting()
    {
        if (_buyPowerUpButton is null || !Exists(_buyPowerUpButton) || _buyPowerUpStoreScene is null)
        {
            GameException.LogException(this, true, "reference", "No button or scene attached to {0} to buy coins.", nameof(PowerUpStoreButtonController));
            return;
        }

        // Removing the handler first leaves it subscribed once even if this step runs again;
        // subscribed twice, one click would start two loads of the shop.
        _buyPowerUpButton.OnClickEvent -= OnStoreClickEvent;
        _buyPowerUpButton.OnClickEvent += OnStoreClickEvent;
    }

    protected override void OnDestroyExecuting() => _buyPowerUpButton.Dismiss(this);

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}
