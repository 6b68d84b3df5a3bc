/*
 * Lists life stages in ascending order, which ManagerBase relies on when it compares them.
 */
namespace Orvandel.Core;

public enum ObjectStates
{
    None = 0,
    Created = 1,
    Initialized = 2,
    Destroyed = 3,
}
