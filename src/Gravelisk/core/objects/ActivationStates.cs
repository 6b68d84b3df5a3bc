/*
 * Names two states, with Off as the default since it is 0.
 */
namespace Orvandel.Core;

public enum ActivationStates
{
    Off = 0,
    On = 1,
}
