/*
 * Ranks five levels around Medium, which is 0 and so the default.
 */
namespace Orvandel.Core;

public enum PriorityLevels
{
    Lowest = -2,
    Low = -1,
    Medium = 0,
    High = 1,
    Highest = 2,
}
