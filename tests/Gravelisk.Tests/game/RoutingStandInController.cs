using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.Tests.Game;

/// <summary>
/// The root controller of a routing stand-in: it takes every state asked of it and publishes the code it was
/// asked with, so that the game manager's routing can be followed scene by scene without playing.
/// </summary>
public sealed class RoutingStandInController : RootSceneControllerBase
{
    /// <summary>Moves to the state with the code, as a real scene's behaviours do.</summary>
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
