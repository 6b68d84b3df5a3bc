namespace Orvandel.Core.Actors;

/// <summary>A behaviour attached to an actor.</summary>
public abstract class ActorBehaviour : BehaviourBase<ActorHandlerBase>
{
}
