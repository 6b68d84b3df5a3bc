/*
 * Narrows the collecting goal to ingredients: the base keeps the list and checks the kind of its
 * entries against ElementType.
 */
namespace Orvandel.Gravelisk;

/// <summary>Bring ingredients out at the border of the board.</summary>
public sealed class IngredientsGoalDefinition : ArrayBasedGoalDefinitionBase
{
    public IngredientsGoalDefinition() => OnAwake();

    protected override ElementTypes ElementType => ElementTypes.Ingredient;

    /// <summary>
    /// The position is 1-based; outside 1..Count, or without a list, the result is null.
    /// </summary>
    public ElementToCollectDefinition? GetIngredientToCollect(int position) => GetElement(position);

    public void SetIngredientsToCollect(IEnumerable<ElementToCollectDefinition?>? definitions) => SetElementsToCollect(definitions);

    protected override void OnAwake() => GoalType = MatchGoals.Ingredients;
}
