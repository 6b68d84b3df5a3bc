using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.BoardTest;

/// <summary>Gives the board of the board test one level of the game setup, by its 1-based number, and the zone that holds it.</summary>
public sealed class BoardTestLevelSource(GameSetup? setup, int levelId) : IBoardLevelSource
{
    public GameSetup? GameSetup => setup;

    public int CurrentLevelId => levelId;

    public LevelDefinition? GetCurrentLevel() => levelId >= 1 && levelId <= (setup?.LevelCount ?? 0) ? setup!.GetLevel(levelId - 1) : null;

    public ZoneDefinition? GetCurrentZone()
    {
        if (setup is null || levelId < 1)
        {
            return null;
        }

        ZoneDefinition? found = null;
        for (var i = 0; i < setup.ZoneCount; i++)
        {
            if (setup.GetZone(i) is { } zone && zone.FirstLevelId <= levelId)
            {
                found = zone;
            }
        }

        return found;
    }
}
