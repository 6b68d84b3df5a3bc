/*
 * Names an actor's stages, with Off as the default value.
 */
namespace Orvandel.Core.Actors;

public enum ActorPhases
{
    Off = 0,
    Appearing = 1,
    Playing = 2,
    Disappearing = 3,
}
