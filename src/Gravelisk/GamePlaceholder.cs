/*
 * Declares an empty static class, which can be neither instantiated nor inherited.
 */
namespace Orvandel;

internal static class GamePlaceholder
{
}
