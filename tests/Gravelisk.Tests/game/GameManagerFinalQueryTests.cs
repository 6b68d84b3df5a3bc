/*
 * Boots the whole game through the rig for each test and then checks the answers the game manager
 * gives to other scenes. The tests write level numbers into the match profile or blank an entry of
 * the game setup, then read back the level, zone or volume through the manager. Refusals are
 * checked in two places: the returned value and the line left in the log.
 */
using Orvandel.Gravelisk.Scenes.Boot;

namespace Gravelisk.Tests.Game;

/// <summary>What the other scenes ask the game manager: the level and zone, open zones, the master volume.</summary>
public sealed class GameManagerFinalQueryTests : IDisposable
{
    private readonly GameManagerFinalRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_social_network_shares_the_store_page_of_the_services_setup()
        => Assert.Equal("https://gravelisk.example/store", Orvandel.Core.FacebookManager.Instance!.StoreUrl?.AbsoluteUri);

    [Fact]
    public void Purchases_are_confirmed_through_the_player_profile_that_keeps_their_coins()
        => Assert.Same(_rig.Manager.GetPlayerProfiler(), Orvandel.Core.InApps.InAppsManager.Instance!.GrantProfile);

    /// <summary>
    /// Zones count from 1, and with twenty levels to a zone, zone 2 starts at level 21 and zone 3
    /// at 41. Hence 20 leaves zone 2 closed and 21 opens it. Zones 0 and 4 do not exist, so even
    /// level 60 opens neither.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 20, false)]
    [InlineData(2, 21, true)]
    [InlineData(3, 40, false)]
    [InlineData(3, 41, true)]
    [InlineData(0, 60, false)]
    [InlineData(4, 60, false)]
    public void A_zone_is_open_when_flagged_so_or_reached_by_the_highest_level(int zone, int maximum, bool open)
    {
        _rig.Manager.GetMatchProfiler()!.Data.MaximumLevelId = maximum;

        Assert.Equal(open, _rig.Manager.IsZoneAvailable(zone));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(60, 3)]
    public void The_current_level_and_its_zone_follow_the_match_profile(int level, int zone)
    {
        var data = _rig.Manager.GetMatchProfiler()!.Data;
        // The ceiling goes up first, so that the level chosen next lies within what the profile
        // has open.
        data.MaximumLevelId = 60;

        _rig.Manager.CurrentLevelId = level;

        Assert.Equal(level, data.CurrentLevelId);
        var setup = _rig.Manager.GameSetup!;
        // Level ids start at 1 but GetLevel takes a position from 0: level 21 is at position 20.
        Assert.Same(setup.GetLevel(level - 1), _rig.Manager.GetCurrentLevel());
        Assert.Equal(zone, setup.GetZoneId(_rig.Manager.GetCurrentZone()));

        // The board reads the level it plays from the game manager.
        var board = Orvandel.Core.Factory.GetManager<Orvandel.Gravelisk.Scenes.MatchScene.IBoardLevelSource>();
        Assert.Same(_rig.Manager, board);
        Assert.Same(setup.GetLevel(level - 1), board!.GetCurrentLevel());
    }

    [Fact]
    public void A_current_level_past_the_last_gives_no_level_and_a_warning()
    {
        var data = _rig.Manager.GetMatchProfiler()!.Data;
        data.MaximumLevelId = 61;
        data.CurrentLevelId = 61;

        Assert.Null(_rig.Manager.GetCurrentLevel());
        Assert.Contains(_rig.Lines, l => l.EndsWith("] Last level reached: 61 (count: 60).", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_the_data_lacks_gives_no_level_and_a_warning_while_the_next_keeps_its_number()
    {
        var setup = _rig.Manager.GameSetup!;
        var sixth = setup.GetLevel(5);
        // The slot is emptied in place, not removed, so level 6 stays at position 5; closing the
        // gap would shift each later level by one.
        setup.levels[4] = null;
        var data = _rig.Manager.GetMatchProfiler()!.Data;
        data.MaximumLevelId = 6;

        _rig.Manager.CurrentLevelId = 5;
        Assert.Null(_rig.Manager.GetCurrentLevel());
        Assert.Contains(_rig.Lines, l => l.EndsWith("] Level 5 is not in the game's data; it stays closed.", StringComparison.Ordinal));

        _rig.Manager.CurrentLevelId = 6;
        Assert.Same(sixth, _rig.Manager.GetCurrentLevel());
    }

    [Fact]
    public void The_master_volume_is_the_mixer_s_exposed_parameter_and_a_missing_one_is_reported()
    {
        var manager = _rig.Manager;

        manager.MasterVolume = -12f;
        Assert.Equal(-12f, manager.MasterVolume);
        Assert.True(manager.MasterMixer!.TryGetFloat(BootAudio.MasterVolume, out var level));
        Assert.Equal(-12f, level);

        // With a name the mixer lacks, the write of -3 is dropped and the read gives 0.
        manager.VolumeParameterId = "loudness";
        manager.MasterVolume = -3f;
        Assert.Equal(0f, manager.MasterVolume);
        Assert.Equal(-12f, manager.MasterMixer.TryGetFloat(BootAudio.MasterVolume, out level) ? level : 0f);
        // One line comes from the failed write and one from the failed read; the direct mixer
        // query in between adds none.
        Assert.Equal(2, _rig.Lines.Count(l => l.EndsWith("] The audio mixer Gravelisk used by the audio manager does not expose a 'loudness' parameter.", StringComparison.Ordinal)));
    }
}
