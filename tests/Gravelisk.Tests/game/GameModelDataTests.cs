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

    public GameModelDataTests() => _host.Log.AddSink(_log);

    public void Dispose() => _host.Dispose();

    private GameSetup Setup => _host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId)!;

    [Fact]
    public void The_shipped_setups_load_whole_with_three_zones_of_twenty_levels_each_ending_in_a_boss()
    {
        GameData.Load(_host);

        Assert.Empty(_log.Records);
        var setup = Setup;
        Assert.Equal(60, setup.LevelCount);
        Assert.Equal(3, setup.ZoneCount);
        for (var position = 0; position < setup.ZoneCount; position++)
        {
            var zone = setup.GetZone(position)!;
            Assert.Equal(20, setup.GetLevelCountForZone(zone));
            Assert.Equal((position * 20) + 1, zone.FirstLevelId);
        }

        Assert.Equal([20, 40, 60], Enumerable.Range(1, 60).Where(id => setup.GetLevel(id - 1)!.IsBossFight));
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

        var kinds = new HashSet<MatchGoals>();
        for (var position = 0; position < setup.LevelCount; position++)
        {
            var level = setup.GetLevel(position)!;
            var slots = Enumerable.Range(1, level.RowCount).SelectMany(r => Enumerable.Range(1, level.ColumnCount).Select(c => level.GetRow(r)!.GetSlot(c)!.Type)).ToList();
            var label = $"level {position + 1}";
            kinds.Add(level.GoalType!.Value);
            Assert.True(level.GetStarScore(1) < level.GetStarScore(2) && level.GetStarScore(2) < level.GetStarScore(3), label);
            Assert.Contains(SlotTypes.Empty, slots);
            switch (level.Goal)
            {
                case ItemsGoalDefinition goal:
                    Assert.All(goal.ElementsToCollect!, e => Assert.InRange(e!.Id, 1, level.ColorCount));
                    break;
                case IngredientsGoalDefinition goal:
                    Assert.All(goal.ElementsToCollect!, e => Assert.InRange(e!.Id, 1, setup.IngredientCount));
                    break;
                case BlocksGoalDefinition:
                    Assert.Contains(slots, s => s is not (SlotTypes.None or SlotTypes.Empty or SlotTypes.UndestroyableBlock));
                    break;
                case CageGoalDefinition:
                    Assert.Contains(SlotTypes.CageBlock, slots);
                    break;
            }
        }

        Assert.Equal(Enum.GetValues<MatchGoals>().ToHashSet(), kinds);
        Assert.Contains(Enumerable.Range(0, 60), p => setup.GetLevel(p)!.LimitType == MatchLimits.Time);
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
            Assert.Equal(id, setup.GetItemGlobals(id)!.Id);
            Assert.Equal(id, setup.GetBombGlobals(id)!.Id);
            Assert.Equal(setup.GetItemGlobals(id)!.MainColor, setup.GetBombGlobals(id)!.MainColor);
            Assert.Equal($"item_{id}", setup.GetItemGlobals(id)!.Prefab!.Name);
        }

        Assert.Equal(SlotTypes.CageBlock, setup.CageBlockPrefab!.Type);
        Assert.Equal(SlotTypes.Empty, setup.EmptyBlockPrefab!.Type);
        Assert.All(Enum.GetValues<MatchGoals>(), goal => Assert.False(string.IsNullOrEmpty(setup.GetGoalText(goal)?.DefaultData?.RawText)));
        Assert.Equal(8, setup.InternalProductCount);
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
        Assert.Equal(on.Value, initializing.Value);
        Assert.NotSame(on, initializing);
        Assert.Equal(8, _host.DataAssets.Find<SceneState>("Leaving")!.Value);
    }
}
