/*
 * Pins the saved layout of the player and match profiles in both directions. Reading tests put
 * bytes on disk, load them through a SaveRig and inspect the live data; writing tests fill the
 * live data, save, and compare the file with a fixture through AssertWritten. Others cover the
 * bounds applied on load, where the file's maximum level, its record count and the game's level
 * count can disagree. Most tests share the lazily made Rig, while those that need another level
 * count make and dispose their own.
 */
using Orvandel.Gravelisk.Profiles;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>
/// The two files byte for byte, against fixtures written from the stored layout (little-endian, texts
/// with a 7-bit length prefix, dates as binary dates with the UTC bit), both versions read and the
/// latest written, and a round trip through the live profiles.
/// </summary>
public sealed class ProfileFileFormatTests : IDisposable
{
    /// <summary>
    /// DateTime.ToBinary keeps the kind in the top two bits, and 01 there means UTC.
    /// </summary>
    private const long UtcBit = 1L << 62;

    // Version "1.1.0.0", the stamp zeroed, no player id, 1234 coins, bought, Moves 2, Bomb 7, Storm 99.
    private const string PlayerWritten = "07312e312e302e30000000000000000000d2040000010800000000000000020100000000020000000003000000000400000000050000000706000000000700000063";

    // Version "1.0.0.0" (no player id), 2025-12-24 20:00 UTC, 4321 coins, three entries: Bomb 3, Color 200, kind 9.
    private const string PlayerV10 = "07312e302e302e30002002052743de48e11000000003000000050000000306000000c80900000001";

    // Version "1.1.0.0", the same stamp, an empty player id, -7 coins, bought, one entry: Pick 5.
    private const string PlayerV11 = "07312e312e302e30002002052743de4800f9ffffff01010000000300000005";

    // Version "1.1.0.0", the stamp zeroed, no player id, maximum 2, current 2; level 1: 3 skulls, 1500 points on 2026-02-01 09:00 UTC; level 2 empty.
    private const string MatchWritten = "07312e312e302e30000000000000000000020000000200000000e8ad477061de4803dc05000000e8ad477061de4803dc0500000000000000000000000000000000000000000000000000000000";

    // Version "1.0.0.0", maximum 3, current 2; level 1: last 2/500 on 2026-02-01 09:00, best 3/900 on 2026-01-20 08:00;
    // level 2: 1/40 on 2026-02-03 21:00 both; level 3 empty.
    private const string MatchV10 = "07312e302e302e30008003578063de48030000000200000000e8ad477061de4802f40100000080f4e8f957de4803840300000048b6316763de4801280000000048b6316763de4801280000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Stays null in a test that makes its own rig, so Dispose then has nothing to release.
    /// </summary>
    private SaveRig? _own;

    // Made on first use, so that a case needing a game of another size makes the only host of its run.
    private SaveRig Rig => _own ??= new SaveRig();

    [Fact]
    public void The_player_file_is_written_in_the_latest_layout_with_the_save_time_in_utc()
    {
        var data = Rig.Player.Data;
        data.Coins = 1234;
        data.HasBoughtInAppAtLeastOnce = true;
        data.SetPowerUpStock(PowerUpTypes.Moves, 2);
        data.SetPowerUpStock(PowerUpTypes.Bomb, 7);
        data.SetPowerUpStock(PowerUpTypes.Storm, 99);
        // Taken from the framework's clock just before the save, as the earliest time the written
        // stamp may hold.
        var before = Rig.Services.Framework.Clock.UtcNow;

        Rig.RunTask(Rig.Player, Rig.Player.SaveProfile);

        AssertWritten(PlayerWritten, File.ReadAllBytes(Rig.PlayerPath), before);
        Assert.False(Rig.Player.IsDirty);
    }

    [Fact]
    public void The_match_file_is_written_in_the_latest_layout_with_one_record_per_level()
    {
        var data = Rig.Match.Data;
        // The order matters: the maximum makes room for level 2, AddResult then adds that level's
        // record, and the chosen level could not be 2 while the maximum was still 1.
        data.MaximumLevelId = 2;
        data.AddResult();
        data.CurrentLevelId = 2;
        data.GetResult(1)!.SetResults(3, 1500, ProfileFiles.Stamp);
        var before = Rig.Services.Framework.Clock.UtcNow;

        Rig.RunTask(Rig.Match, Rig.Match.SaveProfile);

        AssertWritten(MatchWritten, File.ReadAllBytes(Rig.MatchPath), before);
    }

    [Fact]
    public void A_new_player_file_takes_66_bytes_and_a_new_match_file_51()
    {
        Rig.RunTask(Rig.Player, Rig.Player.SaveProfile);
        Rig.RunTask(Rig.Match, Rig.Match.SaveProfile);

        // The player file is 26 bytes of header (8 version, 8 date, 1 empty id, 4 coins, 1 bought
        // flag, 4 entry count) plus eight entries of 5 bytes: 26 + 40 = 66. The match file is 25
        // bytes of header plus one record of 26.
        Assert.Equal(66, new FileInfo(Rig.PlayerPath).Length);
        Assert.Equal(51, new FileInfo(Rig.MatchPath).Length);
    }

    /// <summary>
    /// The stock arrays follow the numeric order of the kinds. In the first row the stored 200 is
    /// cut to 99 and the entry of kind 9, which has no member, is dropped. In the second the -7
    /// coins become 0. Kinds without an entry in the file read as 0.
    /// </summary>
    [Theory]
    [InlineData(PlayerV10, "1.0.0.0", 4321, false, new byte[] { 0, 0, 0, 0, 0, 3, 99, 0 })]
    [InlineData(PlayerV11, "1.1.0.0", 0, true, new byte[] { 0, 0, 0, 5, 0, 0, 0, 0 })]
    public void Both_player_versions_are_read(string hex, string version, int coins, bool bought, byte[] stock)
    {
        File.WriteAllBytes(Rig.PlayerPath, Convert.FromHexString(hex));

        Rig.Load(Rig.Player, Rig.Player.LoadProfile);

        var data = Rig.Player.Data;
        Assert.True(Rig.Player.HasLoadedDataOnce);
        // The version stays the one read from the file; loading does not raise it to the latest.
        Assert.Equal((Version.Parse(version), coins, bought, string.Empty), (data.Version, data.Coins, data.HasBoughtInAppAtLeastOnce, data.PlayerId));
        Assert.Equal(new DateTime(2025, 12, 24, 20, 0, 0, DateTimeKind.Utc), data.DateTime);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, data.DateTime.Kind);
        Assert.Equal(stock, Enum.GetValues<PowerUpTypes>().Select(data.GetPowerUpStock));
        Assert.Equal(1, Rig.Count("Picked local data for 'PlayerProfiler' on 'PlayerProfilerAction' with annonymous user."));
        Assert.Empty(Rig.Aside("player", ".corrupt-"));
    }

    [Fact]
    public void An_old_match_file_is_read_record_by_record()
    {
        File.WriteAllBytes(Rig.MatchPath, Convert.FromHexString(MatchV10));

        Rig.Load(Rig.Match, Rig.Match.LoadProfile);

        var data = Rig.Match.Data;
        Assert.Equal((Version.Parse("1.0.0.0"), 3, 2), (data.Version, data.MaximumLevelId, data.CurrentLevelId));
        var first = data.GetResult(1)!;
        // Level 1 has a last result that is newer and lower than its best, which shows that the
        // two are read as separate fields and the best is not worked out from the last.
        Assert.Equal((2, 500, 3, 900), (first.LastStarsCount, first.LastScore, first.MaximumStarsCount, first.MaximumScore));
        Assert.Equal((ProfileFiles.Stamp, new DateTime(2026, 1, 20, 8, 0, 0, DateTimeKind.Utc)), (first.LastScoreAchievedDate, first.MaximumScoreAchievedDate));
        Assert.Equal((1, 40), (data.GetResult(2)!.MaximumStarsCount, data.GetResult(2)!.MaximumScore));
        Assert.Equal((0, DateTime.MinValue), (data.GetResult(3)!.MaximumScore, data.GetResult(3)!.LastScoreAchievedDate));
        // Each level up to the maximum of 3 had a record in the file, so none was reported as
        // missing.
        Assert.Equal(0, Rig.Count("Result not found"));
    }

    [Fact]
    public void What_is_saved_comes_back_on_the_next_load()
    {
        var player = Rig.Player.Data;
        player.Coins = 9_999_999;
        player.SetPowerUpStock(PowerUpTypes.Cross, 13);
        var match = Rig.Match.Data;
        for (var level = 2; level <= 5; level++)
        {
            match.MaximumLevelId = level;
            match.AddResult();
        }

        match.CurrentLevelId = 3;
        match.GetResult(4)!.SetResults(2, 7777, ProfileFiles.Stamp);
        Rig.RunTask(Rig.Player, Rig.Player.SaveProfile);
        Rig.RunTask(Rig.Match, Rig.Match.SaveProfile);
        // The reset empties the live data but leaves the files, so the values checked after the
        // load can have come from disk alone.
        Rig.Player.DoReset();
        Rig.Match.DoReset();
        Assert.Equal(0, Rig.Player.Data.Coins);

        Rig.Load(Rig.Player, Rig.Player.LoadProfile);
        Rig.Load(Rig.Match, Rig.Match.LoadProfile);

        Assert.Equal((9_999_999, (byte)13), (Rig.Player.Data.Coins, Rig.Player.Data.GetPowerUpStock(PowerUpTypes.Cross)));
        Assert.Equal((5, 3, 5), (Rig.Match.Data.MaximumLevelId, Rig.Match.Data.CurrentLevelId, Rig.Match.Data.LevelsPlayed.Count));
        var result = Rig.Match.Data.GetResult(4)!;
        Assert.Equal((2, 7777, ProfileFiles.Stamp), (result.MaximumStarsCount, result.MaximumScore, result.MaximumScoreAchievedDate));
    }

    [Fact]
    public void A_match_file_beyond_the_level_count_keeps_every_record_and_writes_them_back()
    {
        using var rig = new SaveRig(levelCount: 120);
        File.WriteAllBytes(rig.MatchPath, ProfileFiles.Match(string.Empty, 150, 130, ProfileFiles.Stamp));

        rig.Load(rig.Match, rig.Match.LoadProfile);
        var data = rig.Match.Data;
        // The maximum keeps 150 because the file holds that many records, while the chosen level
        // 130 is cut to the 120 levels the game has. The fixture gives each record its level
        // number as best score, hence 150 below.
        Assert.Equal((150, 120, 150), (data.MaximumLevelId, data.CurrentLevelId, data.LevelsPlayed.Count));
        Assert.Equal(150, data.GetResult(150)!.MaximumScore);
        Assert.Empty(rig.Aside("match", ".corrupt-"));

        rig.RunTask(rig.Match, rig.Match.SaveProfile);
        Assert.Equal(25 + (150 * 26), new FileInfo(rig.MatchPath).Length);
    }

    [Fact]
    public void A_maximum_past_the_levels_and_the_records_held_is_bounded_by_the_larger()
    {
        using var rig = new SaveRig(levelCount: 12);
        File.WriteAllBytes(rig.MatchPath, ProfileFiles.Match(string.Empty, 1_000_000, 3, ProfileFiles.Stamp, records: 20));

        rig.Load(rig.Match, rig.Match.LoadProfile);

        // The larger of 12 levels and 20 records wins, so a stored maximum of 1,000,000 comes down
        // to 20 and no records are made up to fill the gap.
        Assert.Equal((20, 3), (rig.Match.Data.MaximumLevelId, rig.Match.Data.CurrentLevelId));
        Assert.Equal(20, rig.Match.Data.GetResult(20)!.MaximumScore);
    }

    [Fact]
    public void Without_a_game_setup_the_match_file_is_left_as_it_is_until_a_run_that_has_one()
    {
        var bytes = ProfileFiles.Match(string.Empty, 7, 4, ProfileFiles.Stamp);
        File.WriteAllBytes(Rig.MatchPath, bytes);
        var setup = Rig.GameManager.Setup;
        Rig.GameManager.Setup = null;

        Rig.Match.LoadProfile();
        // Changes the data and lets 12 seconds pass, so that both a save during play and the one
        // on quitting get their chance to overwrite the file. Neither may do so, as the profile
        // was not loaded.
        Rig.Match.Data.MaximumLevelId = 2;
        Rig.Match.Data.AddResult();
        Rig.Services.Seconds(12);
        Rig.Match.PersistOnQuit();

        Assert.False(Rig.Match.HasLoadedDataOnce);
        Assert.Equal(bytes, File.ReadAllBytes(Rig.MatchPath));
        Assert.Empty(Rig.Aside("match", ".corrupt-"));
        // Logged once, although the load, the waiting time and the quit all pass through the same
        // condition.
        Assert.Equal(1, Rig.Count("'MatchProfiler' is left as it is, neither loaded nor saved: there is no game setup to bound the levels."));

        // Once the game has its data again, the file is read as it was.
        Rig.GameManager.Setup = setup;
        Rig.Load(Rig.Match, Rig.Match.LoadProfile);
        Assert.Equal((7, 4, 7), (Rig.Match.Data.MaximumLevelId, Rig.Match.Data.CurrentLevelId, Rig.Match.Data.GetResult(7)!.MaximumScore));
    }

    /// <summary>
    /// The unlock needs three things at once: a maximum of exactly 100, a best score above 0 on
    /// that level, and a game with more than 100 levels. Each of the last three rows takes one of
    /// them away, and the maximum stays as stored.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 10, 101)]
    [InlineData(200, 100, 0, 100)]
    [InlineData(100, 100, 10, 100)]
    [InlineData(200, 99, 10, 99)]
    public void A_scored_hundredth_level_unlocks_the_next_one_on_load(int levelCount, int maximum, int bestScore, int loaded)
    {
        using var rig = new SaveRig(levelCount);
        var bytes = ProfileFiles.Match(string.Empty, maximum, maximum, ProfileFiles.Stamp);

        // The last record's best score sits in its last four bytes.
        BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 4), bestScore);
        File.WriteAllBytes(rig.MatchPath, bytes);

        rig.Load(rig.Match, rig.Match.LoadProfile);

        Assert.Equal(loaded, rig.Match.Data.MaximumLevelId);
        Assert.Equal(loaded, rig.Match.Data.LevelsPlayed.Count);
        // A newly unlocked level 101 starts with an empty record; otherwise the last record still
        // holds the score patched in above.
        Assert.Equal(loaded == maximum ? bestScore : 0, rig.Match.Data.GetResult(loaded)!.MaximumScore);
    }

    public void Dispose() => _own?.Dispose();

    /// <summary>
    /// Compares a written file with its fixture in two pieces, bytes 0 to 7 for the version and
    /// byte 16 onwards for the rest. Bytes 8 to 15 hold the save time, which differs on each run,
    /// so they are checked by kind and range instead.
    /// </summary>
    private static void AssertWritten(string goldenHex, byte[] written, DateTime notBefore)
    {
        var golden = Convert.FromHexString(goldenHex);
        Assert.Equal(golden.Length, written.Length);
        Assert.Equal(Convert.ToHexString(golden.AsSpan(0, 8)), Convert.ToHexString(written.AsSpan(0, 8)));
        Assert.Equal(Convert.ToHexString(golden.AsSpan(16)), Convert.ToHexString(written.AsSpan(16)));
        var stamp = BitConverter.ToInt64(written, 8);
        // The mask keeps the top two bits. Comparing both, not just testing the UTC bit, also
        // rules out a local time.
        Assert.Equal(UtcBit, stamp & (3L << 62));
        var time = DateTime.FromBinary(stamp);
        Assert.InRange(time, notBefore, notBefore.AddMinutes(5));
    }
}
