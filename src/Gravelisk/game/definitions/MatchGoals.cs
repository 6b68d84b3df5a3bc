namespace Orvandel.Gravelisk;

/// <summary>What a level asks of the player.</summary>
public enum MatchGoals
{
    Blocks = 0,
    Bombs = 1,
    Cages = 2,
    Ingredients = 3,
    Items = 4,
    Score = 5,
}
