/*
 * Runs the life of the shop's scene, while buying is left to PowerUpShopController. The awake step
 * checks the references and subscribes the close button. The start routine waits a frame and
 * raises a flag, which the next update consumes to activate and reset the coin offer. The close
 * button and the back key share one handler, which puts the offer away and then closes the scene.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

/// <summary>The power-up shop's scene over the map or the match: its close button and the back key, and the coin offer, which comes up a frame after the scene starts and goes when it closes.</summary>
public sealed class PowerUpStoreSceneController : OverlaySceneControllerBase
{
    internal UIButtonController? _closeStoreButton;
    internal CoinOfferController? _coinOfferController;
    /// <summary>
    /// Raised by the start routine and lowered by the update that shows the offer, so the offer
    /// comes up once per visit.
    /// </summary>
    internal bool _doShowCoinOffer;

    public void OnCloseButtonClickEvent(UIButtonController sender)
    {
        // A second click or back key during the closing must not reset the offer or close again.
        if (IsClosing)
        {
            return;
        }

        // The offer is hidden and reset while its node is still active, and the node is switched
        // off last, before the scene starts to close.
        if (_coinOfferController is { } offer && Exists(offer))
        {
            offer.Hide();
            offer.DoReset();
            offer.Node.SetActive(false);
        }

        CloseScene();
    }

    protected override void DoAwakeAttended()
    {
        base.DoAwakeAttended();
        var name = nameof(PowerUpStoreSceneController);
        if (_closeStoreButton is null || !Exists(_closeStoreButton))
        {
            GameException.LogException(this, true, "reference", "No button assigned on '{0}' to close the scene", name);
            return;
        }

        if (_coinOfferController is null || !Exists(_coinOfferController))
        {
            GameException.LogException(this, true, "reference", "No controller has been assigned to '{0}' for the coin offer.", name);
            return;
        }

        _closeStoreButton.OnClickEvent -= OnCloseButtonClickEvent;
        _closeStoreButton.OnClickEvent += OnCloseButtonClickEvent;
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
        _doShowCoinOffer = true;
    }

    /// <summary>
    /// The handler does not read its sender, so passing a missing button here does no harm.
    /// </summary>
    protected override void OnBackKeyReleasedExecuting() => OnCloseButtonClickEvent(_closeStoreButton!);

    protected override void OnUpdateExecuting()
    {
        // A shop closed before its offer came up leaves the flag raised, and the offer stays
        // hidden.
        if (!_doShowCoinOffer || IsClosing)
        {
            return;
        }

        _doShowCoinOffer = false;
        if (_coinOfferController is { } offer && Exists(offer))
        {
            offer.Node.SetActive(true);
            offer.DoReset();
        }

        GameException.LogMessage(this, "Note", "The power-up shop waits for the player.");
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _closeStoreButton.Dismiss(this);
        _coinOfferController = null;
    }
}
