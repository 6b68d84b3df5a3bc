/*
 * Runs the inherited creation sequence, then adds the object to the handler's list, so the handler
 * must be set before creation.
 */
namespace Orvandel.Core;

/// <summary>A behaviour attached to a handler, which ticks and resets it; the main loop never files it.</summary>
public abstract class BehaviourBase<THandler> : CoreObjectBase, IBehaviour
    where THandler : CoreObjectBase
{
    internal string _id = string.Empty;
    internal THandler? _handler;

    public virtual string Id
    {
        get => _id;
        internal set => _id = value ?? string.Empty;
    }

    public THandler? Handler
    {
        get => _handler;
        internal set => _handler = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // The creation sequence has already run, so an object without a handler is initialized yet
        // sits in no list to be ticked from.
        if (_handler is null)
        {
            GameException.LogException(this, true, "reference", "No handler has been assigned to the behaviour of type '{0}'.", GetType().Name);
            return;
        }

        _handler.AddBehaviour(this);
    }

    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => true;
}
