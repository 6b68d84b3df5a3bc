/*
 * Checks the in-memory player data: the coin limits, the stock count per power-up kind, and
 * copying from another data object. Stock changes go through the increase, decrease and set
 * methods, and a handler on the change event records whether a notice was raised and what a
 * listener could read at that moment. Handlers are attached after the set-up, so the notices seen
 * come from the operation under test.
 */
using Orvandel.Gravelisk.Profiles;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Game.Profiles;

public sealed class PlayerProfilerDataTests
{
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(10_000_000, 9_999_999)]
    [InlineData(250, 250)]
    public void Coins_are_kept_within_the_stock_limits(int written, int stored)
    {
        var data = new PlayerProfiler.PlayerProfilerData { Coins = written };
        Assert.Equal(stored, data.Coins);
    }

    /// <summary>
    /// Increase and decrease stay silent when the count is already at its limit, as with 99 plus 1
    /// or 0 minus 1. Set raises a notice even when it writes the same value, as the row with 12
    /// shows. Taking 10 from 3 must stop at 0 and not wrap round the byte.
    /// </summary>
    [Theory]
    [InlineData("increase", 50, 200, 99, true)]
    [InlineData("increase", 99, 1, 99, false)]
    [InlineData("increase", 3, 4, 7, true)]
    [InlineData("decrease", 3, 10, 0, true)]
    [InlineData("decrease", 0, 1, 0, false)]
    [InlineData("set", 0, 150, 99, true)]
    [InlineData("set", 12, 12, 12, true)]
    public void A_stock_change_stays_within_0_and_99_and_notices_only_a_real_change(string operation, byte before, byte quantity, byte after, bool notices)
    {
        var data = new PlayerProfiler.PlayerProfilerData();
        data.SetPowerUpStock(PowerUpTypes.Bomb, before);
        var seen = new List<byte>();
        data.OnProfilerDataChangedEvent += d => seen.Add(d.GetPowerUpStock(PowerUpTypes.Bomb));

        switch (operation)
        {
            case "increase":
                data.IncreasePowerUpStock(PowerUpTypes.Bomb, quantity);
                break;
            case "decrease":
                data.DecreasePowerUpStock(PowerUpTypes.Bomb, quantity);
                break;
            default:
                data.SetPowerUpStock(PowerUpTypes.Bomb, quantity);
                break;
        }

        Assert.Equal(after, data.GetPowerUpStock(PowerUpTypes.Bomb));

        // A listener reads the new count, not the old one.
        Assert.Equal(notices ? [after] : [], seen);
        Assert.All(Enum.GetValues<PowerUpTypes>().Where(t => t != PowerUpTypes.Bomb), t => Assert.Equal(0, data.GetPowerUpStock(t)));
    }

    [Fact]
    public void A_kind_without_an_entry_is_ignored_by_every_operation()
    {
        var data = new PlayerProfiler.PlayerProfilerData();
        var notices = 0;
        data.OnProfilerDataChangedEvent += _ => notices++;
        // A cast can give an enum value that has no member. Setting its stock must not create an
        // entry, so GetPowerUp still returns null afterwards and the count reads as 0.
        var unknown = (PowerUpTypes)42;

        data.IncreasePowerUpStock(unknown, 5);
        data.DecreasePowerUpStock(unknown, 5);
        data.SetPowerUpStock(unknown, 5);

        Assert.Null(data.GetPowerUp(unknown));
        Assert.Equal(0, data.GetPowerUpStock(unknown));
        Assert.Equal(0, notices);
    }

    [Fact]
    public void A_copy_takes_every_value_without_a_notice_and_shares_no_entry()
    {
        var other = new PlayerProfiler.PlayerProfilerData { Coins = 77, HasBoughtInAppAtLeastOnce = true, PlayerId = "uid-1" };
        other.SetPowerUpStock(PowerUpTypes.Storm, 4);
        var data = new PlayerProfiler.PlayerProfilerData();
        var notices = 0;
        data.OnProfilerDataChangedEvent += _ => notices++;

        Assert.True(data.UpdateDataFromOther(other));
        Assert.False(data.UpdateDataFromOther(null));

        Assert.Equal((77, true, "uid-1", (byte)4), (data.Coins, data.HasBoughtInAppAtLeastOnce, data.PlayerId, data.GetPowerUpStock(PowerUpTypes.Storm)));
        Assert.Equal(0, notices);
        // Raises the source to 5 after the copy; a shared entry would make the copy read 5 too,
        // where 4 is expected.
        other.IncreasePowerUpStock(PowerUpTypes.Storm, 1);
        Assert.Equal(4, data.GetPowerUpStock(PowerUpTypes.Storm));
        Assert.NotSame(other.GetPowerUp(PowerUpTypes.Storm), data.GetPowerUp(PowerUpTypes.Storm));
    }
}
