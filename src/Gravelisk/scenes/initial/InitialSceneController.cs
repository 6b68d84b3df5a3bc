using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Gravelisk.Scenes.Initial;

/// <summary>The initial scene's controller: a root scene that rests in its one state until the initializer comes.</summary>
public sealed class InitialSceneController : RootSceneControllerBase
{
    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult) => true;

    protected override void DoAwakeAttended()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}
