using Engine.Data;

namespace Orvandel.Gravelisk;

/// <summary>One element of a collecting goal: which item or ingredient, and how many of it.</summary>
public sealed class ElementToCollectDefinition : IAfterLoad
{
    public const int MinimumElementCount = 1;
    public const int MaximumElementCount = 3;

    /// <summary>The most items of one colour a level can ask for.</summary>
    internal const int MaximumItemCount = 60;

    internal int id = 1;
    internal string name = string.Empty;
    internal ElementTypes elementType;
    internal int count;
    internal bool isIncludedInLevel;

    public ElementToCollectDefinition()
    {
    }

    public ElementToCollectDefinition(ElementTypes type, int id, int count, bool isIncludedInLevel = true)
    {
        elementType = type;
        Id = id;
        this.isIncludedInLevel = isIncludedInLevel;
        Count = count;
    }

    /// <summary>The 1-based id of the item or ingredient globals the element stands for.</summary>
    public int Id
    {
        get => id;
        set => id = Math.Max(1, value);
    }

    public string Name
    {
        get => name;
        set => name = LevelDefinition.Trimmed(value);
    }

    public ElementTypes Type
    {
        get => elementType;
        set => elementType = value;
    }

    /// <summary>How many must be collected: at least 1 when included (0 when not), at most 3 ingredients or 60 items.</summary>
    public int Count
    {
        get => count;
        set => count = Math.Clamp(value, isIncludedInLevel ? MinimumElementCount : 0, elementType == ElementTypes.Ingredient ? MaximumElementCount : MaximumItemCount);
    }

    public bool IsIncludedInLevel
    {
        get => isIncludedInLevel;
        set
        {
            isIncludedInLevel = value;
            Count = value ? count : 0;
        }
    }

    internal ElementToCollectDefinition Clone() => (ElementToCollectDefinition)MemberwiseClone();

    void IAfterLoad.OnAfterLoad()
    {
        Id = id;
        Name = name;
        IsIncludedInLevel = isIncludedInLevel;
    }
}
