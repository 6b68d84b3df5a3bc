namespace Orvandel.Core.Controllers.Scenes;

/// <summary>A state of a root scene and the behaviour that runs in it (none for a state in which nothing runs).</summary>
public sealed class SceneStateBehaviourPair
{
    public SceneStateBehaviourPair()
    {
    }

    public SceneStateBehaviourPair(SceneState? state, SceneBehaviour? behaviour = null)
    {
        State = state;
        Behaviour = behaviour;
    }

    public SceneState? State { get; set; }

    public SceneBehaviour? Behaviour { get; set; }
}
