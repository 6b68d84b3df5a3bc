/*
 * Holds a zone's first level, its availability and the numbers for scoring and transmutation, each
 * number limited by its property setter. The field defaults already lie within those ranges, so a
 * new instance is valid before anything is set. Loading can fill the fields directly, and the
 * after-load step then sends them through the setters. The internal fields themselves accept any
 * value; only the properties apply the limits.
 */
using Engine.Data;

namespace Orvandel.Gravelisk;

/// <summary>
/// One zone of levels: where it starts, whether it is open from the start, and the scoring and
/// transmutation values its matches use. Every value lies within its range, also when read from data.
/// </summary>
public sealed class ZoneDefinition : IAfterLoad
{
    public const int MinimumAmountOfMovesToTransmute = 1;
    public const int MaximumAmountOfMovesToTransmute = 5;
    public const int MinimumAmountOfSecondsToTransmute = 1;
    public const int MaximumAmountOfSecondsToTransmute = 10;
    public const int MinimumAmountOfCellsToTransmute = 5;
    public const int MaximumAmountOfCellsToTransmute = 7;
    public const int MinimumAmountOfPoints = 10;
    public const int MaximumAmountOfPoints = 50;
    public const int MinimumAmountOfPointsPerCoin = 1000;
    public const int MaximumAmountOfPointsPerCoin = 10000;

    internal bool _isAvailable;
    internal string _description = string.Empty;
    internal int _firstLevelId = 1;
    internal int _cellsToGainTransmutation = 5;
    /// <summary>
    /// A new zone starts at 1 move and 1 second, while the shared Default zone uses 3 and 5.
    /// </summary>
    internal int _movesToGainTransmutation = 1;
    internal int _secondsToGainTransmutation = 1;
    internal int _pointsForMoveLeft = 10;
    internal int _pointsForSecondLeft = 10;
    internal int _pointsPerCoin = 1000;

    /// <summary>The zone a level lies in when no listed zone holds it.</summary>
    public static ZoneDefinition Default { get; } = new()
    {
        Description = "Default",
        FirstLevelId = 1,
        CellsToGainTransmutation = 5,
        MovesToGainTransmutation = 3,
        SecondsToGainTransmutation = 5,
        PointsForMoveLeft = 10,
        PointsForSecondLeft = 10,
        PointsForCoin = 1000,
    };

    public bool IsAvailable
    {
        get => _isAvailable;
        set => _isAvailable = value;
    }

    public string Description
    {
        get => _description;
        set => _description = LevelDefinition.Trimmed(value);
    }

    public int FirstLevelId
    {
        get => _firstLevelId;
        // Level ids count from 1, so 0 or a negative number becomes 1; there is no upper bound
        // here.
        set => _firstLevelId = Math.Max(1, value);
    }

    public int CellsToGainTransmutation
    {
        get => _cellsToGainTransmutation;
        // The narrowest range of the zone: 4 is stored as 5, and 9 as 7.
        set => _cellsToGainTransmutation = Math.Clamp(value, MinimumAmountOfCellsToTransmute, MaximumAmountOfCellsToTransmute);
    }

    public int MovesToGainTransmutation
    {
        get => _movesToGainTransmutation;
        set => _movesToGainTransmutation = Math.Clamp(value, MinimumAmountOfMovesToTransmute, MaximumAmountOfMovesToTransmute);
    }

    public int SecondsToGainTransmutation
    {
        get => _secondsToGainTransmutation;
        set => _secondsToGainTransmutation = Math.Clamp(value, MinimumAmountOfSecondsToTransmute, MaximumAmountOfSecondsToTransmute);
    }

    public int PointsForMoveLeft
    {
        get => _pointsForMoveLeft;
        set => _pointsForMoveLeft = Math.Clamp(value, MinimumAmountOfPoints, MaximumAmountOfPoints);
    }

    public int PointsForSecondLeft
    {
        get => _pointsForSecondLeft;
        set => _pointsForSecondLeft = Math.Clamp(value, MinimumAmountOfPoints, MaximumAmountOfPoints);
    }

    public int PointsForCoin
    {
        get => _pointsPerCoin;
        // Stored in _pointsPerCoin despite the different property name; 500 becomes 1000 and 20000
        // becomes 10000.
        set => _pointsPerCoin = Math.Clamp(value, MinimumAmountOfPointsPerCoin, MaximumAmountOfPointsPerCoin);
    }

    /// <summary>
    /// A shallow copy is enough, because the instance fields are a bool, integers and an immutable
    /// string: changing the clone leaves the source as it was. This matters for Default, which is
    /// one shared instance with public setters.
    /// </summary>
    public ZoneDefinition Clone() => (ZoneDefinition)MemberwiseClone();

    /// <summary>Data may name the fields themselves; their ranges hold all the same.</summary>
    void IAfterLoad.OnAfterLoad()
    {
        // Each assignment reads a field and writes it back through its setter, which trims or
        // clamps it: a loaded _cellsToGainTransmutation of 12 ends as 7. No setter reads another
        // field, so the order is free, but a new ranged field needs its own line here.
        Description = _description;
        FirstLevelId = _firstLevelId;
        CellsToGainTransmutation = _cellsToGainTransmutation;
        MovesToGainTransmutation = _movesToGainTransmutation;
        SecondsToGainTransmutation = _secondsToGainTransmutation;
        PointsForMoveLeft = _pointsForMoveLeft;
        PointsForSecondLeft = _pointsForSecondLeft;
        PointsForCoin = _pointsPerCoin;
    }
}
