/*
 * Declares one empty static class that has no behaviour.
 */
namespace Engine.Desktop;

internal static class DesktopPlaceholder
{
}
