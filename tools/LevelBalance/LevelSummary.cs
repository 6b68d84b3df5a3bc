using System.Globalization;
using Orvandel.Gravelisk;

namespace Gravelisk.LevelBalance;

/// <summary>The plays of one level, summed up as one line of the table.</summary>
public sealed class LevelSummary(int levelId, string goal, string limit, IReadOnlyList<PlayResult> plays)
{
    public const string Header = "level  goal         limit      win %  skulls  left (won)  losses";

    public int LevelId => levelId;

    public IReadOnlyList<PlayResult> Plays => plays;

    public double WinRate => plays.Count == 0 ? 0 : plays.Count(p => p.Won) / (double)plays.Count;

    /// <summary>Skulls over every play; a lost level earns none.</summary>
    public double MeanSkulls => plays.Count == 0 ? 0 : plays.Average(p => p.Won ? p.Skulls : 0);

    /// <summary>Moves or seconds left on the won plays; NaN without a win.</summary>
    public double MeanLeftWhenWon => plays.Any(p => p.Won) ? plays.Where(p => p.Won).Average(p => p.LimitLeft) : double.NaN;

    public static string Describe(LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return level.LimitType == MatchLimits.Time
            ? string.Format(CultureInfo.InvariantCulture, "{0} s", level.LimitValue)
            : string.Format(CultureInfo.InvariantCulture, "{0} moves", level.LimitValue);
    }

    public string Format()
    {
        var losses = string.Join(", ", plays.Where(p => !p.Won).GroupBy(p => p.Ending).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}"));
        var left = double.IsNaN(MeanLeftWhenWon) ? "-" : MeanLeftWhenWon.ToString("F1", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,-11}  {2,-9}  {3,5:F0}  {4,6:F2}  {5,10}  {6}", levelId, goal, limit, WinRate * 100, MeanSkulls, left, losses);
    }
}
