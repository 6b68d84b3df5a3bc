using System.Collections;
using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.LevelBalance;

/// <summary>The match's root scene as far as the board asks: whether play is on (thieves steal, too few pieces is no moves).</summary>
internal sealed class SimulationRootController : RootSceneControllerBase
{
    public void Enter(SceneState state)
    {
        (_sceneStates ??= []).Add(new SceneStateBehaviourPair(state, null));
        MoveToState(state, 0);
    }

    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult) => true;

    protected override void DoAwakeAttended()
    {
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield break;
    }

    protected override void OnUpdateExecuting()
    {
    }
}
