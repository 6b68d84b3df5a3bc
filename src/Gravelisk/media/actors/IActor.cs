namespace Orvandel.Core.Actors;

/// <summary>An entity whose look an animation controller drives, reporting the phase it is in.</summary>
public interface IActor : IEntity
{
    event OnStateChangeHandler<IActor, ActorPhases>? OnPhaseChangedEvent;

    ActorPhases Phase { get; }
}
