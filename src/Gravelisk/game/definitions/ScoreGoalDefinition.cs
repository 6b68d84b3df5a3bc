/*
 * Keeps the number of skulls to reach in the inherited parameter, held to 1..3 by the StarToReach
 * setter.
 */
namespace Orvandel.Gravelisk;

/// <summary>Reach a number of skulls with the score.</summary>
public sealed class ScoreGoalDefinition : ValueBasedGoalDefinitionBase
{
    public const int MinimumStarCount = 1;
    public const int MaximumStarCount = 3;

    public ScoreGoalDefinition()
    {
        OnAwake();
        StarToReach = MinimumStarCount;
    }

    public int StarToReach
    {
        get => Parameter;
        set => Parameter = Math.Clamp(value, MinimumStarCount, MaximumStarCount);
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        // The inherited Parameter setter takes any number, so the range is applied here: 0 becomes
        // 1, 5 becomes 3.
        StarToReach = parameter;
    }

    protected override void OnAwake() => GoalType = MatchGoals.Score;
}
