/*
 * Loads the game data on a temporary headless host and returns the level definitions in index
 * order, so `Program` finds level id n at position n - 1.
 */
using Engine.Hosting;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk;

namespace Gravelisk.LevelBalance;

/// <summary>The game's levels in their order, read once from the game data.</summary>
public static class LevelCatalog
{
    public static IReadOnlyList<LevelDefinition> Load()
    {
        Factory.Clear();
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(8, 8) });
        GameData.Load(host);
        var setup = host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);
        // Without a `GameSetup` the range is empty, and `Program` answers an empty list with exit
        // code 1.
        var levels = Enumerable.Range(0, setup?.LevelCount ?? 0).Select(i => setup!.GetLevel(i)).OfType<LevelDefinition>().ToList();
        Factory.Clear();
        return levels;
    }
}
