/*
 * Keys that EventTrigger compares with each entry's EventId to choose which callbacks run.
 */
namespace Engine.UI;

public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
}
