namespace Orvandel.Gravelisk;

/// <summary>Break every block on the board.</summary>
public sealed class BlocksGoalDefinition : MatchGoalDefinitionBase
{
    public BlocksGoalDefinition() => OnAwake();

    protected override void OnAwake() => GoalType = MatchGoals.Blocks;
}
