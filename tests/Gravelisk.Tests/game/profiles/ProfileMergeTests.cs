/*
 * Checks which data a load settles on when a local file, a cloud copy, both or neither exist, and
 * what a save leaves behind when it cannot finish. Tests put ProfileFiles bytes in the rig's
 * folder or its cloud, then run a load or save until the profiler is idle. Signing in has to come
 * before seeding, because the cloud path contains the user's id. Outcomes are read from the
 * profiler's data, the files, the cloud bytes and counted log lines, so the exact log wording is
 * part of what is tested.
 */
using Orvandel.Gravelisk.Profiles;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>
/// The choice between the local file and the cloud copy, case by case: owner ids first, then the time
/// stamps (player) or the highest level (match), with the in-memory backend of the stand-ins.
/// </summary>
public sealed class ProfileMergeTests : IDisposable
{
    /// <summary>
    /// The two stamps are three hours apart, 09:00 and 12:00 UTC, so that no comparison depends on
    /// the clock of the machine.
    /// </summary>
    private static readonly DateTime Earlier = ProfileFiles.Stamp;
    private static readonly DateTime Later = ProfileFiles.Stamp.AddHours(3);

    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own folder, cloud and
    /// profilers.
    /// </summary>
    private readonly SaveRig _rig = new();

    [Fact]
    public void No_file_and_no_user_give_new_data_without_a_save()
    {
        _rig.Load(_rig.Player, _rig.Player.LoadProfile);
        // Twelve seconds of play give a delayed save the time to show itself; without them the two
        // absence checks below would prove little.
        _rig.Services.Seconds(12);

        Assert.True(_rig.Player.HasLoadedDataOnce);
        Assert.Equal(1, _rig.Count("New data generated for 'PlayerProfiler' on 'PlayerProfilerAction' with annonymous user."));
        Assert.False(File.Exists(_rig.PlayerPath));
        Assert.Equal(0, _rig.Count("Marking 'PlayerProfiler' as dirty"));
    }

    [Fact]
    public void Without_a_user_nothing_waits_for_the_network()
    {
        // The network is gone before the load starts, so a load that asked for it would log the
        // missing connection counted below.
        _rig.GoOffline();
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(string.Empty, 30, Earlier));

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        Assert.Equal(30, _rig.Player.Data.Coins);
        Assert.Equal(0, _rig.Count("No Internet reachability detected."));
        Assert.Equal(0, _rig.Count("remotely"));
    }

    [Fact]
    public void An_anonymous_file_becomes_the_signed_in_users_and_is_written_to_both_places()
    {
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(string.Empty, 42, Earlier));
        var uid = _rig.SignIn();

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        Assert.Equal((42, uid), (_rig.Player.Data.Coins, _rig.Player.Data.PlayerId));
        Assert.Equal(1, _rig.Count($"Picked local data for 'PlayerProfiler' on 'PlayerProfilerAction' with authenticated user (persist)."));
        Assert.Equal(1, _rig.Count("Marking 'PlayerProfiler' as dirty on 'PlayerProfilerAction'."));

        // The dirty mark may come some frames after the load is idle. Waiting for it first
        // matters: otherwise the later wait for a clean profile could succeed before any save had
        // begun.
        _rig.RunUntil(() => _rig.Player.IsDirty);
        _rig.Services.Seconds(11);
        _rig.RunUntil(() => !_rig.Player.IsDirty);

        var file = File.ReadAllBytes(_rig.PlayerPath);
        Assert.Contains(uid, System.Text.Encoding.UTF8.GetString(file), StringComparison.Ordinal);
        // The database answers on pool threads, so the cloud copy can arrive after the profile is
        // clean; it must then equal the file byte for byte.
        _rig.RunUntil(() => _rig.Cloud("player") is not null);
        Assert.Equal(file, _rig.Cloud("player"));
    }

    [Fact]
    public void An_anonymous_file_without_a_connection_is_taken_but_not_saved_again()
    {
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(string.Empty, 42, Earlier));
        var uid = _rig.SignIn();
        // The connection goes only after the sign-in, which leaves a known user whose cloud copy
        // cannot be read. The data still takes that user's id, but only in memory.
        _rig.GoOffline();

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);
        _rig.Services.Seconds(12);

        Assert.Equal((42, uid), (_rig.Player.Data.Coins, _rig.Player.Data.PlayerId));
        Assert.Equal(1, _rig.Count("Picked local data for 'PlayerProfiler' on 'PlayerProfilerAction' with authenticated user (no connection)."));
        Assert.Equal(1, _rig.Count("No network reachability to deserialize player profile, remotely."));
        Assert.Equal(0, _rig.Count("Marking 'PlayerProfiler' as dirty"));
    }

    /// <summary>Both copies are the user's: the cloud copy unless its stamp is strictly earlier.</summary>
    [Theory]
    [InlineData(-1, 10)]
    [InlineData(0, 20)]
    [InlineData(1, 20)]
    public void Of_two_player_copies_of_the_user_the_later_wins_and_a_tie_takes_the_cloud(int remoteMinusLocalHours, int coins)
    {
        var uid = _rig.SignIn();
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(uid, 10, Earlier.AddHours(5)));
        // The local stamp is 14:00. An offset of -1 puts the cloud at 13:00, so the local 10 coins
        // stay; 0 and 1 give 14:00 and 15:00, and the cloud's 20 coins are taken.
        _rig.SeedCloud("player", ProfileFiles.Player(uid, 20, Earlier.AddHours(5 + remoteMinusLocalHours)));

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        Assert.Equal(coins, _rig.Player.Data.Coins);
        Assert.Equal(1, _rig.Count("Picked data as expected for 'PlayerProfiler' on 'PlayerProfilerAction' with authenticated user."));
    }

    /// <summary>Both copies are the user's: the one that has come further, then the later one on a tie.</summary>
    [Theory]
    [InlineData(10, 12, -1, 6)]
    [InlineData(12, 10, 1, 5)]
    [InlineData(11, 11, -1, 5)]
    [InlineData(11, 11, 0, 6)]
    public void Of_two_match_copies_of_the_user_the_higher_level_wins_whatever_the_dates(int localMaximum, int remoteMaximum, int remoteMinusLocalHours, int current)
    {
        var uid = _rig.SignIn();
        // The current level marks the source: 5 is the local file, 6 the cloud copy. With maxima
        // 10 and 12 the cloud wins though it is an hour older; with 11 and 11 the stamps decide,
        // and equal stamps give 6.
        File.WriteAllBytes(_rig.MatchPath, ProfileFiles.Match(uid, localMaximum, 5, Later));
        _rig.SeedCloud("match", ProfileFiles.Match(uid, remoteMaximum, 6, Later.AddHours(remoteMinusLocalHours)));

        _rig.Load(_rig.Match, _rig.Match.LoadProfile);

        Assert.Equal((Math.Max(localMaximum, remoteMaximum), current), (_rig.Match.Data.MaximumLevelId, _rig.Match.Data.CurrentLevelId));
        Assert.Equal(1, _rig.Count("Picked data as expected for 'MatchProfiler' on 'MatchProfilerAction' with authenticated user."));
    }

    [Fact]
    public void Another_users_file_gives_new_data_and_is_kept_as_a_backup()
    {
        // The foreign file is rich and late on purpose, so that only its owner id can rule it out.
        var other = ProfileFiles.Player("someone-else", 900, Later);
        File.WriteAllBytes(_rig.PlayerPath, other);
        var uid = _rig.SignIn();

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        // New data is the signed-in user's, so that its cloud copy names its owner.
        Assert.Equal((0, uid), (_rig.Player.Data.Coins, _rig.Player.Data.PlayerId));
        Assert.Equal(1, _rig.Count("New data generated for 'PlayerProfiler' on 'PlayerProfilerAction' with authenticated user."));
        // Assert.Single fails on no backup as well as on several, and returns the one path whose
        // bytes are compared.
        Assert.Equal(other, File.ReadAllBytes(Assert.Single(_rig.Aside("player", ".backup-"))));
        // The foreign file no longer sits under the profile's own name, and the load by itself has
        // not written the new data there.
        Assert.False(File.Exists(_rig.PlayerPath));
    }

    [Fact]
    public void The_users_cloud_copy_wins_over_another_users_file_which_is_kept_as_a_backup()
    {
        var uid = _rig.SignIn();
        // Level 9 and the later stamp would both beat the cloud's level 4, so this fails if
        // progress or dates are compared before owners.
        var other = ProfileFiles.Match("someone-else", 9, 9, Later);
        File.WriteAllBytes(_rig.MatchPath, other);
        _rig.SeedCloud("match", ProfileFiles.Match(uid, 4, 2, Earlier));

        _rig.Load(_rig.Match, _rig.Match.LoadProfile);

        Assert.Equal((4, 2, uid), (_rig.Match.Data.MaximumLevelId, _rig.Match.Data.CurrentLevelId, _rig.Match.Data.PlayerId));
        Assert.Equal(1, _rig.Count("Picked remote data for 'MatchProfiler' on 'MatchProfilerAction' with authenticated user and no local data."));
        Assert.Equal(other, File.ReadAllBytes(Assert.Single(_rig.Aside("match", ".backup-"))));
    }

    [Fact]
    public void A_users_file_without_a_user_gives_new_data_and_is_kept_as_a_backup()
    {
        // The file names an owner while nobody is signed in, so its 70 coins must not pass to the
        // anonymous player.
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player("uid-of-last-week", 70, Earlier));

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        Assert.Equal(0, _rig.Player.Data.Coins);
        Assert.Equal(1, _rig.Count("New data generated for 'PlayerProfiler' on 'PlayerProfilerAction' with annonymous user."));
        Assert.Single(_rig.Aside("player", ".backup-"));
    }

    [Fact]
    public void A_cloud_copy_of_another_id_counts_as_none()
    {
        var uid = _rig.SignIn();
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(uid, 15, Earlier));
        // The copy lies under the signed-in user's path but names another owner inside. Its later
        // stamp would win if the id were not checked.
        _rig.SeedCloud("player", ProfileFiles.Player("someone-else", 99, Later));

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        Assert.Equal(15, _rig.Player.Data.Coins);
        Assert.Equal(1, _rig.Count("Picked local data for 'PlayerProfiler' on 'PlayerProfilerAction' with authenticated user (persist)."));
        // The local file is the user's own and was taken, so there is nothing to set aside.
        Assert.Empty(_rig.Aside("player", ".backup-"));
    }

    [Fact]
    public void An_unreadable_cloud_copy_is_logged_on_the_main_thread_counts_as_none_and_is_replaced()
    {
        var uid = _rig.SignIn();
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(uid, 15, Earlier));
        // The first byte announces a version string of seven bytes, but only two follow, so
        // reading fails inside the header.
        _rig.SeedCloud("player", [7, 0x31, 0x2E]);

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        Assert.Equal(15, _rig.Player.Data.Coins);
        Assert.Equal(1, _rig.Count("Player profile remote deserialization exception: "));

        // A copy merely damaged is no later version's: the forced save writes over it.
        _rig.RunUntil(() => _rig.Player.IsDirty);
        _rig.Services.Seconds(11);
        // The damaged copy is three bytes long, so a greater length shows that the save has
        // replaced it.
        _rig.RunUntil(() => _rig.Cloud("player") is { Length: > 3 });
        Assert.Equal(File.ReadAllBytes(_rig.PlayerPath), _rig.Cloud("player"));
    }

    [Fact]
    public void A_save_for_a_user_without_a_connection_writes_the_file_and_fails()
    {
        // The load runs while online, so the profile belongs to the user before the connection
        // goes and only the save meets the outage.
        var uid = _rig.SignIn();
        _rig.Load(_rig.Player, _rig.Player.LoadProfile);
        _rig.GoOffline();
        _rig.Player.Data.Coins = 8;
        bool? completed = null;
        _rig.Player.OnProfileDataTaskEndedEvent += (_, _, ok) => completed = ok;

        _rig.RunTask(_rig.Player, _rig.Player.SaveProfile);

        // The value is nullable: Assert.False also fails on null, so this proves that the event
        // was raised as well as that it reported failure.
        Assert.False(completed);
        Assert.True(_rig.Player.IsDirty);
        // An empty-id player file is 66 bytes and the id adds its own length, so the file was
        // written in full despite the failed task.
        Assert.Equal(66 + uid.Length, new FileInfo(_rig.PlayerPath).Length);
        Assert.Equal(1, _rig.Count("No network reachability to serialize player profile, remotely."));
    }

    [Fact]
    public void A_match_with_a_level_missing_below_the_maximum_fails_its_save_and_keeps_the_old_file()
    {
        File.WriteAllBytes(_rig.MatchPath, [1, 2, 3]);
        // Only the maximum is raised; no level results are added, so the save finds levels
        // missing. The three bytes on disk are a marker that any partial write would disturb.
        _rig.Match.Data._maximumLevelId = 3;

        _rig.RunTask(_rig.Match, _rig.Match.SaveProfile);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(_rig.MatchPath));
        Assert.Equal(1, _rig.Count("Match profile serialization exception: "));
    }

    /// <summary>
    /// Ends the services and deletes the test's temporary folder, also after a failed assertion.
    /// </summary>
    public void Dispose() => _rig.Dispose();
}
