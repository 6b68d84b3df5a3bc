/*
 * Declares an empty static class that holds no behaviour or state.
 */
namespace Engine;

internal static class EnginePlaceholder
{
}
