namespace Orvandel.Gravelisk;

/// <summary>What the layout puts in a board cell: no cell, a plain cell, or an obstacle of a block kind (the kinds also key the block globals).</summary>
public enum SlotTypes
{
    None = 0,
    Empty = 1,
    SingleBlock = 2,
    DoubleBlock = 3,
    SingleSolidBlock = 4,
    DoubleSolidBlock = 5,
    SingleThrivingBlock = 6,
    DoubleThrivingBlock = 7,
    CageBlock = 8,
    UndestroyableBlock = 9,
}
