/*
 * Holds the match game's configuration and answers lookups on it, with most lookups returning null
 * or an empty value when nothing matches. On loading, OnLoaded rebuilds the refill wait from its
 * stored ticks, passes the lives and continue values back through their own setters, and then logs
 * what is missing. OnBeforeSave does the reverse for the wait, turning it into ticks. The level
 * list is filled separately by SetLevels, and the zone methods depend on it because a zone stores
 * only its first level id. Block, item, bomb and ingredient globals are read straight from the
 * loaded fields.
 */
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk;

/// <summary>
/// The game's content and tunables: the goal settings, the element globals of every board piece, the
/// zones and levels, the lives and continue values and the coin-priced products of the power-up shop.
/// Ids are 1-based (id n at position n - 1) where a lookup says so; positions are 0-based.
/// </summary>
public sealed class GameSetup : DataAsset
{
    public const int DefaultZoneSize = 4;
    public const int DefaultLevelSize = 64;
    public const string ZoneDescriptionTitle = "zone";
    public const string LevelDescriptionTitle = "level";

    /// <summary>
    /// One entry per MatchGoals value, with an empty description. Lookups by goal search the Goal
    /// of each entry, so the order here matters only to the overload that takes an index.
    /// </summary>
    internal MatchGoalGlobals?[] goalSettings = [.. Enum.GetValues<MatchGoals>().Select(g => new MatchGoalGlobals(g, string.Empty))];
    internal BlockGlobals? singleBlockPrefab;
    internal BlockGlobals? doubleBlockPrefab;
    internal BlockGlobals? singleSolidBlockPrefab;
    internal BlockGlobals? doubleSolidBlockPrefab;
    internal BlockGlobals? singleThrivingBlockPrefab;
    internal BlockGlobals? doubleThrivingBlockPrefab;
    internal BlockGlobals? cageBlockPrefab;
    internal BlockGlobals? undestroyableBlockPrefab;
    internal BlockGlobals? emptyBlockPrefab;
    internal ItemGlobals?[]? items = [.. Enumerable.Range(0, 6).Select(_ => new ItemGlobals())];
    internal BombGlobals?[]? bombs = [.. Enumerable.Range(0, 6).Select(_ => new BombGlobals())];
    /// <summary>
    /// Optional: null simply counts as zero ingredients and is not reported as incomplete.
    /// </summary>
    internal IngredientGlobals?[]? ingredients;
    internal int initialLives = 5;
    internal int maximumLives = 5;
    internal int lifeRefillingCostInGems = 12;
    internal int penaltyGemsOnContinue = 12;
    internal int extraMovesOnContinue = 5;
    internal int extraTimeOnContinue = 30;
    internal bool loseLifeOnEachMatch;
    /// <summary>
    /// The refill wait in ticks, the form it is saved in. It is current only right after
    /// OnBeforeSave; at run time waitForRefillingLives holds the value.
    /// </summary>
    internal long waitForRefillingLivesAsLong;
    internal List<ZoneDefinition?> zones = new(DefaultZoneSize);
    internal bool showPopUpScores;
    internal List<LevelDefinition?> levels = new(DefaultLevelSize);
    internal List<InAppProductDefinition?>? internalInAppDefinitions;

    /// <summary>
    /// Zero until a load or the setter fills it, which is below MinimumWaitForLives.
    /// </summary>
    private TimeSpan waitForRefillingLives = TimeSpan.Zero;

    public static TimeSpan MinimumWaitForLives { get; } = TimeSpan.FromMinutes(1);

    public static TimeSpan MaximumWaitForLives { get; } = TimeSpan.FromDays(1);

    /// <summary>
    /// Counts null entries too, since SetLevels keeps a place for a level the data lacks.
    /// </summary>
    public int LevelCount => levels?.Count ?? 0;

    public int ZoneCount => zones?.Count ?? 0;

    public int GoalCount => goalSettings?.Length ?? 0;

    public BlockGlobals? SingleBlockPrefab => singleBlockPrefab;

    public BlockGlobals? DoubleBlockPrefab => doubleBlockPrefab;

    public BlockGlobals? SingleSolidBlockPrefab => singleSolidBlockPrefab;

    public BlockGlobals? DoubleSolidBlockPrefab => doubleSolidBlockPrefab;

    public BlockGlobals? SingleThrivingBlockPrefab => singleThrivingBlockPrefab;

    public BlockGlobals? DoubleThrivingBlockPrefab => doubleThrivingBlockPrefab;

    public BlockGlobals? CageBlockPrefab => cageBlockPrefab;

    public BlockGlobals? UndestroyableBlockPrefab => undestroyableBlockPrefab;

    public BlockGlobals? EmptyBlockPrefab => emptyBlockPrefab;

    public int ItemCount => items?.Length ?? 0;

    public int BombCount => bombs?.Length ?? 0;

    public int IngredientCount => ingredients?.Length ?? 0;

    /// <summary>1..<see cref="MaximumLives"/>, against the maximum as it stands: raise the maximum first.</summary>
    public int InitialLives
    {
        get => initialLives;
        // The inner Math.Max keeps the upper bound at 1 or more, because Math.Clamp throws when
        // its maximum is below its minimum. With a maximum of 5, 9 becomes 5 and 0 becomes 1.
        set => initialLives = Math.Clamp(value, 1, Math.Max(1, maximumLives));
    }

    /// <summary>At least <see cref="InitialLives"/>.</summary>
    public int MaximumLives
    {
        get => maximumLives;
        // A value below the initial lives is lifted to them: with 5 initial lives, setting 3
        // leaves 5. To lower both, lower InitialLives first.
        set => maximumLives = Math.Max(value, initialLives);
    }

    public int LifeRefillingCost
    {
        get => lifeRefillingCostInGems;
        set => lifeRefillingCostInGems = Math.Max(1, value);
    }

    public int PenaltyGemsOnContinue
    {
        get => penaltyGemsOnContinue;
        set => penaltyGemsOnContinue = Math.Max(1, value);
    }

    public int ExtraMovesOnContinue
    {
        get => extraMovesOnContinue;
        set => extraMovesOnContinue = Math.Max(1, value);
    }

    /// <summary>Seconds.</summary>
    public int ExtraTimeOnContinue
    {
        get => extraTimeOnContinue;
        set => extraTimeOnContinue = Math.Max(1, value);
    }

    public bool LoseLifeOnEachMatch
    {
        get => loseLifeOnEachMatch;
        set => loseLifeOnEachMatch = value;
    }

    /// <summary>1 minute to 1 day.</summary>
    public TimeSpan WaitForRefillingLives
    {
        get => waitForRefillingLives;
        set
        {
            waitForRefillingLives = value;
            if (waitForRefillingLives < MinimumWaitForLives)
            {
                waitForRefillingLives = MinimumWaitForLives;
            }
            else if (waitForRefillingLives > MaximumWaitForLives)
            {
                waitForRefillingLives = MaximumWaitForLives;
            }
        }
    }

    public bool ShowPopUpScores
    {
        get => showPopUpScores;
        set => showPopUpScores = value;
    }

    public int InternalProductCount => internalInAppDefinitions?.Count ?? 0;

    public LevelDefinition? GetLevel(int position) => levels.GetElement(position, LevelDescriptionTitle);

    public ZoneDefinition? GetZone(int position) => zones.GetElement(position, ZoneDescriptionTitle);

    /// <summary>The zone's 1-based id: its position plus 1, 0 when it is not listed.</summary>
    public int GetZoneId(ZoneDefinition? zone) => zone is null || zones is null ? 0 : zones.IndexOf(zone) + 1;

    /// <summary>
    /// A null entry counts as unavailable. ZoneCount is 0 for a null list, so the bounds test also
    /// guards the indexing.
    /// </summary>
    public bool IsZoneAvailable(int position) => position >= 0 && position < ZoneCount && zones[position]?.IsAvailable == true;

    /// <summary>The listed zone with the greatest first level id not above the level (the earlier on a tie); the default zone when none is; none for an id below 1.</summary>
    public ZoneDefinition? GetZoneForLevel(int levelId)
    {
        if (levelId <= 0)
        {
            return null;
        }

        ZoneDefinition? found = null;
        // The whole list is scanned, so zones need not be sorted. With first level ids 1, 11 and
        // 21, level 15 passes for 1 and 11 and ends on the zone starting at 11.
        foreach (var zone in zones ?? [])
        {
            if (zone is not null && zone.FirstLevelId <= levelId && (found is null || zone.FirstLevelId > found.FirstLevelId))
            {
                found = zone;
            }
        }

        return found ?? ZoneDefinition.Default;
    }

    /// <summary>The levels from the zone's first up to the next zone's first; the last zone holds the rest. An unlisted zone counts against the first one.</summary>
    public int GetLevelCountForZone(ZoneDefinition? zone)
    {
        // The 1-based id of this zone is also the 0-based position of the one after it. With zones
        // starting at 1 and 11 and 30 levels, the first gives 11 - 1 = 10 and the second 30 - 11 +
        // 1 = 20. An unlisted zone has id 0 and so is measured against zones[0].
        var next = GetZoneId(zone);
        var firstLevelId = zone?.FirstLevelId ?? 1;
        // A null entry in the next position is treated like the end of the list, so the count then
        // runs to the last level.
        return next < ZoneCount && zones[next] is { } following
            ? following.FirstLevelId - firstLevelId
            : LevelCount - firstLevelId + 1;
    }

    public MatchGoalGlobals? GetGoalSettings(MatchGoals goal) => goalSettings?.FirstOrDefault(g => g is not null && g.Goal == goal);

    /// <summary>
    /// Takes a 0-based position, unlike the id lookups below.
    /// </summary>
    public MatchGoalGlobals? GetGoalSettings(int index) => index >= 0 && index < GoalCount ? goalSettings[index] : null;

    public string GetGoalDescription(MatchGoals goal) => GetGoalSettings(goal)?.Description ?? string.Empty;

    public LocalizationTextSetup? GetGoalText(MatchGoals goal) => GetGoalSettings(goal)?.Text;

    public ItemGlobals? GetItemGlobals(int id) => ById(items, id);

    public BombGlobals? GetBombGlobals(int id) => ById(bombs, id);

    public IngredientGlobals? GetIngredientGlobals(int id) => ById(ingredients, id);

    /// <summary>
    /// The count is 0 when the list is null, so the range test makes the null-forgiving access
    /// hold.
    /// </summary>
    public InAppProductDefinition? GetInternalProduct(int id) => id >= 1 && id <= InternalProductCount ? internalInAppDefinitions![id - 1] : null;

    public InAppProductDefinition? GetInternalProduct(string? name) => internalInAppDefinitions?.Find(p => p is not null && string.Equals(p.Name, name, StringComparison.Ordinal));

    public static void AddBundle(InAppProductDefinition product, string? id, int count, float price)
    {
        ArgumentNullException.ThrowIfNull(product);
        product.AddBundle(new InAppProductBundle(id, count, price));
    }

    /// <summary>Data assets here carry no editor hide flags, so there is never one to clear.</summary>
    public bool SetVisibility() => false;

    public override void OnBeforeSave()
    {
        base.OnBeforeSave();
        waitForRefillingLivesAsLong = waitForRefillingLives.Ticks;
    }

    /// <summary>The values data gives go through their setters' ranges, except the refill wait, which is rebuilt as stored.</summary>
    public override void OnLoaded()
    {
        base.OnLoaded();
        // Assigned to the field, not the property, so a stored 0 stays a zero wait instead of
        // rising to one minute.
        waitForRefillingLives = TimeSpan.FromTicks(waitForRefillingLivesAsLong);
        // These look like self-assignments but run each stored value through its setter. The
        // maximum must come before the initial lives: stored as maximum 3 and initial 5, both end
        // at 5, whereas the other order would cut both to 3.
        MaximumLives = maximumLives;
        InitialLives = initialLives;
        LifeRefillingCost = lifeRefillingCostInGems;
        PenaltyGemsOnContinue = penaltyGemsOnContinue;
        ExtraMovesOnContinue = extraMovesOnContinue;
        ExtraTimeOnContinue = extraTimeOnContinue;
        ReportIncompleteSetUp();
    }

    /// <summary>Fills the level list, in order of the level ids (none for a level the data lacks), once the level assets have loaded.</summary>
    internal void SetLevels(IEnumerable<LevelDefinition?> loaded)
    {
        // The list is emptied before the sequence is read, so the argument must not be drawn
        // lazily from levels itself. Null entries are kept so that later levels stay at their
        // positions.
        levels.Clear();
        levels.AddRange(loaded);
    }

    /// <summary>
    /// Shared 1-based lookup: id 1 reads position 0. A null list, an id below 1 or one past the end
    /// gives null.
    /// </summary>
    private static T? ById<T>(T?[]? list, int id)
        where T : class => list is not null && id >= 1 && id <= list.Length ? list[id - 1] : null;

    /// <summary>
    /// Collects the label of each gap before logging, so one message names them together, for
    /// example "items, zones". It only reports; nothing is filled in.
    /// </summary>
    private void ReportIncompleteSetUp()
    {
        var missing = new List<string>();
        foreach (var (label, block) in new[]
        {
            ("singleBlockPrefab", singleBlockPrefab), ("doubleBlockPrefab", doubleBlockPrefab),
            ("singleSolidBlockPrefab", singleSolidBlockPrefab), ("doubleSolidBlockPrefab", doubleSolidBlockPrefab),
            ("singleThrivingBlockPrefab", singleThrivingBlockPrefab), ("doubleThrivingBlockPrefab", doubleThrivingBlockPrefab),
            ("cageBlockPrefab", cageBlockPrefab), ("undestroyableBlockPrefab", undestroyableBlockPrefab), ("emptyBlockPrefab", emptyBlockPrefab),
        })
        {
            // A missing block entry and an entry without a template are reported alike.
            if (block?.Prefab is null)
            {
                missing.Add(label);
            }
        }

        // The count test comes first because it also covers a null array, which Any could not
        // take. One entry without a template is enough to list the label.
        if (ItemCount == 0 || items!.Any(i => i?.Prefab is null))
        {
            missing.Add("items");
        }

        if (BombCount == 0 || bombs!.Any(b => b?.Prefab is null))
        {
            missing.Add("bombs");
        }

        // Unlike items and bombs, a null or empty array passes; only a listed ingredient without a
        // template is reported.
        if (ingredients?.Any(i => i?.Prefab is null) == true)
        {
            missing.Add("ingredients");
        }

        if (ZoneCount == 0)
        {
            missing.Add("zones");
        }

        if (missing.Count > 0)
        {
            GameException.LogException(this, true, "reference", "The game setup '{0}' is incomplete: {1}.", Name, string.Join(", ", missing));
        }
    }
}
