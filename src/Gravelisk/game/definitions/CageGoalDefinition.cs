/*
 * Keeps the cage strength in the inherited parameter and holds it to 3..25 through its own setter,
 * both on construction and again after loading.
 */
namespace Orvandel.Gravelisk;

/// <summary>Break every cage; each cage's strength is drawn around <see cref="CageStrenght"/>.</summary>
public sealed class CageGoalDefinition : ValueBasedGoalDefinitionBase
{
    public const int MinimumCageStrenght = 3;
    public const int MaximumCageStrenght = 25;
    public const int StrenghtOffsetDownwards = 1;
    public const int StrenghtOffsetUpwards = 2;

    public CageGoalDefinition()
    {
        OnAwake();
        CageStrenght = MinimumCageStrenght;
    }

    public int CageStrenght
    {
        get => Parameter;
        set => Parameter = Math.Clamp(value, MinimumCageStrenght, MaximumCageStrenght);
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        // The inherited Parameter setter does not clamp, so the number is written back through
        // this one: 0 becomes 3, 40 becomes 25.
        CageStrenght = parameter;
    }

    protected override void OnAwake() => GoalType = MatchGoals.Cages;
}
