/*
 * Turns the chooser's buttons into a result and, for either store, loads that store's scene
 * additively. OnOptionSelectedEvent picks the scene and starts Load as a routine, while
 * OnBackButtonPressed refuses the back button as long as IsLoaded finds one of the two scenes. The
 * panels built on MatchStorePanelControllerBase read this chooser's IsWaitingInput in their store
 * guard.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The chooser between the coin store and the power-up store, on builds whose purchases need it.</summary>
public sealed class MatchStoreSelectorPanelController : OptionPanelControllerBase
{
    internal SceneToLoad? _coinStoreScene;
    internal SceneToLoad? _boosterStoreScene;

    public enum Results
    {
        Back = 0,
        Coins = 1,
        Boosters = 2,
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        if (_coinStoreScene is null || _boosterStoreScene is null)
        {
            GameException.LogException(this, true, "reference", "No scenes assigned on '{0}' either for the store or in-apps.", nameof(MatchStoreSelectorPanelController));
        }
    }

    protected override bool CheckSceneState(SceneState? currentState) => true;

    protected override bool OnOptionSelectedEvent(UIButtonController sender, out int result)
    {
        // Case is ignored, and a button that matches neither id counts as Boosters, so a further
        // button needs its own test before that fallback.
        var choice = DoesButtonMatchId(sender, "Back", StringComparison.OrdinalIgnoreCase) ? Results.Back
            : DoesButtonMatchId(sender, "Coins", StringComparison.OrdinalIgnoreCase) ? Results.Coins
            : Results.Boosters;
        result = (int)choice;
        if (choice != Results.Back)
        {
            StartRoutine(Load(choice == Results.Coins ? _coinStoreScene : _boosterStoreScene));
        }

        return true;
    }

    protected override bool OnBackButtonPressed()
        => !IsLoaded(_coinStoreScene) && !IsLoaded(_boosterStoreScene);

    private static bool IsLoaded(SceneToLoad? scene)
        => scene is not null && Engine.Loop.EngineHost.Current?.Scenes.GetSceneByName(scene.Name) is { IsLoaded: true };

    private static IEnumerator Load(SceneToLoad? scene)
    {
        // With no scene assigned or no flow manager present the routine ends without loading,
        // although the result still names the chosen store.
        if (scene is not null && SceneFlowManager.Instance is { } flow)
        {
            yield return flow.LoadAdditiveScene(scene);
        }
    }
}
