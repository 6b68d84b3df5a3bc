namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The level's limit as the bats read it: its size in moves or seconds, and how much of it is used.</summary>
public interface ILimitProgress
{
    long Goal { get; }

    long Count { get; }
}
