using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>
/// What a load or a save meets while the player goes on: a sign-in, a gift or a purchase during a slow load, a
/// cloud read that gives up, a sign-out. Nothing the player owns is written over without a copy, and nothing
/// granted meanwhile is lost.
/// </summary>
public sealed class ProfileOverlapTests : IDisposable
{
    private static readonly DateTime Earlier = ProfileFiles.Stamp;
    private static readonly DateTime Later = ProfileFiles.Stamp.AddHours(3);

    private readonly SaveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Anonymous_data_saved_after_a_sign_in_stays_off_the_users_cloud_copy_and_the_reload_keeps_it_as_a_backup()
    {
        var anonymous = ProfileFiles.Player(string.Empty, 11, Earlier);
        File.WriteAllBytes(_rig.PlayerPath, anonymous);
        _rig.Load(_rig.Player, _rig.Player.LoadProfile);
        var uid = _rig.SignIn();
        var cloud = ProfileFiles.Player(uid, 900, Earlier);
        _rig.SeedCloud("player", cloud);

        // The save that ran while the sign-in came: the data is still the anonymous player's.
        _rig.Player.Data.Coins = 12;
        _rig.RunTask(_rig.Player, _rig.Player.SaveProfile);
        _rig.Services.Seconds(1);

        Assert.Equal(cloud, _rig.Cloud("player"));
        Assert.Equal(1, _rig.Count("The player profile is not written to the cloud: the data saved is not the signed-in user's."));

        _rig.Load(_rig.Player, _rig.Player.ReloadProfile);

        Assert.Equal((900, uid), (_rig.Player.Data.Coins, _rig.Player.Data.PlayerId));
        var backup = File.ReadAllBytes(Assert.Single(_rig.Aside("player", ".backup-")));
        Assert.Equal(12, BitConverter.ToInt32(backup, 17));
        Assert.Equal(cloud, File.ReadAllBytes(_rig.PlayerPath));
        Assert.Equal(cloud, _rig.Cloud("player"));
    }

    [Fact]
    public void A_gift_and_a_purchase_during_a_slow_load_are_applied_again_on_top_of_the_loaded_data_and_saved()
    {
        var uid = StartSlowLoad();
        var data = _rig.Player.Data;
        data.Coins += 50;
        data.IncreasePowerUpStock(PowerUpTypes.Bomb, 2);
        data.Coins += 500;
        data.HasBoughtInAppAtLeastOnce = true;
        _rig.RunUntil(() => _rig.Player.TaskState == Orvandel.Core.Profiles.ProfileControllerBase.TaskStates.Idle);

        // The file held 100 coins and 5 bombs.
        Assert.Equal((650, (byte)7, true, uid), (data.Coins, data.GetPowerUpStock(PowerUpTypes.Bomb), data.HasBoughtInAppAtLeastOnce, data.PlayerId));
        Assert.Equal((byte)3, data.GetPowerUpStock(PowerUpTypes.Pick));

        _rig.Services.Backend.LocalDatabase.Latency = TimeSpan.Zero;
        _rig.RunUntil(() => _rig.Player.IsDirty);
        _rig.Services.Seconds(11);
        _rig.RunUntil(() => !_rig.Player.IsDirty);
        _rig.Player.DoReset();
        _rig.Load(_rig.Player, _rig.Player.LoadProfile);
        Assert.Equal((650, (byte)7), (_rig.Player.Data.Coins, _rig.Player.Data.GetPowerUpStock(PowerUpTypes.Bomb)));
    }

    [Theory]
    [InlineData(3000, 150)]
    [InlineData(50, 100)]
    public void A_gift_during_a_load_that_quitting_meets_is_written_on_top_of_the_loaded_data_once_the_load_ends_in_time(int quitWait, int written)
    {
        StartSlowLoad();
        _rig.Player._quitWaitMilliseconds = quitWait;
        _rig.Player.Data.Coins += 50;

        _rig.Player.PersistOnQuit();

        Assert.Equal(written, Gravelisk.SaveLoop.ProfileBytes.Coins(File.ReadAllBytes(_rig.PlayerPath)));
        Assert.Equal(written == 100 ? 1 : 0, _rig.Count("'PlayerProfiler' is still loading on quit; its file is left as it is."));
    }

    [Fact]
    public void A_sign_out_during_a_load_keeps_the_defaults_it_reset_to()
    {
        StartSlowLoad();
        _rig.Player.DoReset();
        _rig.RunUntil(() => _rig.Player.TaskState == Orvandel.Core.Profiles.ProfileControllerBase.TaskStates.Idle);

        Assert.Equal((0, string.Empty), (_rig.Player.Data.Coins, _rig.Player.Data.PlayerId));
        Assert.Equal(1, _rig.Count("'PlayerProfiler' was reset while it loaded; the data loaded is not taken."));
    }

    [Fact]
    public void A_cloud_read_that_gives_up_counts_as_no_connection_and_no_save_writes_that_copy_until_a_load_reads_it()
    {
        var uid = _rig.SignIn();
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(uid, 30, Earlier));
        var cloud = ProfileFiles.Player(uid, 900, Later);
        _rig.SeedCloud("player", cloud);
        _rig.Services.Backend.LocalDatabase.NeverAnswers = true;
        _rig.Firebase._fetchTimeoutMilliseconds = 200;

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);
        _rig.Player.Data.Coins = 31;
        _rig.Services.Seconds(12);
        _rig.RunUntil(() => !_rig.Player.IsDirty);

        Assert.Equal(1, _rig.Count("Picked local data for 'PlayerProfiler' on 'PlayerProfilerAction' with authenticated user (no connection)."));
        Assert.Equal(0, _rig.Count("Marking 'PlayerProfiler' as dirty"));
        Assert.Equal(1, _rig.Count("The player profile is not written to the cloud: no load has read the cloud copy yet."));
        Assert.Equal(cloud, _rig.Cloud("player"));

        // Once a load reads the cloud copy, the later one wins, and the local copy that lost is kept.
        _rig.Services.Backend.LocalDatabase.NeverAnswers = false;
        _rig.Load(_rig.Player, _rig.Player.LoadProfile);
        Assert.Equal(900, _rig.Player.Data.Coins);
        Assert.Single(_rig.Aside("player", ".backup-"));
    }

    /// <summary>
    /// Two copies of one user: the rule picks as it always has, and the copy that lost is kept beside the file
    /// unless it holds the same data (two copies written by one save differ in nothing but their stamps).
    /// </summary>
    [Theory]
    [InlineData(10, 12, 12, true, false)]
    [InlineData(12, 10, 12, false, true)]
    [InlineData(11, 11, 11, false, false)]
    public void Of_two_match_copies_of_the_user_the_one_that_lost_is_kept_when_it_differs(int localMaximum, int remoteMaximum, int loaded, bool localKept, bool cloudKept)
    {
        var uid = _rig.SignIn();
        var local = ProfileFiles.Match(uid, localMaximum, 5, Earlier);
        var remote = ProfileFiles.Match(uid, remoteMaximum, 5, Earlier);

        // The cloud copy was saved later (its stamp, after the version, is all that tells).
        BitConverter.TryWriteBytes(remote.AsSpan(8), Later.ToBinary());
        File.WriteAllBytes(_rig.MatchPath, local);
        _rig.SeedCloud("match", remote);

        _rig.Load(_rig.Match, _rig.Match.LoadProfile);

        Assert.Equal(loaded, _rig.Match.Data.MaximumLevelId);
        var kept = _rig.Aside("match", ".backup-").Select(File.ReadAllBytes).ToList();
        Assert.Equal((localKept ? 1 : 0) + (cloudKept ? 1 : 0), kept.Count);
        Assert.Equal(localKept, kept.Any(k => k.AsSpan().SequenceEqual(local)));
        Assert.Equal(cloudKept, kept.Any(k => k.AsSpan().SequenceEqual(remote)));
        if (localKept)
        {
            // The copy taken is in the file at once, so a start without the network finds it.
            Assert.Equal(remote, File.ReadAllBytes(_rig.MatchPath));
        }

        if (cloudKept)
        {
            // The cloud gets the copy taken, so later starts meet two alike copies.
            _rig.RunUntil(() => _rig.Match.IsDirty);
            _rig.Services.Seconds(11);
            _rig.RunUntil(() => _rig.Cloud("match") is { } bytes && bytes.AsSpan(16).SequenceEqual(local.AsSpan(16)));
        }
    }

    [Fact]
    public void New_data_of_a_signed_in_user_reaches_the_cloud_under_that_users_id()
    {
        var uid = _rig.SignIn();
        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        _rig.Player.Data.Coins = 5;
        _rig.RunTask(_rig.Player, _rig.Player.SaveProfile);

        _rig.RunUntil(() => _rig.Cloud("player") is not null);
        Assert.Contains(uid, System.Text.Encoding.UTF8.GetString(_rig.Cloud("player")!), StringComparison.Ordinal);
    }

    [Fact]
    public void A_cloud_copy_of_a_later_version_is_never_written_over_and_the_local_copy_is_played()
    {
        var uid = _rig.SignIn();
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(uid, 30, Earlier));
        var later = ProfileFiles.Player(uid, 900, Later, version: "1.3.0.0");
        _rig.SeedCloud("player", later);

        _rig.Load(_rig.Player, _rig.Player.LoadProfile);
        _rig.Player.Data.Coins = 31;
        _rig.Services.Seconds(12);
        _rig.RunUntil(() => !_rig.Player.IsDirty);

        Assert.Equal(31, _rig.Player.Data.Coins);
        Assert.Equal(1, _rig.Count("The cloud copy of the player profile was written by a later version (1.3.0.0); it is left as it is, and this run plays on the local copy."));
        Assert.Equal(0, _rig.Count("Marking 'PlayerProfiler' as dirty"));
        Assert.Equal(later, _rig.Cloud("player"));
    }

    [Fact]
    public void The_defaults_saved_after_a_sign_out_keep_the_users_file_as_a_backup()
    {
        var uid = _rig.SignIn();
        var users = ProfileFiles.Player(uid, 70, Earlier);
        File.WriteAllBytes(_rig.PlayerPath, users);
        _rig.Load(_rig.Player, _rig.Player.LoadProfile);

        _rig.Firebase.LogOut();
        _rig.Services.Answer();
        _rig.Player.DoReset();
        _rig.Services.Seconds(11);
        _rig.RunUntil(() => !_rig.Player.IsDirty);

        Assert.Equal(users, File.ReadAllBytes(Assert.Single(_rig.Aside("player", ".backup-"))));
        Assert.Equal(66, new FileInfo(_rig.PlayerPath).Length);
    }

    /// <summary>Signs in and starts a load of a file of the user's with 100 coins whose cloud read takes a second and a half.</summary>
    private string StartSlowLoad()
    {
        var uid = _rig.SignIn();
        File.WriteAllBytes(_rig.PlayerPath, ProfileFiles.Player(uid, 100, Earlier));
        _rig.Services.Backend.LocalDatabase.Latency = TimeSpan.FromSeconds(1.5);
        _rig.Player.LoadProfile();
        _rig.Services.Frames(3);
        Assert.Equal(Orvandel.Core.Profiles.ProfileControllerBase.TaskStates.Loading, _rig.Player.TaskState);
        return uid;
    }
}
