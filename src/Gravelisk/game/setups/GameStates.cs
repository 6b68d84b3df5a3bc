/*
 * Declares a single state, Default, which is also the zero value.
 */
namespace Orvandel.Gravelisk;

public enum GameStates
{
    Default = 0,
}
