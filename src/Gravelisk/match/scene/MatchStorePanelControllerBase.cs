using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// What the match's store-opening panels (game over, pause, the level intro) share: the store guard, which
/// holds while no store scene is loaded and the store selector does not wait for input, and the coin
/// offer beside the panel, which comes up while no store is open and comes back once one has closed.
/// </summary>
public abstract class MatchStorePanelControllerBase : OptionPanelControllerBase
{
    internal SceneToLoad? _storeScene;
    internal SceneToLoad? _inappsScene;
    internal MatchStoreSelectorPanelController? _storeController;
    internal CoinOfferController? _coinOfferController;

    /// <summary>Empty: nothing to do; true: show the offer when it may; false: wait for a store to close.</summary>
    internal bool? _doShowCoinOffer = false;

    public bool? DoShowCoinOffer => _doShowCoinOffer;

    /// <summary>True while no store scene is loaded and the store selector is absent or not waiting for input.</summary>
    public bool IsStoreGuardOpen()
    {
        if (IsSceneLoaded(_storeScene) || IsSceneLoaded(_inappsScene))
        {
            return false;
        }

        return _storeController is null || !Exists(_storeController) || !_storeController.IsWaitingInput;
    }

    protected override bool OnBackButtonPressed() => IsStoreGuardOpen();

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        UpdateCoinOffer();
    }

    /// <summary>Hides, resets and switches off the offer; it waits for a store to close when the panel stays open.</summary>
    protected void HideCoinOffer(bool doesPanelStayOpen)
    {
        if (_coinOfferController is not null && Exists(_coinOfferController))
        {
            _coinOfferController.Hide();
            _coinOfferController.DoReset();
            _coinOfferController.Node.SetActive(false);
        }

        _doShowCoinOffer = doesPanelStayOpen ? false : null;
    }

    /// <summary>The first of the checks every store panel makes, in its order; the message of the failing one.</summary>
    protected string? CheckStoreReferences(bool withSelector)
    {
        if (withSelector && (_storeController is null || !Exists(_storeController)))
        {
            return "No controller has been assigned to '{0}' for the store panel.";
        }

        return _storeScene is null || _inappsScene is null ? "No scenes assigned on '{0}' either for the store or in-apps." : null;
    }

    private static bool IsSceneLoaded(SceneToLoad? scene)
        => scene is not null && Engine.Loop.EngineHost.Current?.Scenes.GetSceneByName(scene.Name) is { IsLoaded: true };

    private void UpdateCoinOffer()
    {
        switch (_doShowCoinOffer)
        {
            case true:
                if (_coinOfferController is not null && Exists(_coinOfferController) && !_coinOfferController.Node.ActiveSelf && IsStoreGuardOpen())
                {
                    _coinOfferController.Node.SetActive(true);
                    _coinOfferController.DoReset();
                    _doShowCoinOffer = null;
                }

                break;
            case false:
                if (!IsStoreGuardOpen())
                {
                    _doShowCoinOffer = true;
                }

                break;
        }
    }
}
