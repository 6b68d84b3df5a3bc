using Engine.Platform;
using Engine.Platform.Backend;

namespace Engine.Tests.Platform.Backend;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LocalRealtimeDatabaseTests
{
    /// <summary>
    /// The databases read this through a lambda, so a test can change the user by assigning it.
    /// xUnit makes a new instance of the class for each test case, so a change does not leak into
    /// the next.
    /// </summary>
    private string? _signedIn = "me";

    [Fact]
    public async Task ValuesKeepTheirJsonTypesAndSurviveARestart()
    {
        using var folder = new TempFolder();
        var path = folder.File("db.json");
        var scheduler = new ManualKitScheduler();
        var database = new LocalRealtimeDatabase(scheduler, path, () => _signedIn);
        var record = database.RootReference!.Child("users").Child("me");

        var writes = new[] { record.Child("player").SetValueAsync("AQID"), record.Child("level").SetValueAsync(12), record.Child("ratio").SetValueAsync(0.5), record.Child("muted").SetValueAsync(true) };
        scheduler.Advance(TimeSpan.FromSeconds(1));
        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully));

        // A second instance on the same path stands for the restart; it can know the values only
        // from the file.
        var reopened = new LocalRealtimeDatabase(scheduler, path, () => _signedIn);
        var read = reopened.RootReference!.Child("users").Child("me").GetValueAsync();
        scheduler.Advance(TimeSpan.FromSeconds(1));
        var snapshot = (await read)!;
        Assert.Equal("AQID", snapshot.Child("player").Value);
        // An int was written but a long comes back, and IsType accepts that exact type only.
        // Callers that read whole numbers must expect long.
        Assert.Equal(12L, Assert.IsType<long>(snapshot.Child("level").Value));
        Assert.Equal(0.5, snapshot.Child("ratio").Value);
        Assert.Equal(true, snapshot.Child("muted").Value);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The cases are another user's record, a place outside users, one's own record while signed
    /// out, and a write to the whole users node. Reading that node is allowed in part and has its
    /// own test below.
    /// </summary>
    [Theory]
    [InlineData("users/other/player", false, "me")]
    [InlineData("users/other/player", true, "me")]
    [InlineData("settings", false, "me")]
    [InlineData("users/me/player", false, null)]
    [InlineData("users", true, "me")]
    public void AUserReachesOnlyTheirOwnRecord(string path, bool write, string? signedIn)
    {
        _signedIn = signedIn;
        var scheduler = new ManualKitScheduler();
        var database = new LocalRealtimeDatabase(scheduler, null, () => _signedIn);
        database.Seed("users/other/player", "c2VjcmV0");
        // Walks down one key at a time: "users/me/player" becomes
        // Child("users").Child("me").Child("player"), since a single key may not contain a slash.
        var place = path.Split('/').Aggregate(database.RootReference!, (reference, part) => reference.Child(part));

        var answer = write ? place.SetValueAsync("x") : place.GetValueAsync();
        scheduler.Advance(TimeSpan.FromSeconds(1));

        Assert.True(answer.IsFaulted);
        // The refusal arrives in the task and is not thrown by the call. Task.Exception is an
        // AggregateException, so the real type is its inner one.
        Assert.IsType<UnauthorizedAccessException>(answer.Exception!.InnerException);
        Assert.Equal("c2VjcmV0", database.Peek("users/other/player"));
    }

    [Fact]
    public async Task ReadingAllUsersGivesTheirNamesAndNothingElse()
    {
        var scheduler = new ManualKitScheduler();
        var database = new LocalRealtimeDatabase(scheduler, null, () => _signedIn);
        database.Seed("users/other", new Dictionary<string, object?> { ["username"] = "Moth Mallow", ["player"] = "c2VjcmV0", ["match"] = "bWF0Y2g=" });
        // This record has no username, so there is nothing to show for it and it must be missing
        // from the list altogether.
        database.Seed("users/nameless", new Dictionary<string, object?> { ["player"] = "c2VjcmV0" });

        var read = database.RootReference!.Child("users").GetValueAsync();
        scheduler.Advance(TimeSpan.FromSeconds(1));

        var users = (await read)!;
        Assert.Equal(["other"], users.Children.Select(c => c.Key));
        Assert.Equal(["username"], users.Child("other").Children.Select(c => c.Key));
        Assert.False(users.Child("other").HasChild("player"));
    }

    /// <summary>
    /// A key such as "a/b" would reach two levels down through one call. Child itself throws,
    /// before any read or write is started.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a#b")]
    [InlineData("$where")]
    public void KeysThatWouldChangeThePathAreRefused(string key)
    {
        var database = new LocalRealtimeDatabase(new ManualKitScheduler(), null, () => _signedIn);

        Assert.Throws<ArgumentException>(() => database.RootReference!.Child("users").Child(key));
    }

    [Fact]
    public void ABrokenFileIsSetAsideRatherThanWrittenOver()
    {
        using var folder = new TempFolder();
        var path = folder.File("db.json");
        File.WriteAllText(path, "{ not json");

        var database = new LocalRealtimeDatabase(new ManualKitScheduler(), path, () => _signedIn);

        // The constructor has already moved the unreadable file away and started with an empty
        // tree, so later saves cannot destroy the old text.
        Assert.Null(database.Peek("users"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".broken"));
    }

    [Fact]
    public void ASecondBrokenFileKeepsTheFirstOneSetAside()
    {
        using var folder = new TempFolder();
        var path = folder.File("db.json");
        File.WriteAllText(path, "{ first");
        // Constructing the database is what moves "{ first" to db.json.broken and frees the path
        // for the second broken file.
        _ = new LocalRealtimeDatabase(new ManualKitScheduler(), path, () => _signedIn);
        File.WriteAllText(path, "{ second");

        _ = new LocalRealtimeDatabase(new ManualKitScheduler(), path, () => _signedIn);

        Assert.Equal("{ first", File.ReadAllText(path + ".broken"));
        // The name .broken is taken by then, so the next file gets a number instead of replacing
        // it.
        Assert.Equal("{ second", File.ReadAllText(path + ".broken-1"));
    }
}
