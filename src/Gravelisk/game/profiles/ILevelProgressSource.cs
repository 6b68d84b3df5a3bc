namespace Orvandel.Gravelisk.Profiles;

/// <summary>
/// What the match profile needs of the game manager: the game setup, whose level count bounds a loaded
/// maximum level, and the notice of a won level, which unlocks the next one. Found through the factory.
/// </summary>
public interface ILevelProgressSource
{
    GameSetup? GameSetup { get; }

    event OnLevelCompletedHandler? OnLevelCompleted;
}
