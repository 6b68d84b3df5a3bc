using Gravelisk.SaveLoop;

namespace Gravelisk.Tests.Core.Profiles;

/// <summary>
/// A profile saved in a loop by a child process that is SIGKILLed at random moments: after every kill the
/// file reads whole and holds the data of the last save or of a later one, never nothing and never a mix. The
/// same for the game's own files when the game is killed as it quits right after a won level. Killed while it
/// takes push gifts or buys coins, the player's saved coins never lose a gift still owed or a purchase the
/// store calls complete.
/// </summary>
public sealed class SaveKillTests
{
    private const int Kills = 100;

    private const int CoinKills = 40;

    // Each one wins a level of the game first, some seconds of play.
    private const int WinKills = 4;

    [Theory]
    [InlineData(KillMode.Gift)]
    [InlineData(KillMode.Purchase)]
    public void A_kill_while_coins_are_given_loses_none_and_tears_nothing(KillMode mode)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gravelisk-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = KillCheck.Run(folder, CoinKills, seed: 20261227, mode: mode);

            Assert.Empty(report.Problems);
            Assert.True(report.FilesChecked >= CoinKills - 1, $"only {report.FilesChecked} files were checked");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_kill_at_any_moment_of_a_save_leaves_the_old_or_the_new_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gravelisk-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = KillCheck.Run(folder, Kills, seed: 20261226);

            Assert.Empty(report.Problems);
            Assert.True(report.FilesChecked >= Kills - 1, $"only {report.FilesChecked} files were checked");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_kill_at_any_moment_of_a_quit_right_after_a_win_leaves_whole_files_whose_progress_never_goes_back()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gravelisk-win-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A first win quit in peace, so that every kill has files to leave whole or tear.
            WinCheck.PlayAndQuit(folder, 3, 11, WinRun.Close);
            var report = WinCheck.KillQuits(folder, WinKills, 3, seed: 11);

            Assert.Empty(report.Problems);
            Assert.Equal(WinKills, report.FilesChecked);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
