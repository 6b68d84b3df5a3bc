namespace Orvandel.Core;

/// <summary>A singleton manager: ticked first in the main loop's pass and entered in <see cref="Factory"/>.</summary>
public abstract class ManagerBase<T> : SceneSingletonBase<T>, IManager
    where T : ManagerBase<T>
{
    public override bool IsPrimarySingleton => false;

    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => false;

    protected override void OnDestroyExecuting() => StopAllRoutines();

    protected override void OnResetExecuting()
    {
        // Not during the manager's own creation: nothing runs yet then.
        if (InstanceState > ObjectStates.Created)
        {
            StopAllRoutines();
        }
    }
}
