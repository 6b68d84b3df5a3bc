namespace Orvandel.Gravelisk;

/// <summary>The direction of gravity at a level's start: towards the last row, the first, or either at random.</summary>
public enum MatchOrientations
{
    Upwards = -1,
    AtRandom = 0,
    Downwards = 1,
}
