/*
 * Names three ad kinds with explicit numbers, independent of declaration order.
 */
namespace Orvandel.Gravelisk;

public enum AdTypes
{
    Video = 0,
    Banner = 1,
    Interstatial = 2,
}
