/*
 * Decides whether a level's LimitValue is clamped as moves (3..75) or as seconds (60..360).
 */
namespace Orvandel.Gravelisk;

public enum MatchLimits
{
    Moves = 0,
    Time = 1,
}
