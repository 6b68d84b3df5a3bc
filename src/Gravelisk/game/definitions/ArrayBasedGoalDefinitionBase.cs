namespace Orvandel.Gravelisk;

/// <summary>A goal of elements to collect, one entry per element id.</summary>
public abstract class ArrayBasedGoalDefinitionBase : MatchGoalDefinitionBase
{
    internal ElementToCollectDefinition?[]? elementsToCollect;

    public ElementToCollectDefinition?[]? ElementsToCollect
    {
        get => elementsToCollect;
        set => elementsToCollect = value;
    }

    /// <summary>The number of entries; -1 without a list.</summary>
    public int Count => elementsToCollect?.Length ?? -1;

    /// <summary>The kind every entry must be of.</summary>
    protected abstract ElementTypes ElementType { get; }

    /// <summary>A list with a missing entry or one of another kind cannot be played; data holding one is left out.</summary>
    public override Engine.Objects.DataAssetProblem? Validate()
    {
        for (var i = 0; i < (elementsToCollect?.Length ?? 0); i++)
        {
            if (elementsToCollect![i] is not { } element || element.Type != ElementType)
            {
                return new Engine.Objects.DataAssetProblem($"elementsToCollect[{i}]", $"is not an {ElementType.ToString().ToLowerInvariant()} to collect");
            }
        }

        return null;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        if (elementsToCollect is not null)
        {
            SetElementsToCollect(elementsToCollect);
        }
    }

    protected ElementToCollectDefinition? GetElement(int position) => position >= 1 && position <= Count ? elementsToCollect![position - 1] : null;

    /// <summary>Takes the entries in order, reporting a missing or wrong-kind entry and dropping one whose id was taken already.</summary>
    protected void SetElementsToCollect(IEnumerable<ElementToCollectDefinition?>? definitions)
    {
        var word = ElementType == ElementTypes.Ingredient ? "ingredient" : "item";
        var entries = definitions?.ToList() ?? [];
        if (entries.Any(e => e is null || e.Type != ElementType))
        {
            Orvandel.Core.GameException.LogException(true, "argument", $"One of the elements passed is either null or not an {word}.");
        }

        var taken = new List<ElementToCollectDefinition?>(entries.Count);
        foreach (var entry in entries)
        {
            if (entry is not null && taken.Exists(t => t?.Id == entry.Id))
            {
                Orvandel.Core.GameException.LogWarning(Orvandel.Core.PriorityLevels.Medium, $"A definition for the {word} already exists for the Id {{0}}.", entry.Id);
                continue;
            }

            taken.Add(entry);
        }

        elementsToCollect = [.. taken];
    }

    protected override void CopyOwnedValues() => elementsToCollect = elementsToCollect?.Select(e => e?.Clone()).ToArray();
}
