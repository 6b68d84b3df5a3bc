namespace Gravelisk.LevelBalance;

/// <summary>How one seeded play of a level ended: won or not, why, the skulls and score, and what was left of the limit.</summary>
public sealed record PlayResult(int LevelId, int Seed, bool Won, string Ending, int Skulls, int Score, long LimitLeft, int Chains);
