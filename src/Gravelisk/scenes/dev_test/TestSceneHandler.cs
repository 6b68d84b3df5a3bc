using System.Collections;
using Orvandel.Core.Controllers.Scenes;

/// <summary>The developer test scene's root controller: it approves every state it is asked for.</summary>
public sealed class TestSceneHandler : RootSceneControllerBase
{
    protected override void DoAwakeAttended()
    {
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
    }

    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult) => true;

    protected override void OnUpdateExecuting()
    {
    }
}
