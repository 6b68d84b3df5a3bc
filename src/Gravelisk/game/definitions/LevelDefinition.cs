using System.Numerics;
using Engine.Objects;

namespace Orvandel.Gravelisk;

/// <summary>
/// One level: the board layout (rows of slots), the colours in play, the gravity at the start, the
/// limit of moves or seconds, the three score marks of the skulls and the goal asset. Every setter
/// keeps its value within range; a level read from data goes through the same setters.
/// </summary>
public sealed class LevelDefinition : DataAsset
{
    public const int StarCount = 3;
    public const int StarScoreMinimumIncrement = 10;
    public const int MinimumRowCount = 3;
    public const int MaximumRowCount = 8;
    public const int MinimumColumnCount = 3;
    public const int MaximumColumnCount = 7;
    public const int MinimumColorCount = 3;
    public const int MaximumColorCount = 6;
    public const int MinimumMoveCount = 3;
    public const int MaximumMoveCount = 75;
    public const int MinimumSeconds = 60;
    public const int MaximumSeconds = 360;

    internal string description = string.Empty;
    internal bool isBossFight;
    internal MatchGoalDefinitionBase? goal;
    internal Vector2 size;
    internal int colors = MinimumColorCount;
    internal MatchOrientations orientation = MatchOrientations.Downwards;
    internal MatchLimits limitType = MatchLimits.Moves;
    internal int limitValue = MinimumMoveCount;
    internal int[] starScores = new int[StarCount];
    internal BoardRow[] rows = [];

    public LevelDefinition()
        : this(null, MaximumRowCount, MaximumColumnCount, null, null)
    {
    }

    public LevelDefinition(int rowCount, int columnCount, string? description, LevelDefinition? sourceLevel)
        : this(null, rowCount, columnCount, description, sourceLevel)
    {
    }

    public LevelDefinition(MatchGoalDefinitionBase? goal, int rowCount, int columnCount, string? description, LevelDefinition? sourceLevel)
    {
        for (var star = 1; star <= StarCount; star++)
        {
            SetStarScore(star, 0);
        }

        RowCount = rowCount;
        ColumnCount = columnCount;
        if (sourceLevel is not null)
        {
            this.goal = sourceLevel.goal?.CreateCopy();
            isBossFight = sourceLevel.isBossFight;
            ColorCount = sourceLevel.colors;
            orientation = sourceLevel.orientation;
            limitType = sourceLevel.limitType;
            LimitValue = sourceLevel.limitValue;
            starScores = [.. sourceLevel.starScores];
        }
        else
        {
            this.goal = goal;
        }

        Description = description ?? string.Empty;
        rows = new BoardRow[RowCount];
        for (var row = 1; row <= rows.Length; row++)
        {
            rows[row - 1] = new BoardRow(ColumnCount, sourceLevel?.GetRow(row));
        }
    }

    public string Description
    {
        get => description;
        set => description = Trimmed(value);
    }

    public bool IsBossFight
    {
        get => isBossFight;
        set => isBossFight = value;
    }

    public MatchGoalDefinitionBase? Goal
    {
        get => goal;
        set => goal = value;
    }

    /// <summary>The goal asset's kind; none without a goal.</summary>
    public MatchGoals? GoalType => goal?.GoalType;

    public int RowCount
    {
        get => (int)size.X;
        set => size.X = Math.Clamp(value, MinimumRowCount, MaximumRowCount);
    }

    public int ColumnCount
    {
        get => (int)size.Y;
        set => size.Y = Math.Clamp(value, MinimumColumnCount, MaximumColumnCount);
    }

    public int ColorCount
    {
        get => colors;
        set => colors = Math.Clamp(value, MinimumColorCount, MaximumColorCount);
    }

    /// <summary>
    /// How many item colours the board deals: the first <see cref="ColorCount"/> of the setup, or as many as the goal's
    /// highest colour asks for when the data names fewer, so that a level never asks for a colour it never deals.
    /// </summary>
    public int DealtColorCount => Math.Max(ColorCount, HighestGoalColor);

    /// <summary>The highest item colour the goal asks for (0 without an item goal).</summary>
    public int HighestGoalColor => goal is ItemsGoalDefinition { ElementsToCollect: { } wanted }
        ? wanted.Where(e => e is { IsIncludedInLevel: true }).Select(e => e!.Id).DefaultIfEmpty(0).Max()
        : 0;

    public MatchOrientations Orientation
    {
        get => orientation;
        set => orientation = value;
    }

    /// <summary>Changing the kind of limit keeps the stored value; the next write of <see cref="LimitValue"/> clamps it to the new kind.</summary>
    public MatchLimits LimitType
    {
        get => limitType;
        set => limitType = value;
    }

    /// <summary>Seconds (60..360) on a time level, moves (3..75) otherwise.</summary>
    public int LimitValue
    {
        get => limitValue;
        set => limitValue = limitType == MatchLimits.Time
            ? Math.Clamp(value, MinimumSeconds, MaximumSeconds)
            : Math.Clamp(value, MinimumMoveCount, MaximumMoveCount);
    }

    public int[] StarScores => starScores;

    public int GetStarScore(int starId) => starId >= 1 && starId <= StarCount ? starScores[starId - 1] : 0;

    /// <summary>Stores the mark of a skull, at least 10 above the mark of the skull below (0 below the first); false for an id outside 1..3.</summary>
    public bool SetStarScore(int starId, int score)
    {
        if (starId < 1 || starId > StarCount)
        {
            return false;
        }

        var below = starId == 1 ? 0 : starScores[starId - 2];
        starScores[starId - 1] = Math.Max(score, below + StarScoreMinimumIncrement);
        return true;
    }

    public BoardRow? GetRow(int rowId) => rowId >= 1 && rowId <= RowCount && rowId <= rows.Length ? rows[rowId - 1] : null;

    /// <summary>
    /// A level from data must be playable as it stands: a goal, three skull marks, and a layout of 3 to 8
    /// rows of one length, 3 to 7 columns. The size follows the rows once loaded.
    /// </summary>
    public override DataAssetProblem? Validate()
    {
        if (goal is null)
        {
            return new DataAssetProblem("goal", "is missing; a level needs a goal");
        }

        if (starScores is not { Length: StarCount })
        {
            return new DataAssetProblem("starScores", $"holds {starScores?.Length ?? 0} marks instead of {StarCount}");
        }

        if (rows is null || rows.Length is < MinimumRowCount or > MaximumRowCount)
        {
            return new DataAssetProblem("rows", $"holds {rows?.Length ?? 0} rows; a board has {MinimumRowCount} to {MaximumRowCount}");
        }

        var columns = rows[0]?.Count ?? 0;
        if (columns is < MinimumColumnCount or > MaximumColumnCount)
        {
            return new DataAssetProblem("rows[0]", $"holds {columns} slots; a board has {MinimumColumnCount} to {MaximumColumnCount} columns");
        }

        for (var i = 1; i < rows.Length; i++)
        {
            if ((rows[i]?.Count ?? 0) != columns)
            {
                return new DataAssetProblem($"rows[{i}]", $"holds {rows[i]?.Count ?? 0} slots where the first row holds {columns}");
            }
        }

        return null;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        RowCount = rows.Length;
        ColumnCount = rows.Length > 0 ? rows[0].Count : 0;
        Description = description ?? string.Empty;
        ColorCount = colors;
        LimitValue = limitValue;
        for (var star = 1; star <= StarCount; star++)
        {
            SetStarScore(star, starScores[star - 1]);
        }
    }

    /// <summary>Editor texts: absent becomes the empty text, blanks are trimmed.</summary>
    internal static string Trimmed(string? value) => string.IsNullOrEmpty(value) ? string.Empty : value.Trim();
}
