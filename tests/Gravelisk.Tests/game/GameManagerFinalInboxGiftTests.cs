/*
 * Plays one or more runs of the game on the same data folder, each a rig made by Start whose
 * disposal is the quit. DropGift writes a message file, the local messaging reads it in by
 * polling, the game gives the coins, and the file goes once the profile is saved. Polling follows
 * time and not frames, so the tests run until a state is reached. WaitThroughPolls then gives a
 * repeated gift the chance to show. A run must be disposed before the next one starts, because the
 * quit saves the player.
 */
using Engine.Platform;
using Engine.Platform.Backend;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;

namespace Gravelisk.Tests.Game;

/// <summary>
/// Gifts that come as files of the push inbox, over whole runs of the game on one data folder: each is
/// given once, and its file leaves only once the player's saved file holds the gift.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class GameManagerFinalInboxGiftTests : IDisposable
{
    private const string Menu = GameSceneNames.Menu;

    /// <summary>
    /// Only a name is made here, unique to the test. The folder outlives the single runs, which is
    /// how one run's save and inbox reach the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-inbox-" + Guid.NewGuid().ToString("N"));

    private string GiftFile => Path.Combine(_folder, LocalMessaging.InboxFolderName, "gift.json");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_gift_that_stays_in_the_inbox_over_many_polls_is_given_once_and_leaves_once_it_is_saved()
    {
        using (var rig = Start())
        {
            rig.Leave(0, Menu);
            rig.LoadPlayerProfile();
            DropGift("c:40");

            rig.RunUntil(() => Coins(rig) == 40);
            var player = rig.Manager.GetPlayerProfiler()!;
            Assert.True(player.HasUnsavedChanges);
            // While the gift is unsaved its file stays and is polled again; the coins must remain
            // 40 and not grow to 80.
            WaitThroughPolls(rig, () => player.HasUnsavedChanges);
            Assert.True(File.Exists(GiftFile), "the gift's file left before the gift was saved");
            Assert.Equal(40, Coins(rig));

            rig.RunUntil(() => !File.Exists(GiftFile));
            Assert.False(player.HasUnsavedChanges);
            WaitThroughPolls(rig);
            Assert.Equal(40, Coins(rig));
        }

        using var next = Start();
        next.Leave(0, Menu);
        next.LoadPlayerProfile();
        WaitThroughPolls(next);
        // 40 comes from the saved file alone: 0 would mean a lost gift and 80 one given twice.
        Assert.Equal(40, Coins(next));
    }

    [Fact]
    public void A_gift_received_during_a_match_and_left_by_a_quit_is_given_once_at_the_next_start()
    {
        using (var rig = Start())
        {
            rig.LoadPlayerProfile();
            rig.LoadMatchProfile(3, 1);
            rig.Leave(1, "Map1");
            rig.Leave(2, GameSceneNames.Match);
            DropGift("c:40");

            rig.RunUntil(() => FirebaseManager.Instance!.MessageCount == 1);
            WaitThroughPolls(rig);
            // Reading the same file again must not put a second copy of the message into the
            // cache.
            Assert.Equal(1, FirebaseManager.Instance!.MessageCount);
            Assert.Equal(0, Coins(rig));
        }

        Assert.True(File.Exists(GiftFile), "the quit lost the gift that waited for a map");
        using (var next = Start())
        {
            next.LoadPlayerProfile();
            next.Leave(0, Menu);
            next.RunUntil(() => Coins(next) == 40);
            next.RunUntil(() => !File.Exists(GiftFile));
        }

        // The second run gave the gift and let the file go, so the third shows that the coins were
        // saved and are not given again.
        using var third = Start();
        third.LoadPlayerProfile();
        third.Leave(0, Menu);
        WaitThroughPolls(third);
        Assert.Equal(40, Coins(third));
    }

    [Fact]
    public void A_gift_given_just_before_a_quit_is_kept_by_the_quit_s_save_and_not_given_again()
    {
        using (var rig = Start())
        {
            rig.Leave(0, Menu);
            rig.LoadPlayerProfile();
            DropGift("c:25");
            rig.RunUntil(() => Coins(rig) == 25);
            // The coins are given but not yet saved, so the file must still be there; the end of
            // this block is the quit that saves them.
            Assert.True(File.Exists(GiftFile));
        }

        Assert.False(File.Exists(GiftFile), "the quit's save did not let the gift's file go");
        using var next = Start();
        next.LoadPlayerProfile();
        next.Leave(0, Menu);
        WaitThroughPolls(next);
        Assert.Equal(25, Coins(next));
    }

    /// <summary>
    /// The first message was not opened, the second lacks the strict key, the third has no data,
    /// and the gift of the fourth is worth nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"opened": false, "data": {"gk_pm_strict": "true", "gk_pm_gifts": "c:40"}}""")]
    [InlineData("""{"opened": true, "data": {"gk_pm_gifts": "c:40"}}""")]
    [InlineData("""{"opened": true}""")]
    [InlineData("""{"opened": true, "data": {"gk_pm_strict": "false", "gk_pm_gifts": "c:-5"}}""")]
    public void A_message_with_nothing_to_keep_leaves_the_inbox_without_waiting_for_a_save(string message)
    {
        using var rig = Start();
        rig.Leave(0, Menu);
        rig.LoadPlayerProfile();
        DropGift(null, message);

        rig.RunUntil(() => !File.Exists(GiftFile), 600);

        Assert.Equal(0, Coins(rig));
        // With no change pending, the file cannot have been waiting for a save.
        Assert.False(rig.Manager.GetPlayerProfiler()!.HasUnsavedChanges);
    }

    private static int Coins(GameManagerFinalRig rig) => rig.Manager.GetPlayerProfiler()!.Data.Coins;

    /// <summary>Runs the game while the inbox is read several times over (it is read every 50 ms here).</summary>
    private static void WaitThroughPolls(GameManagerFinalRig rig, Func<bool>? still = null)
    {
        var messaging = ((LocalBackendKit)rig.Host.Online.Backend).LocalMessaging;
        // Without a condition all 20 rounds run; with one, the loop ends as soon as it turns
        // false.
        for (var i = 0; i < 20 && (still?.Invoke() ?? true); i++)
        {
            rig.Frames();
            Thread.Yield();
            messaging.CheckInbox();
        }
    }

    private GameManagerFinalRig Start()
    {
        // Each rig has its own backend, so the short polling time has to be set anew for each run.
        var rig = new GameManagerFinalRig(_folder);
        ((LocalBackendKit)rig.Host.Online.Backend).LocalMessaging.PollMilliseconds = 50;
        return rig;
    }

    /// <summary>
    /// A given message is written as it stands, and gifts is used only when there is none.
    /// </summary>
    private void DropGift(string? gifts, string? message = null)
    {
        // Creating a folder with a Unix mode is not supported on Windows, hence the attribute on
        // the class. Only the owner gets access to the folder and the file.
        Directory.CreateDirectory(Path.GetDirectoryName(GiftFile)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // With three dollar signs only triple braces insert a value, so the JSON's own braces stay
        // as text.
        message ??= $$$"""{"opened": true, "data": {"gk_pm_strict": "true", "gk_pm_gifts": "{{{gifts}}}"}}""";
        SaveFiles.WriteAllText(GiftFile, message, ownerOnly: true);
    }
}
