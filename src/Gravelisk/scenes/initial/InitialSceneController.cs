using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>The initial scene's controller: a root scene that rests in its first state until the initializer comes.</summary>
public sealed class InitialSceneController : RootSceneControllerBase
{
    /// <summary>Moves to the state with the code, as the initializer will once the game is ready.</summary>
    internal void RequestState(SceneState? state, int resultCode) => MoveToState(state, resultCode);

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
