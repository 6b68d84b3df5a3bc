/*
 * Carries a `PlayResult` across a process boundary as text: a child writes each play with `Write`,
 * and the parent turns each output line back with `Read`. Both use the invariant culture and must
 * agree on the order and number of fields.
 */
using System.Globalization;

namespace Gravelisk.LevelBalance;

/// <summary>A play as one tab-separated line, the way a child process hands it to the table.</summary>
public static class PlayLine
{
    public static string Write(PlayResult play)
    {
        ArgumentNullException.ThrowIfNull(play);
        return string.Join('\t', "play", I(play.LevelId), I(play.Seed), play.Won ? "won" : "lost", play.Ending, I(play.Skulls), I(play.Score), play.LimitLeft.ToString(CultureInfo.InvariantCulture), I(play.Chains));
    }

    public static PlayResult? Read(string line)
    {
        var f = line?.Split('\t') ?? [];
        // Nine fields with "play" in front mark a play line; `RunChild` skips anything that gives
        // null. Any fourth field but "won" reads as a loss.
        if (f.Length != 9 || f[0] != "play" || !int.TryParse(f[1], CultureInfo.InvariantCulture, out var level) || !int.TryParse(f[2], CultureInfo.InvariantCulture, out var seed)
            || !int.TryParse(f[5], CultureInfo.InvariantCulture, out var skulls) || !int.TryParse(f[6], CultureInfo.InvariantCulture, out var score)
            || !long.TryParse(f[7], CultureInfo.InvariantCulture, out var left) || !int.TryParse(f[8], CultureInfo.InvariantCulture, out var chains))
        {
            return null;
        }

        return new PlayResult(level, seed, f[3] == "won", f[4], skulls, score, left, chains);
    }

    private static string I(int value) => value.ToString(CultureInfo.InvariantCulture);
}
