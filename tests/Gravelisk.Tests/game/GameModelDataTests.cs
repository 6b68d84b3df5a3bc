/*
 * Checks the game's data at two levels. Some tests load the shipped files and hold them to rules
 * that keep levels playable, such as goals the board can meet and exits that ingredients can
 * reach. Others feed small JSON texts to the loader and check what is refused, adjusted or
 * reported. These register the data types, load the texts and, where the setup's level list
 * matters, assemble the levels afterwards. Level ids count from 1 and positions from 0, and a
 * refused level leaves a null at its position so that later ids hold.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Game;

public sealed class GameModelDataTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The sink is attached before a test loads anything, so complaints made during loading are
    /// caught.
    /// </summary>
    public GameModelDataTests() => _host.Log.AddSink(_log);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up anew at each read; it has a value only after a test has loaded a game setup.
    /// </summary>
    private GameSetup Setup => _host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId)!;

    [Fact]
    public void The_shipped_setups_load_whole_with_three_zones_of_twenty_levels_each_ending_in_a_boss()
    {
        GameData.Load(_host);

        // A single warning during the load of the shipped files fails the test, even if the setup
        // still comes out complete.
        Assert.DoesNotContain(_log.Records, r => r.Level != LogLevel.Information);
        var setup = Setup;
        Assert.Equal(60, setup.LevelCount);
        Assert.Equal(3, setup.ZoneCount);
        for (var position = 0; position < setup.ZoneCount; position++)
        {
            var zone = setup.GetZone(position)!;
            Assert.Equal(20, setup.GetLevelCountForZone(zone));
            // Positions 0, 1 and 2 must start at levels 1, 21 and 41, which leaves no gap or
            // overlap between zones of twenty.
            Assert.Equal((position * 20) + 1, zone.FirstLevelId);
        }

        Assert.Equal([20, 40, 60], Enumerable.Range(1, 60).Where(id => setup.GetLevel(id - 1)!.IsBossFight));
        // The setup is asked by position and knows nothing of a player's progress, so only the
        // first zone is open here.
        Assert.True(setup.IsZoneAvailable(0));
        Assert.False(setup.IsZoneAvailable(1));
        Assert.Equal("https://gravelisk.example/store", _host.DataAssets.Find<ServicesSetup>(GameModelData.ServicesSetupId)!.GetUrl("Google Play"));
        Assert.Equal(1500, _host.DataAssets.Find<ServicesSetup>(GameModelData.ServicesSetupId)!.GetInAppProduct("coins_urn")!.Value);
    }

    [Fact]
    public void Every_shipped_level_asks_for_what_its_board_can_give_and_its_skull_marks_rise()
    {
        GameData.Load(_host);
        var setup = Setup;

        // Gathers the goal kinds met on the way, to compare them with the whole enum after the
        // loop.
        var kinds = new HashSet<MatchGoals>();
        for (var position = 0; position < setup.LevelCount; position++)
        {
            var level = setup.GetLevel(position)!;
            // Flattens the board row by row; rows, columns and slots are addressed from 1.
            var slots = Enumerable.Range(1, level.RowCount).SelectMany(r => Enumerable.Range(1, level.ColumnCount).Select(c => level.GetRow(r)!.GetSlot(c)!.Type)).ToList();
            var label = $"level {position + 1}";
            kinds.Add(level.GoalType!.Value);
            // The marks must rise strictly, since two equal marks would award two stars at the
            // same score.
            Assert.True(level.GetStarScore(1) < level.GetStarScore(2) && level.GetStarScore(2) < level.GetStarScore(3), label);
            Assert.Contains(SlotTypes.Empty, slots);
            // Goal kinds without a case, such as a score goal, put no demand on the slots or
            // pieces and pass with the general checks above.
            switch (level.Goal)
            {
                case ItemsGoalDefinition goal:
                    // The board deals only the level's first colours; a colour beyond them would never come.
                    Assert.All(goal.ElementsToCollect!, e => Assert.True(e!.Id >= 1 && e.Id <= level.ColorCount, $"{label} asks for item colour {e.Id} of its {level.ColorCount}"));
                    break;
                case BombGoalDefinition goal:
                    // Each bomb draws its hits from 5 below to 4 above the goal's: at 5 or less that reaches below one.
                    Assert.True(goal.HitsToDeactivate > BombGoalDefinition.HitCountOffset, $"{label} gives its bombs {goal.HitsToDeactivate} hits");
                    break;
                case IngredientsGoalDefinition goal:
                    Assert.All(goal.ElementsToCollect!, e => Assert.InRange(e!.Id, 1, setup.IngredientCount));
                    break;
                case BlocksGoalDefinition:
                    // Only gravestones count for the goal; a board of other blocks would be won by its first chain.
                    Assert.Contains(slots, s => s is SlotTypes.SingleBlock or SlotTypes.DoubleBlock);
                    break;
                case CageGoalDefinition:
                    Assert.Contains(SlotTypes.CageBlock, slots);
                    break;
            }

            // The counters take the board's reports of piece id n on their n-th counter, so the list is written by id.
            if (level.Goal is ArrayBasedGoalDefinitionBase listed)
            {
                // A list of three pieces must carry the ids 1, 2, 3 in that order; 1, 3 or 2, 1
                // would put reports on the wrong counter.
                Assert.Equal(Enumerable.Range(1, listed.Count), listed.ElementsToCollect!.Select(e => e!.Id));
            }
        }

        // A goal kind added to the enum fails here until some shipped level uses it.
        Assert.Equal(Enum.GetValues<MatchGoals>().ToHashSet(), kinds);
        Assert.Contains(Enumerable.Range(0, 60), p => setup.GetLevel(p)!.LimitType == MatchLimits.Time);
    }

    // An ingredient leaves only by landing on an end of its column, and a vault never refills, so a cell with a vault
    // between it and every end that gravity can take it to would hold its ingredient for good.
    [Fact]
    public void No_ingredient_level_has_a_cell_that_a_vault_cuts_off_from_the_ends_its_gravity_leads_to()
    {
        GameData.Load(_host);
        var setup = Setup;

        for (var position = 0; position < setup.LevelCount; position++)
        {
            var level = setup.GetLevel(position)!;
            if (level.Goal is not IngredientsGoalDefinition)
            {
                continue;
            }

            // The steps by which a piece may travel along its column: 1 towards higher rows, -1
            // towards lower ones. The remaining orientations allow both, and one clear way is then
            // enough.
            int[] exits = level.Orientation switch
            {
                MatchOrientations.Downwards => [1],
                MatchOrientations.Upwards => [-1],
                _ => [1, -1],
            };
            SlotTypes Slot(int row, int column) => level.GetRow(row)!.GetSlot(column)!.Type;
            for (var column = 1; column <= level.ColumnCount; column++)
            {
                for (var row = 1; row <= level.RowCount; row++)
                {
                    // None slots and vaults are not starting cells. A None slot further along the
                    // column does not count as an obstacle below; only a vault does.
                    if (Slot(row, column) is SlotTypes.None or SlotTypes.UndestroyableBlock)
                    {
                        continue;
                    }

                    // For each step, takes the rows beyond the cell in that direction and looks
                    // for a vault. From row 3 of 8 with step 1 these are rows 4 to 8, so a vault
                    // at row 6 closes that way, while one at row 2 does not matter. A cell on the
                    // last row has nothing beyond it and is open.
                    var open = exits.Any(step => !Enumerable.Range(1, level.RowCount).Where(r => (r - row) * step > 0).Any(r => Slot(r, column) == SlotTypes.UndestroyableBlock));
                    Assert.True(open, $"level {position + 1}: the cell of row {row}, column {column} is cut off by a vault");
                }
            }
        }
    }

    [Fact]
    public void Pieces_bombs_and_goals_are_wired_by_id_and_bombs_wear_their_items_colours()
    {
        GameData.Load(_host);
        var setup = Setup;

        Assert.Equal(6, setup.ItemCount);
        Assert.Equal(6, setup.BombCount);
        for (var id = 1; id <= setup.ItemCount; id++)
        {
            // Items and bombs are fetched by an id from 1, and each must carry the id it was
            // fetched by; a bomb shares the main colour of the item with the same id.
            Assert.Equal(id, setup.GetItemGlobals(id)!.Id);
            Assert.Equal(id, setup.GetBombGlobals(id)!.Id);
            Assert.Equal(setup.GetItemGlobals(id)!.MainColor, setup.GetBombGlobals(id)!.MainColor);
            Assert.Equal($"item_{id}", setup.GetItemGlobals(id)!.Prefab!.Name);
        }

        Assert.Equal(SlotTypes.CageBlock, setup.CageBlockPrefab!.Type);
        Assert.Equal(SlotTypes.Empty, setup.EmptyBlockPrefab!.Type);
        // Walks the enum, so a goal kind without a text in the setup is caught even if no level
        // uses it.
        Assert.All(Enum.GetValues<MatchGoals>(), goal => Assert.False(string.IsNullOrEmpty(setup.GetGoalText(goal)?.DefaultData?.RawText)));
        Assert.Equal(8, setup.InternalProductCount);
        // A product can be asked for by name or by number; both ways must reach the same object,
        // here the last of the eight.
        Assert.Same(setup.GetInternalProduct("Storm"), setup.GetInternalProduct(8));
    }

    [Fact]
    public void Scene_states_are_one_shared_instance_wherever_they_are_named()
    {
        GameData.Load(_host);
        var core = _host.DataAssets.Find<CoreSetup>(GameModelData.CoreSetupId)!;

        Assert.Equal(10, core.StateCount);
        Assert.Same(_host.DataAssets.Find<SceneState>("Off"), core.DefaultState);
        var on = _host.DataAssets.Find<SceneState>("On")!;
        var initializing = _host.DataAssets.Find<SceneState>("Initializing")!;
        // The two states share a value and differ only as instances, so code that tells them apart
        // must compare references, not values.
        Assert.Equal(on.Value, initializing.Value);
        Assert.NotSame(on, initializing);
        Assert.Equal(8, _host.DataAssets.Find<SceneState>("Leaving")!.Value);
    }

    /// <summary>
    /// Each row gives the entries of the level_02 file and a part of the line they must cause.
    /// Field paths count rows from 0 and the text counts columns from 1: "..?." as the second row
    /// is reported as rows[1], column 3. The last row leaves its array open, which spoils the whole
    /// file, so its complaint names no entry.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "rows": ["....", "..", "...."] }""", "entry 'level_02', field 'rows[1]': holds 2 slots where the first row holds 4")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "rows": ["....", "..?.", "...."] }""", "entry 'level_02', field 'rows[1]': holds '?' at column 3")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "rows": ["....", "...."] }""", "entry 'level_02', field 'rows': holds 2 rows; a board has 3 to 8")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "rows": ["........", "........", "........"] }""", "entry 'level_02', field 'rows[0]': holds 8 slots; a board has 3 to 7 columns")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "rows": ["...", "...", "...", "...", "...", "...", "...", "...", "..."] }""", "entry 'level_02', field 'rows': holds 9 rows; a board has 3 to 8")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "rows": ["..", "..", ".."] }""", "entry 'level_02', field 'rows[0]': holds 2 slots; a board has 3 to 7 columns")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "rows": ["...", "....", "..."] }""", "entry 'level_02', field 'rows[1]': holds 4 slots where the first row holds 3")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "rows": ["...", "...", "..."] }""", "entry 'level_02', field 'goal': is missing")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "nothing", "rows": ["...", "...", "..."] }""", "entry 'level_02', field 'goal': names no MatchGoalDefinitionBase")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "limitValue": "many", "rows": ["...", "...", "..."] }""", "entry 'level_02', field 'limitValue': is not a whole number")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "starScores": [100, 200], "rows": ["...", "...", "..."] }""", "entry 'level_02', field 'starScores': holds 2 marks")]
    [InlineData("""{ "id": "level_02_goal", "type": "ItemsGoalDefinition", "elementsToCollect": [{ "id": 1, "elementType": "Ingredient", "count": 1 }] }, { "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "rows": ["...", "...", "..."] }""", "entry 'level_02_goal', field 'elementsToCollect[0]': is not an item to collect")]
    [InlineData("""{ "id": "level_02", "type": "LevelDefinition", "rows": [""", "is not valid JSON")]
    public void A_malformed_level_is_left_out_with_one_line_naming_its_file_and_the_others_keep_their_numbers(string entries, string complaint)
    {
        // The types are registered before the load, which needs them to read the entries; the
        // levels are assembled last, from what was loaded.
        GameModelData.Register(_host);
        // A valid goal is put in front of the entries, so that only the level is at fault. It is
        // left out when the entries define level_02_goal themselves, which would otherwise appear
        // twice in the file.
        var goal = """{ "id": "level_02_goal", "type": "BlocksGoalDefinition" }""";
        _host.DataAssets.Load([
            ("game/game_setup.json", """{ "type": "GameSetup", "assets": [{ "id": "game", "zones": [{ "firstLevelId": 1 }] }] }"""),
            ("game/levels/level_01.json", Level(1)),
            ("game/levels/level_02.json", $$"""{ "assets": [{{(entries.Contains("level_02_goal\", \"type", StringComparison.Ordinal) ? string.Empty : goal + ",")}} {{entries}}] }"""),
            ("game/levels/level_03.json", Level(3)),
        ]);
        GameModelData.AssembleLevels(_host.DataAssets);

        // A broken goal takes its level with it: one line for the goal, one for the level that names it.
        var lines = _log.Records.Select(r => r.Message).Where(m => m.StartsWith("Data file ", StringComparison.Ordinal)).ToList();
        Assert.Equal(complaint.Contains("'level_02_goal'", StringComparison.Ordinal) ? 2 : 1, lines.Count);
        Assert.All(lines, line => Assert.StartsWith("Data file 'game/levels/level_02.json'", line, StringComparison.Ordinal));
        // In the case with two lines, the first must be the one about the goal, the cause, ahead
        // of the level that fails because of it.
        Assert.Contains(complaint, lines[0], StringComparison.Ordinal);
        // The count follows the highest level number, not the number of levels that loaded: levels
        // 1 and 3 still make 3.
        Assert.Equal(3, Setup.LevelCount);
        Assert.Equal("first", Setup.GetLevel(0)!.Description);
        Assert.Null(Setup.GetLevel(1));
        Assert.Equal("third", Setup.GetLevel(2)!.Description);
        // This line is separate from the file complaints counted above: it tells which number is
        // closed, whatever the cause.
        Assert.Single(_log.Records, r => r.Message.Contains("There is no level 2 ('level_02' is missing or was refused); it stays closed.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_level_file_leaves_a_closed_gap_told_in_one_line_and_the_later_levels_keep_their_numbers()
    {
        GameModelData.Register(_host);
        _host.DataAssets.Load([
            ("game/game_setup.json", """{ "type": "GameSetup", "assets": [{ "id": "game", "zones": [{ "firstLevelId": 1 }] }] }"""),
            ("game/levels/level_01.json", Level(1)),
            ("game/levels/level_03.json", Level(3)),
        ]);
        GameModelData.AssembleLevels(_host.DataAssets);

        Assert.Equal(3, Setup.LevelCount);
        Assert.Equal(["first", null, "third"], Enumerable.Range(0, 3).Select(p => Setup.GetLevel(p)?.Description));
        // The search without a number shows that just one gap is reported, and the next one that
        // it is level 2.
        Assert.Single(_log.Records, r => r.Message.Contains("There is no level ", StringComparison.Ordinal));
        Assert.Contains(_log.Records, r => r.Message.Contains("There is no level 2 (", StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_count_read_from_the_level_files_alone_is_the_full_loads()
    {
        GameData.Load(_host);
        // CountLevels works from the folder alone, without a host, so it has to reach the same
        // number by its own reading.
        Assert.Equal(Setup.LevelCount, GameModelData.CountLevels(Path.Combine(_host.Application.DataPath, GameData.FolderName)));

        // A broken level keeps its place as a gap, as in the full load; a level asset not named by its number counts nowhere.
        var folder = Directory.CreateTempSubdirectory("gravelisk-levels-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(folder, "game", "levels")).FullName;
            File.WriteAllText(Path.Combine(levels, "level_01.json"), Level(1));
            // Valid JSON, but the level names no goal, so a full load would refuse it.
            File.WriteAllText(Path.Combine(levels, "level_02.json"), """{ "assets": [{ "id": "level_02", "type": "LevelDefinition", "rows": ["...", "...", "..."] }] }""");
            File.WriteAllText(Path.Combine(levels, "level_03.json"), Level(3));
            // Level 3's text with its id changed to "bonus"; were it counted as a level, the
            // result would be 4.
            File.WriteAllText(Path.Combine(levels, "extra.json"), Level(3).Replace("level_03", "bonus", StringComparison.Ordinal));
            Assert.Equal(3, GameModelData.CountLevels(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_level_whose_goal_asks_for_a_colour_beyond_its_count_keeps_its_place_with_one_line_and_deals_that_colour()
    {
        // Level 2 names three colours while its goal collects items of colour 5, a mismatch that
        // is mended by dealing more colours instead of refusing the level.
        GameModelData.Register(_host);
        _host.DataAssets.Load([
            ("game/game_setup.json", """{ "type": "GameSetup", "assets": [{ "id": "game", "zones": [{ "firstLevelId": 1 }] }] }"""),
            ("game/levels/level_01.json", Level(1)),
            ("game/levels/level_02.json", """
                { "assets": [
                  { "id": "level_02_goal", "type": "ItemsGoalDefinition", "elementsToCollect": [{ "id": 5, "elementType": "Item", "count": 10, "isIncludedInLevel": true }] },
                  { "id": "level_02", "type": "LevelDefinition", "goal": "level_02_goal", "colors": 3, "description": "second", "rows": ["...", "...", "..."] } ] }
                """),
            ("game/levels/level_03.json", Level(3)),
        ]);
        GameModelData.AssembleLevels(_host.DataAssets);

        // The minimal setup has its own complaint; the level has one line.
        var line = Assert.Single(_log.Records, r => r.Message.Contains("level_0", StringComparison.Ordinal)).Message;
        Assert.EndsWith("The level 'level_02' asks for item colour 5 but names 3 colours; it deals 5.", line, StringComparison.Ordinal);
        Assert.Equal(["first", "second", "third"], Enumerable.Range(0, 3).Select(p => Setup.GetLevel(p)!.Description));
        // The named count stays at 3 and only the dealt count rises to 5, the highest colour the
        // goal asks for. Level 1, whose goal collects no items, deals 3.
        Assert.Equal((3, 5), (Setup.GetLevel(1)!.ColorCount, Setup.GetLevel(1)!.DealtColorCount));
        Assert.Equal(3, Setup.GetLevel(0)!.DealtColorCount);
    }

    /// <summary>
    /// Out-of-range values are moved to the nearest allowed one instead of being refused. The
    /// levels are not assembled here, because the level is looked up by its own id and not through
    /// a setup.
    /// </summary>
    [Fact]
    public void Values_from_data_go_through_the_setters_ranges_and_the_size_follows_the_rows()
    {
        GameModelData.Register(_host);
        _host.DataAssets.Load([("game/levels/level_01.json", """
            { "assets": [
              { "id": "goal", "type": "BombGoalDefinition", "bombsToDestroy": 9, "hitsToDeactivate": 0 },
              { "id": "level_01", "type": "LevelDefinition", "goal": "goal", "colors": 9, "limitType": "Time", "limitValue": 20,
                "description": "  padded  ", "starScores": [0, 0, 500], "rows": ["-..c", "1sT.", "X2St"] } ] }
            """)]);

        var level = _host.DataAssets.Find<LevelDefinition>("level_01")!;
        var goal = Assert.IsType<BombGoalDefinition>(level.Goal);
        // Three rows of four characters give the size. The 9 colours come down to 6, the time
        // limit of 20 goes up to 60, and the description loses its outer spaces.
        Assert.Equal((3, 4, 6, 60, "padded"), (level.RowCount, level.ColumnCount, level.ColorCount, level.LimitValue, level.Description));
        // The two zeros become 10 and 20, so that the marks rise; 500 is already above them and
        // stays.
        Assert.Equal([10, 20, 500], level.StarScores);
        // Nine bombs are cut to 6 and zero hits raised to 1; the goal's kind comes from the type
        // of its definition.
        Assert.Equal((6, 1, MatchGoals.Bombs), (goal.BombsToDestroy, goal.HitsToDeactivate, level.GoalType));
        // The expected slots follow the three row texts from left to right: "-..c" gives None, two
        // Empty and a cage. Case matters: "s" and "t" are the single forms of the solid and
        // thriving blocks, "S" and "T" the double ones.
        Assert.Equal(
            [SlotTypes.None, SlotTypes.Empty, SlotTypes.Empty, SlotTypes.CageBlock, SlotTypes.SingleBlock, SlotTypes.SingleSolidBlock, SlotTypes.DoubleThrivingBlock, SlotTypes.Empty, SlotTypes.UndestroyableBlock, SlotTypes.DoubleBlock, SlotTypes.DoubleSolidBlock, SlotTypes.SingleThrivingBlock],
            Enumerable.Range(1, 3).SelectMany(r => Enumerable.Range(1, 4).Select(c => level.GetRow(r)!.GetSlot(c)!.Type)));
    }

    /// <summary>
    /// Builds a valid level file with its own goal on a 3 by 3 board, the smallest allowed. The id
    /// is "level_0" plus the number, so it suits single digits, and a number other than 1 is
    /// described as "third".
    /// </summary>
    private static string Level(int number) => $$"""
        { "assets": [
          { "id": "level_0{{number}}_goal", "type": "ScoreGoalDefinition", "starToReach": 1 },
          { "id": "level_0{{number}}", "type": "LevelDefinition", "goal": "level_0{{number}}_goal", "description": "{{(number == 1 ? "first" : "third")}}", "rows": ["...", "...", "..."] } ] }
        """;
}
