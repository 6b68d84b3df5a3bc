namespace Orvandel.Core;

/// <summary>An entity (actor, board piece, map prop): ticked third in the main loop's pass.</summary>
public abstract class EntityHandlerBase : CoreObjectBase, IEntity
{
    public virtual void SetActivationState(bool isActive, bool propagate)
    {
        if (propagate)
        {
            Node.SetActive(isActive);
        }

        IsEnabled = isActive;
    }

    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => true;
}
