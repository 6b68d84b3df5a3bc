using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Gravelisk.Scenes.Placeholders;

/// <summary>
/// The root controller of a scene that is not built yet: it takes every state asked of it and publishes
/// the code it was asked with, so that the game manager's routing can be followed scene by scene.
/// </summary>
public sealed class PlaceholderSceneController : RootSceneControllerBase
{
    /// <summary>Moves to the state with the code, as the scene's own behaviours will.</summary>
    public void RequestState(SceneState? state, int resultCode) => MoveToState(state, resultCode);

    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult)
    {
        sceneResult.ResultCode = behaviourResultCode;
        return true;
    }

    protected override void DoAwakeAttended()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}
