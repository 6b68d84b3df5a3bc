/*
 * Checks the map layouts as data assets on a headless engine host whose log goes into a memory
 * sink. The constructor loads the game's data for each test, so a test body starts with the
 * shipped layouts in place. One test walks those layouts zone by zone against the game setup; the
 * others push a one-entry document through Load, then read the outcome from the log and the asset
 * lookup.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>The maps' layouts as data: the shipped ones hold the whole game's levels, and a broken one is told and left out.</summary>
public sealed class MapLayoutTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });
    private readonly MemoryLogSink _log = new();

    public MapLayoutTests()
    {
        // The sink goes in before the data is loaded, so a warning from the shipped assets is
        // recorded too. The tests that expect a single record also rely on this load logging
        // nothing.
        _host.Log.AddSink(_log);
        GameData.Load(_host);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_level_of_the_game_has_exactly_one_step_on_its_zones_trail_which_runs_on_without_a_gap()
    {
        var setup = _host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId)!;
        var steps = new List<int>();
        // Zones count from 1 in layout ids but from 0 in GetZone, hence zone - 1 below; GetLevel
        // is shifted the same way.
        for (var zone = 1; zone <= setup.ZoneCount; zone++)
        {
            var layout = _host.DataAssets.Find<MapLayout>(MapLayout.IdOf(zone));
            Assert.NotNull(layout);
            Assert.Equal(zone, layout.Zone);
            Assert.Equal(-1, layout.FindBreak());

            var first = setup.GetZone(zone - 1)!.FirstLevelId;
            Assert.Equal(first, layout.Steps[0].Level);
            Assert.Equal(setup.GetLevelCountForZone(setup.GetZone(zone - 1)), layout.Steps.Count);

            // The boss guards the zone's last level, a boss fight.
            Assert.Equal(layout.Steps[^1].Level, layout.Boss!.Step);
            Assert.True(setup.GetLevel(layout.Boss.Step - 1)!.IsBossFight);
            steps.AddRange(layout.Steps.Select(s => s.Level));
        }

        // Steps were gathered in zone order, so this also catches a level missing, doubled or
        // swapped between two zones.
        Assert.Equal(Enumerable.Range(1, setup.LevelCount), steps);
        Assert.DoesNotContain(_log.Records, r => r.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The backdropSize case repeats a key Load has already written as [8, 45]; it works only
    /// because the later value, [0, 45], counts.
    /// </summary>
    [Theory]
    [InlineData("\"steps\": []", "steps")]
    [InlineData("\"steps\": [{\"level\": 0, \"position\": [0, 0]}]", "steps[0].level")]
    [InlineData("\"backdropSize\": [0, 45], \"steps\": [{\"level\": 1}]", "backdropSize")]
    [InlineData("\"steps\": [{\"level\": 1}], \"boss\": {\"step\": 2, \"body\": \"boss_1_body\", \"head\": \"boss_1_head\", \"headBlink\": \"boss_1_head_blink\", \"message\": \"map_boss_1\", \"ouch\": \"map_boss_1_ouch\"}", "boss.step")]
    [InlineData("\"steps\": [{\"level\": 1}], \"props\": [{\"position\": [0, 0]}]", "props[0]")]
    public void A_layout_the_map_cannot_be_built_from_is_left_out_in_one_line_naming_its_file_entry_and_field(string fields, string field)
    {
        Load(fields);

        var line = Assert.Single(_log.Records).Message;
        Assert.Contains("'broken.json', entry 'map_9', field '" + field + "'", line, StringComparison.Ordinal);
        Assert.Null(_host.DataAssets.Find<MapLayout>("map_9"));
    }

    [Fact]
    public void A_trail_with_a_gap_is_kept_and_the_gap_told()
    {
        Load("\"steps\": [{\"level\": 1}, {\"level\": 2}, {\"level\": 4}]");

        // FindBreak gives the index of the step that breaks the run: 1, 2, 4 breaks at index 2. An
        // unbroken trail gives -1.
        Assert.Equal(2, _host.DataAssets.Find<MapLayout>("map_9")!.FindBreak());
        Assert.Contains("field 'steps[2].level': level 4 follows level 2", Assert.Single(_log.Records).Message, StringComparison.Ordinal);
    }

    private void Load(string fields)
        => _host.DataAssets.Load([("broken.json", "{ \"type\": \"MapLayout\", \"assets\": [{ \"id\": \"map_9\", \"zone\": 1, \"backdrop\": \"map_backdrop_1\", \"backdropSize\": [8, 45], " + fields + " }] }")]);
}
