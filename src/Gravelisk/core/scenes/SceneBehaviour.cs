namespace Orvandel.Core.Controllers.Scenes;

/// <summary>
/// The work of one state of a root scene. Its controller enables it on entering the state and disables
/// it on leaving; it ends itself with <see cref="EndBehaviour(int)"/>, which asks the controller to move.
/// </summary>
public abstract class SceneBehaviour : BehaviourBase<SceneControllerBase>, ISceneBehaviour
{
    internal SceneState? _targetStateOnEnd;

    public event OnSceneBehaviourEndsHandler? OnSceneBehaviourEndsEvent;

    /// <summary>The state requested by <see cref="EndBehaviour(int)"/>.</summary>
    public SceneState? TargetStateOnEnd
    {
        get => _targetStateOnEnd;
        set => _targetStateOnEnd = value;
    }

    /// <summary>Ends the behaviour toward <see cref="TargetStateOnEnd"/>.</summary>
    public void EndBehaviour(int resultCode) => EndBehaviour(_targetStateOnEnd, resultCode);

    /// <summary>Ends the behaviour toward a state; the controller's move has run when this returns.</summary>
    public void EndBehaviour(SceneState? requestedState, int resultCode)
    {
        if (!HasAwakeBeenCalled || requestedState is null)
        {
            GameException.LogException(this, true, "operation", "Cannot end '{0}' when it is awakening.", GetType().Name);
            return;
        }

        OnSceneBehaviourEndsEvent?.Invoke(this, requestedState, resultCode);
    }

    protected override void OnAwakeExecuting()
    {
        if (_targetStateOnEnd is null)
        {
            GameException.LogException(this, true, "reference", "No target has been specified on '{0}' for ending.", GetType().Name);
        }
    }

    protected override void OnDestroyExecuting() => OnSceneBehaviourEndsEvent = null;
}
