/*
 * Pushes gift values into the message cache, runs frames so that GameManagerFinal reads them, and
 * checks the player's coins, power-up stock and notice. A value is a list of sections split by
 * semicolons: "c" adds an amount of coins and "b" adds one power-up, chosen by number. The
 * constructor opens the menu, where gifts are read. Pushing alone changes nothing for the player,
 * so frames have to run before the checks.
 */
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;
using static Orvandel.Gravelisk.GameManagerFinal;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Game;

/// <summary>Gifts of push messages: read while the menu or a map is on screen, given to the player and told in the notice.</summary>
public sealed class GameManagerFinalGiftTests : IDisposable
{
    private const string Menu = GameSceneNames.Menu;
    private const string Opening = "The spirits left you ";
    private const string Closing = ". Spend them before dawn!";

    private readonly GameManagerFinalRig _rig = new();

    public GameManagerFinalGiftTests() => _rig.Leave(0, Menu);

    public void Dispose() => _rig.Dispose();

    private Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData Player => _rig.Manager.GetPlayerProfiler()!.Data;

    /// <summary>
    /// In the first case the spaces are trimmed, 250 is held to 100 and the sections "x:1" and
    /// "c:abc" are passed over, which gives 10 + 100 = 110 coins. Negative amounts, unknown
    /// power-up numbers and empty values add nothing, and with nothing gained there is no notice.
    /// </summary>
    [Theory]
    [InlineData(" c:10 ;c:250;b:3;b:3;x:1;c:abc", 110, 2, "110 coins and 2 power-ups")]
    [InlineData("c:1;b:3", 1, 1, "1 coin and 1 power-up")]
    [InlineData("c:2", 2, 0, "2 coins")]
    [InlineData("b:3;;b:3", 0, 2, "2 power-ups")]
    [InlineData("c:-5", 0, 0, null)]
    [InlineData("b:42;b:-1;b:;c:", 0, 0, null)]
    public void A_gifts_value_adds_its_coins_and_power_ups_and_tells_them(string gifts, int coins, int picks, string? told)
    {
        _rig.Push(gifts);

        _rig.Frames(3);

        Assert.Equal(0, FirebaseManager.Instance!.MessageCount);
        Assert.Equal(coins, Player.Coins);
        Assert.Equal(picks, Player.GetPowerUpStock(PowerUpTypes.Pick));
        var label = _rig.Manager._notificationText!;
        var panel = _rig.Manager._notificationPanel!;
        if (told is null)
        {
            Assert.Equal(string.Empty, label.Text);
            // The frames let the panel's animation settle, so that a notice opened by mistake
            // would be seen.
            _rig.Frames(30);
            Assert.True(panel.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
            return;
        }

        Assert.Equal(Opening + told + Closing, label.Text);
        Assert.Contains(_rig.Lines, l => l.EndsWith("] " + Opening + told + Closing, StringComparison.Ordinal));
        _rig.Frames(30);
        Assert.True(panel.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        Assert.True(panel.Node.Children.Single(c => c.Name == "Body").ActiveSelf);
    }

    [Fact]
    public void The_gifts_of_several_messages_are_added_up_into_one_notice()
    {
        _rig.Push("c:30");
        _rig.Push("b:5");
        // This message carries its value under another key, so its 90 coins must not count: 30 +
        // 20 = 50.
        FirebaseManager.Instance!._pushMessages!.Add(new Engine.Platform.Backend.PushMessage { Data = new Dictionary<string, string> { ["other"] = "c:90" } });
        _rig.Push("c:20;b:5");

        _rig.Frames(6);

        Assert.Equal(50, Player.Coins);
        Assert.Equal(2, Player.GetPowerUpStock(PowerUpTypes.Bomb));
        Assert.Equal(Opening + "50 coins and 2 power-ups" + Closing, _rig.Manager._notificationText!.Text);
    }

    [Fact]
    public void Power_ups_gifted_past_the_stock_s_maximum_stop_there_instead_of_wrapping()
    {
        _rig.Push(string.Join(';', Enumerable.Repeat("b:5", 300)));

        _rig.Frames(3);

        Assert.Equal(MaximumPowerUpStockAmount, Player.GetPowerUpStock(PowerUpTypes.Bomb));
        // The stock stops at its maximum, but the notice still tells all 300 power-ups that were
        // sent.
        Assert.EndsWith("300 power-ups" + Closing, _rig.Manager._notificationText!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Coins_of_many_gifts_add_up_to_the_most_a_player_holds_without_wrapping_around()
    {
        // 21,475 messages of 1,000 hundreds: past what 32 bits hold.
        var hundreds = string.Join(';', Enumerable.Repeat("c:100", MaximumGiftSections));
        // 21,475 × 1,000 × 100 is 2,147,500,000, just above the largest 32-bit signed number,
        // 2,147,483,647.
        for (var i = 0; i < 21_475; i++)
        {
            _rig.Push(hundreds);
        }

        // One frame for each message and five to spare.
        _rig.Frames(21_480);

        Assert.Equal(MaximumCoinStockAmount, Player.Coins);
        // For coins the notice tells the limited sum and not the amount sent.
        Assert.Equal(Opening + "9999999 coins" + Closing, _rig.Manager._notificationText!.Text);
    }

    [Fact]
    public void A_gifts_value_is_read_up_to_its_most_sections_and_the_rest_is_told_and_left_out()
    {
        _rig.Push(string.Join(';', Enumerable.Repeat("b:5", MaximumGiftSections + 500)));

        _rig.Frames(3);

        Assert.EndsWith($"{MaximumGiftSections} power-ups" + Closing, _rig.Manager._notificationText!.Text, StringComparison.Ordinal);
        // The dropped sections are reported in one line for the whole message, not in one line
        // each.
        Assert.Single(_rig.Lines, l => l.Contains($"more than {MaximumGiftSections} sections", StringComparison.Ordinal));
    }

    [Fact]
    public void Gifts_that_arrive_during_a_match_wait_in_the_cache_until_a_map_is_on_screen()
    {
        _rig.LoadMatchProfile(3, 1);
        _rig.Leave(1, "Map1");
        _rig.Leave(2, GameSceneNames.Match);

        _rig.Push("c:40");
        _rig.Frames(30);
        // The message is still cached after 30 frames of the match, so it was neither given nor
        // lost.
        Assert.Equal(1, FirebaseManager.Instance!.MessageCount);
        Assert.Equal(0, Player.Coins);

        _rig.Leave(1, "Map1");
        _rig.Frames(3);
        Assert.Equal(0, FirebaseManager.Instance.MessageCount);
        Assert.Equal(40, Player.Coins);
    }

    /// <summary>
    /// The first pattern has no separators, the second gives no plural for coins, and the third
    /// none for power-ups.
    /// </summary>
    [Theory]
    [InlineData("Gifts!")]
    [InlineData("A|coin|and|power-up/power-ups|.")]
    [InlineData("A|coin/coins|and|power-up|.")]
    public void An_unreadable_notice_pattern_still_gives_the_gifts_and_tells_them_plainly(string pattern)
    {
        _rig.Manager._localizedText!.CurrentData!.RawText = pattern;
        _rig.Push("c:3;b:1");

        _rig.Frames(3);

        Assert.Equal(3, Player.Coins);
        // The plain sentence has no closing call to spend the gifts, which shows that the
        // pattern's text was not used.
        Assert.Equal("The spirits left you 3 coins and 1 power-up.", _rig.Manager._notificationText!.Text);
        Assert.Contains(_rig.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
    }
}
