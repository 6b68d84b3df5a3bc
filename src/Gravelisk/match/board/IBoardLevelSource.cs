namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// Where the board reads the game setup and the level being played. The game's manager answers it; a test
/// or a development scene can answer it with a level of its choice.
/// </summary>
public interface IBoardLevelSource
{
    GameSetup? GameSetup { get; }

    int CurrentLevelId { get; }

    LevelDefinition? GetCurrentLevel();

    ZoneDefinition? GetCurrentZone();
}
