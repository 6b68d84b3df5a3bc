using System.Globalization;
using System.Text.Json;
using Engine.Data;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.InApps;
using Orvandel.Core.Settings;

namespace Orvandel.Gravelisk;

/// <summary>
/// The data of the game model: the setups, levels, goals and scene states that data may make, how a layout
/// row and a template are written in data, and the level list, which the game setup takes from the level
/// assets (one file each, "level_NN"), so that a broken level is left out alone and the others keep their numbers.
/// </summary>
public static class GameModelData
{
    public const string GameSetupId = "game";
    public const string ServicesSetupId = "services";
    public const string CoreSetupId = "core";
    public const string LevelIdPrefix = "level_";

    /// <summary>The highest number a level file may carry; the level list holds a place for every number up to the last.</summary>
    public const int MaximumLevelNumber = 9999;

    /// <summary>Slot kinds by their character in a layout row.</summary>
    private static readonly Dictionary<char, SlotTypes> SlotCharacters = new()
    {
        ['-'] = SlotTypes.None,
        ['.'] = SlotTypes.Empty,
        ['1'] = SlotTypes.SingleBlock,
        ['2'] = SlotTypes.DoubleBlock,
        ['s'] = SlotTypes.SingleSolidBlock,
        ['S'] = SlotTypes.DoubleSolidBlock,
        ['t'] = SlotTypes.SingleThrivingBlock,
        ['T'] = SlotTypes.DoubleThrivingBlock,
        ['c'] = SlotTypes.CageBlock,
        ['X'] = SlotTypes.UndestroyableBlock,
    };

    public static void Register(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var registry = host.DataAssets;
        RegisterLevelTypes(registry);
        registry.RegisterValue(element => ReadTemplate(host.Templates, element));
        registry.RegisterType<SceneState>(nameof(SceneState));
        registry.RegisterType<CoreSetup>(nameof(CoreSetup));
        registry.RegisterType<GameSetup>(nameof(GameSetup));
        registry.RegisterType<ServicesSetup>(nameof(ServicesSetup));
        registry.RegisterType<InAppStoreSetup>(nameof(InAppStoreSetup));
        registry.RegisterType<InAppIdSetup>(nameof(InAppIdSetup));
        registry.RegisterType<InAppProductSetup>(nameof(InAppProductSetup));
        registry.RegisterType<SettingsDataInt>(nameof(SettingsDataInt));
    }

    /// <summary>
    /// Gives the game setup the loaded levels, each at the place its number names; a number without a level is a
    /// gap (none), told in one line, and an asset that is not named "level_NN" is left out with a warning.
    /// </summary>
    public static void AssembleLevels(DataAssetRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        if (registry.Find<GameSetup>(GameSetupId) is not { } setup)
        {
            return;
        }

        setup.SetLevels(NumberedLevels(registry, true));
    }

    /// <summary>
    /// How many places the game's level list holds (the last level's number), read from the level files under the
    /// data folder alone, as the game's own load numbers them; quick enough for the program to check its options with.
    /// </summary>
    public static int CountLevels(string dataFolder)
    {
        var registry = new DataAssetRegistry(new EngineLog());
        RegisterLevelTypes(registry);
        registry.LoadFolder(Path.Combine(dataFolder, "game", "levels"));
        return NumberedLevels(registry, false).Length;
    }

    /// <summary>The types and values a level file is made of.</summary>
    private static void RegisterLevelTypes(DataAssetRegistry registry)
    {
        registry.RegisterValue(ReadRow);
        registry.RegisterValue(ReadLong);
        registry.RegisterType<LevelDefinition>(nameof(LevelDefinition));
        registry.RegisterType<BlocksGoalDefinition>(nameof(BlocksGoalDefinition));
        registry.RegisterType<BombGoalDefinition>(nameof(BombGoalDefinition));
        registry.RegisterType<CageGoalDefinition>(nameof(CageGoalDefinition));
        registry.RegisterType<ScoreGoalDefinition>(nameof(ScoreGoalDefinition));
        registry.RegisterType<ItemsGoalDefinition>(nameof(ItemsGoalDefinition));
        registry.RegisterType<IngredientsGoalDefinition>(nameof(IngredientsGoalDefinition));
    }

    /// <summary>
    /// The loaded levels named "level_NN", each at the place its number names, a gap (none) where a number has no
    /// level; with <paramref name="warn"/>, a misnamed level and each gap are told in one line.
    /// </summary>
    private static LevelDefinition?[] NumberedLevels(DataAssetRegistry registry, bool warn)
    {
        var numbered = new List<(int Number, LevelDefinition Level)>();
        foreach (var level in registry.All<LevelDefinition>())
        {
            var id = registry.IdOf(level) ?? string.Empty;
            if (id.StartsWith(LevelIdPrefix, StringComparison.Ordinal)
                && int.TryParse(id.AsSpan(LevelIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number is >= 1 and <= MaximumLevelNumber)
            {
                numbered.Add((number, level));
                WarnOfGoalColorsBeyondCount(id, level);
            }
            else if (warn)
            {
                GameException.LogWarning(PriorityLevels.High, "The level '{0}' is not named '{1}' and a number from 1 to {2}; it is left out of the game.", id, LevelIdPrefix, MaximumLevelNumber);
            }
        }

        // A level keeps the number its file names: one missing or refused leaves a gap rather than moving the
        // levels after it, whose saved results are the player's by number.
        var byNumber = new LevelDefinition?[numbered.Count == 0 ? 0 : numbered.Max(l => l.Number)];
        foreach (var (number, level) in numbered.OrderBy(l => l.Number))
        {
            byNumber[number - 1] ??= level;
        }

        for (var position = 0; warn && position < byNumber.Length; position++)
        {
            if (byNumber[position] is null)
            {
                registry.Log.Warning(string.Format(CultureInfo.InvariantCulture, "There is no level {0} ('{1}{0:00}' is missing or was refused); it stays closed.", position + 1, LevelIdPrefix));
            }
        }

        return byNumber;
    }

    /// <summary>A level keeps its place when its goal asks for a colour beyond its count; it then deals that many (one line).</summary>
    private static void WarnOfGoalColorsBeyondCount(string id, LevelDefinition level)
    {
        if (level.HighestGoalColor > level.ColorCount)
        {
            GameException.LogException(false, "argument", "The level '{0}' asks for item colour {1} but names {2} colours; it deals {1}.", id, level.HighestGoalColor, level.ColorCount);
        }
    }

    /// <summary>A row as a text of one character per slot ('-' none, '.' empty, '1' '2' blocks, 's' 'S' solid, 't' 'T' thriving, 'c' cage, 'X' undestroyable) or a list of slot kind names.</summary>
    private static BoardRow ReadRow(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString() ?? string.Empty;
            var slots = new BoardSlot[text.Length];
            for (var i = 0; i < text.Length; i++)
            {
                slots[i] = SlotCharacters.TryGetValue(text[i], out var type)
                    ? new BoardSlot(type)
                    : throw new DataFormatException($"holds '{text[i]}' at column {i + 1}, which is no slot ('-', '.', '1', '2', 's', 'S', 't', 'T', 'c' or 'X')");
            }

            return new BoardRow(slots);
        }

        if (element.ValueKind == JsonValueKind.Array)
        {
            return new BoardRow([.. element.EnumerateArray().Select(ReadSlotName)]);
        }

        throw new DataFormatException("is not a row (a text of slot characters, or a list of slot kinds)");
    }

    private static BoardSlot ReadSlotName(JsonElement element)
        => element.ValueKind == JsonValueKind.String && Enum.TryParse<SlotTypes>(element.GetString(), false, out var type) && Enum.IsDefined(type)
            && !char.IsAsciiDigit(element.GetString()![0])
            ? new BoardSlot(type)
            : throw new DataFormatException($"is not one of {string.Join(", ", Enum.GetNames<SlotTypes>())}");

    private static long ReadLong(JsonElement element)
        => element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var value) ? value : throw new DataFormatException("is not a whole number");

    /// <summary>A template by its name in the host's template library; the code that makes it may register it after the data has loaded.</summary>
    private static Template ReadTemplate(TemplateLibrary templates, JsonElement element)
    {
        var name = element.ValueKind == JsonValueKind.String ? element.GetString()?.Trim() : null;
        return string.IsNullOrEmpty(name) ? throw new DataFormatException("is not a template name") : templates.Reference(name);
    }
}
