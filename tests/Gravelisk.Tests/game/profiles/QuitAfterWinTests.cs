using Gravelisk.SaveLoop;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>
/// The game in a process of its own, played to a win of level 3 and quit one frame later, by a close or by
/// SIGTERM: the next start finds the result reached in play and the coins it earned.
/// </summary>
public sealed class QuitAfterWinTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-win-quit-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(WinRun.Close)]
    [InlineData(WinRun.Signal)]
    public void A_quit_one_frame_after_a_win_keeps_the_result_reached_in_play_and_its_coins(string mode)
    {
        Directory.CreateDirectory(_folder);

        var win = WinCheck.PlayAndQuit(_folder, 3, 11, mode);

        Assert.True(win.Skulls > 0, "the level was won without a skull, which earns nothing to keep");
        var coins = win.CoinsBefore + (win.Skulls * MatchCompletedPanelController.ComputeCoinsFromScore(win.Score, win.PointsPerCoin));
        Assert.Equal(coins, win.Coins);
        var result = ProfileBytes.Result(File.ReadAllBytes(Path.Combine(_folder, WinCheck.MatchFile)), 3);
        Assert.Equal(((byte)win.Skulls, win.Score), (result!.Value.Skulls, result.Value.Score));
        Assert.Equal(coins, ProfileBytes.Coins(File.ReadAllBytes(Path.Combine(_folder, WinCheck.PlayerFile))));
    }
}
