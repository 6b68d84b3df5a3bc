/*
 * Narrows the collecting goal to items; the base keeps the list and checks its entries against
 * ElementType.
 */
namespace Orvandel.Gravelisk;

/// <summary>Collect items of given colours.</summary>
public sealed class ItemsGoalDefinition : ArrayBasedGoalDefinitionBase
{
    public ItemsGoalDefinition() => OnAwake();

    protected override ElementTypes ElementType => ElementTypes.Item;

    public ElementToCollectDefinition? GetItemToCollect(int position) => GetElement(position);

    /// <summary>
    /// The first entry of a repeated id wins, and a null sequence is stored as an empty list.
    /// </summary>
    public void SetItemsToCollect(IEnumerable<ElementToCollectDefinition?>? definitions) => SetElementsToCollect(definitions);

    protected override void OnAwake() => GoalType = MatchGoals.Items;
}
