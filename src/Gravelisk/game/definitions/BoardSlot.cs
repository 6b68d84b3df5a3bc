/*
 * Holds one slot type as plain mutable data; Clone gives a copied row its own cell, so later edits
 * leave the source row alone.
 */
namespace Orvandel.Gravelisk;

/// <summary>One cell of a level's layout.</summary>
public sealed class BoardSlot
{
    internal SlotTypes _type;

    public BoardSlot()
        : this(SlotTypes.Empty)
    {
    }

    public BoardSlot(SlotTypes type) => _type = type;

    public SlotTypes Type
    {
        get => _type;
        set => _type = value;
    }

    public BoardSlot Clone() => new(_type);
}
