using Engine.Platform.Dialogs;
using Gravelisk.Tests.Scenes.Menu;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;

namespace Gravelisk.Tests.Scenes.Initial;

/// <summary>The profiles' first loads when the backend's check ends late: nothing the player made is written over, and a cached user's copies are merged in.</summary>
public sealed class StartUpLoadTests
{
    private const string HeldSave = "'PlayerProfiler' is not saved before a load of it has ended; its changes wait.";

    /// <summary>A first run in the folder that leaves the player with 900 coins in the local file.</summary>
    private static string FolderWith900Coins(Action<MenuRig>? more = null)
    {
        var folder = GameRig.NewFolder();
        using var first = new MenuRig(folder);
        first.Game.KeepFolder = true;
        var player = first.Game.Manager.GetPlayerProfiler()!;
        player.Data.Coins = 900;
        var saved = false;
        player.RunWhenSaved(() => saved = true);
        first.Game.RunUntil(() => saved, 3000, "the coins were never saved");
        more?.Invoke(first);
        return folder;
    }

    [Fact]
    public void A_profile_is_not_saved_before_its_first_load_has_ended_so_the_players_file_stays_and_the_change_waits()
    {
        var folder = FolderWith900Coins();
        var file = Path.Combine(folder, "player");
        var before = File.ReadAllBytes(file);
        using var rig = new GameRig(folder, holdBackend: true);
        rig.RunUntilRoot(GameSceneNames.Initial);
        var player = rig.Manager.GetPlayerProfiler()!;
        rig.Seconds(1f);
        Assert.False(player.HasEndedLoadAttempt);

        player.Data.Coins += 5;
        player.SaveProfile();
        rig.Seconds(1f);

        Assert.Single(rig.Lines, l => l.Contains(HeldSave, StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(file));

        // The timer starts the loads it had not seen started; the file's coins are the player's.
        rig.RunUntilRoot(GameSceneNames.Menu);
        rig.RunUntil(() => player.HasLoadedDataOnce);
        Assert.Equal(900, player.Data.Coins);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void Loads_that_came_before_the_backends_check_read_the_local_files_and_a_cached_user_found_then_has_them_merged_with_the_cloud()
    {
        var folder = FolderWith900Coins(rig =>
        {
            // Signed in: the player's copy, taken by the user, goes to the user's cloud copy too.
            var game = rig.Game;
            game.Click(rig.Menu._facebookButton!);
            DialogOverlay? window = null;
            game.RunUntil(what: "no log-in window", condition: () => (window = game.Host.Scenes.Persistent.Roots.Select(r => r.GetComponent<DialogOverlay>()).LastOrDefault(w => w is { IsOpen: true })) is not null);
            game.Click(window!.Buttons[0]);
            var database = Path.Combine(game.Folder, Engine.Platform.Backend.LocalBackendKit.DatabaseFileName);
            game.RunUntil(what: "the cloud copy was never written", maxFrames: 3000, condition: () => File.Exists(database) && File.ReadAllText(database).Contains("\"player\"", StringComparison.Ordinal));
        });

        // The local file is gone: only the cloud copy holds the coins now.
        File.Delete(Path.Combine(folder, "player"));
        using var rig = new GameRig(folder, holdBackend: true);
        rig.RunUntilRoot(GameSceneNames.Menu);
        var profile = rig.Manager.GetPlayerProfiler()!;
        rig.RunUntil(() => profile.HasLoadedDataOnce);
        Assert.Equal(0, profile.Data.Coins);
        Assert.Null(FirebaseManager.Instance!.LoggedUser);

        // The check ends late, with the user the cache kept: the profiles load again, with the cloud copy.
        for (var i = 0; i < 3000 && profile.Data.Coins != 900; i++)
        {
            rig.BackendScheduler.Advance(TimeSpan.FromSeconds(1));
            rig.Frames();
            Thread.Yield();
        }

        Assert.True(profile.Data.Coins == 900, profile.Data.Coins + ": " + string.Join(" | ", rig.Lines.Where(l => l.Contains("Profiler", StringComparison.Ordinal) || l.Contains("cloud", StringComparison.Ordinal) || l.Contains("Firebase", StringComparison.Ordinal) || l.Contains("user", StringComparison.Ordinal)).TakeLast(10)));
        Assert.Equal(2, rig.Lines.Count(l => l.Contains("Loading 'PlayerProfiler'", StringComparison.Ordinal)));
    }
}
