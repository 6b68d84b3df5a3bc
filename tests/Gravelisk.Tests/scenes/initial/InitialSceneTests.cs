/*
 * Runs the real game through its initial scene and checks what the scene shows, loads, mutes and
 * hands over to. Two things work side by side there: the initializer, which waits for the backend
 * check, loads the profiles and applies the stored mutes, and a five-second timer, which leaves
 * the scene even when the initializer is stuck. Tests wait for conditions under a frame limit, and
 * count the log's loading lines to prove that the profiles were loaded once. Files that a start
 * should find are written before the rig is created.
 */
using Engine.Logging;
using Engine.Platform;
using Gravelisk.Tests.Game;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Localization;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.InitialScene;

namespace Gravelisk.Tests.Scenes.Initial;

/// <summary>The initial scene through the real game: what it shows, what it loads and when it hands over.</summary>
public sealed class InitialSceneTests
{
    private const string Idle = nameof(ProfileControllerBase.TaskStates.Idle);

    /// <summary>
    /// The track the scene is expected to play, compared by reference with the music manager's
    /// clip.
    /// </summary>
    private static MusicClipDefinition MenuTrack(GameRig rig) => rig.Host.DataAssets.Find<MusicPoolData>(InitialSceneBuilder.TrackPoolId)!.Pool.Pick(1, false)!;

    /// <summary>
    /// Writes the store file the game reads at its start, with the mutes as 1 or 0. Localization id
    /// 4 is the one that comes out as French.
    /// </summary>
    private static void WritePreferences(string folder, string version, bool music, bool sound, bool voice)
        => File.WriteAllText(Path.Combine(folder, FileKeyValueStore.DefaultFileName), $$"""
            {"ProfileVersion": "{{version}}", "IsMusicMuted": {{(music ? 1 : 0)}}, "IsSoundMuted": {{(sound ? 1 : 0)}}, "IsVoiceMuted": {{(voice ? 1 : 0)}}, "IsUsingCreepyTheme": 0, "LocalizationId": 4, "RateUsMark": 0}
            """);

    [Fact]
    public void A_first_start_shows_the_version_loads_the_device_then_the_players_profiles_plays_the_menus_track_and_hands_over_after_five_seconds()
    {
        using var rig = new GameRig();
        rig.RunUntilRoot(GameSceneNames.Initial);
        // The scene does not arrive at time zero, so the waits below are measured from this
        // moment.
        var start = rig.Host.Time.Time;
        var initial = Assert.IsType<InitialSceneController>(rig.Root);
        var manager = rig.Manager;

        // Once the match and player profiles are in, the device profile must be too, since it is
        // loaded ahead of them.
        rig.RunUntil(() => manager.GetMatchProfiler()!.HasLoadedDataOnce && manager.GetPlayerProfiler()!.HasLoadedDataOnce);
        Assert.True(manager.GetDeviceProfiler()!.HasLoadedDataOnce);
        Assert.Equal("version 1.4.2", rig.Find<GameInitializerAction>()!._versionField!.Text);
        Assert.Same(MenuTrack(rig), MusicManager.Instance!.Clip);
        Assert.False(MusicManager.Instance.IsMuted);

        // No language stored yet: the game speaks the first of its languages, English.
        Assert.Equal(LocalizationLanguages.English, manager.GetDeviceProfiler()!.CurrentLocalization!.LanguageId);
        Assert.True(manager.GetDeviceProfiler()!.IsLocalizationUnknown);

        // The timer leaves 5 s after the scene came; the menu follows the loader's half-second pause.
        rig.Seconds(4.9f - (float)(rig.Host.Time.Time - start));
        Assert.Same(initial, rig.Root);
        rig.RunUntilRoot(GameSceneNames.Menu, (int)((5.7 - (rig.Host.Time.Time - start)) * 60));
        Assert.Single(rig.Lines, l => l.Contains("Loading 'MatchProfiler'", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Lines, l => l.Contains("ends before its initializer", StringComparison.Ordinal));
    }

    [Fact]
    public void The_privacy_button_opens_the_privacy_page_each_time_and_changes_nothing_on_screen()
    {
        using var rig = new GameRig();
        rig.RunUntilRoot(GameSceneNames.Initial);
        var initial = (InitialSceneController)rig.Root!;
        rig.RunUntil(() => initial.CurrentState?.Name == "On");

        // Three clicks must give three launches, which shows that the button stays usable after
        // the first.
        for (var i = 0; i < 3; i++)
        {
            rig.Click(initial._privacyButton!);
        }

        Assert.Equal(3, rig.Launcher.Started.Count);
        Assert.All(rig.Launcher.Started, s => Assert.Equal([ApplicationValues.AddressOpener, "https://gravelisk.example/privacy"], s));
        Assert.Equal("On", initial.CurrentState!.Name);
        Assert.Same(initial, rig.Root);
    }

    /// <summary>
    /// The last row stores all mutes under a version the game does not accept, so the load fails
    /// and the expected mutes are all false.
    /// </summary>
    [Theory]
    [InlineData("1.2.0.0", true, false, true)]
    [InlineData("1.2.0.0", false, true, false)]
    [InlineData("1.2.0.0", false, false, false)]
    [InlineData("9.9.9.9", true, true, true)]
    public void The_stored_mutes_are_applied_once_the_device_profile_has_loaded_and_a_failed_load_mutes_nothing(string version, bool music, bool sound, bool voice)
    {
        var folder = GameRig.NewFolder();
        Directory.CreateDirectory(folder);
        WritePreferences(folder, version, music, sound, voice);
        using var rig = new GameRig(folder);
        // The row with the refused version does not finish a load, so its log line ends the wait
        // instead.
        rig.RunUntil(() => rig.Manager.GetDeviceProfiler()!.HasLoadedDataOnce || rig.Lines.Any(l => l.Contains("No valid version found", StringComparison.Ordinal)));
        rig.Frames(3);

        var loaded = version == "1.2.0.0";
        Assert.Equal(loaded && music, MusicManager.Instance!.IsMuted);
        Assert.Equal(loaded && sound, SoundManager.Instance!.IsMuted);
        Assert.Equal(loaded && voice, VoiceManager.Instance!.IsMuted);
        // The menu's track is the current clip unless the music is muted; a failed load mutes
        // nothing, so the track plays then too.
        Assert.Equal(!(loaded && music), ReferenceEquals(MenuTrack(rig), MusicManager.Instance.Clip));
        if (loaded)
        {
            Assert.Equal(LocalizationLanguages.French, rig.Manager.GetDeviceProfiler()!.CurrentLocalization!.LanguageId);
            Assert.Equal("version 1.4.2", rig.Find<GameInitializerAction>()!._versionField!.Text);
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_frame_rate_counter_shows_only_on_debug_builds_that_ask_for_it(bool debug, bool flag, bool shows)
    {
        // A static switch that the builder reads, so it is set before the rig exists. The finally
        // block puts it back to true for the tests that follow, after the rig has been disposed at
        // the end of the try block.
        InitialSceneBuilder.ShowFrameRateOnDebug = flag;
        try
        {
            using var rig = new GameRig(debug: debug);
            rig.RunUntilRoot(GameSceneNames.Initial);
            rig.Seconds(1f);

            var counter = ((InitialSceneController)rig.Root!)._fpsCounter!;
            Assert.Equal(shows, counter.IsEnabled);
            // Checks the drawn frame as well, so a counter that is enabled but not drawn would
            // fail.
            Assert.Equal(shows, rig.Host.LastDrawList.FindItems("FrameRate").Count > 0);
        }
        finally
        {
            InitialSceneBuilder.ShowFrameRateOnDebug = true;
        }
    }

    [Fact]
    public void A_backend_check_that_never_ends_holds_the_initializer_but_the_timer_starts_the_loads_once_and_hands_over_to_the_menu()
    {
        using var rig = new GameRig(backend: b => b.DependencyNeverAnswers = true);
        rig.RunUntilRoot(GameSceneNames.Initial);
        // One second short of the timer: the initializer is still held, and no profile load may
        // have begun.
        rig.Seconds(4f);
        Assert.False(rig.Manager.HasStartedProfileLoads);
        Assert.Equal(Idle, rig.Manager.GetMatchProfiler()!.TaskState.ToString());

        // Progress that has not been loaded does not count: the game goes to the menu, not to a map.
        rig.Manager.GetMatchProfiler()!.Data.MaximumLevelId = 5;
        rig.Manager.GetMatchProfiler()!.Data.CurrentLevelId = 5;
        // 200 frames are about 3.3 s, enough for the timer's last second and the loader's pause.
        rig.RunUntilRoot(GameSceneNames.Menu, 200);

        Assert.Single(rig.Lines, l => l.Contains("'InitialSceneController' ends before its initializer has loaded the profiles; their loads start now.", StringComparison.Ordinal));
        // The loads end after the scene has handed over, and a single loading line shows that they
        // were not started twice.
        rig.RunUntil(() => rig.Manager.GetMatchProfiler()!.HasLoadedDataOnce && rig.Manager.GetPlayerProfiler()!.HasLoadedDataOnce);
        Assert.Single(rig.Lines, l => l.Contains("Loading 'MatchProfiler'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_device_profile_save_while_the_initializer_lives_changes_no_mute()
    {
        using var rig = new GameRig();
        rig.RunUntilRoot(GameSceneNames.Initial);
        var initial = rig.Root;
        var device = rig.Manager.GetDeviceProfiler()!;
        rig.RunUntil(() => device.HasLoadedDataOnce);
        // Lets the initializer apply the stored mutes first, so that it cannot overwrite the
        // change made by hand below.
        rig.Frames(2);
        var music = MusicManager.Instance!;
        music.IsMuted = true;

        // The stored values are now the reverse of what is playing: sound muted, music not. If the
        // save applied them, both mutes would flip and the last checks would fail.
        device.Data.IsSoundAudioMuted = true;
        device.SaveProfile();
        // Idle alone could be the state from before the save, so the save's log line is awaited
        // too.
        rig.RunUntil(() => rig.Lines.Any(l => l.Contains("Saving 'DeviceProfiler'", StringComparison.Ordinal)) && device.TaskState == ProfileControllerBase.TaskStates.Idle);
        rig.Frames(2);

        // The scene and its initializer must still be alive, or unchanged mutes would prove
        // nothing.
        Assert.Same(initial, rig.Root);
        Assert.NotNull(rig.Find<GameInitializerAction>());
        Assert.True(music.IsMuted);
        Assert.False(SoundManager.Instance!.IsMuted);
    }

    [Fact]
    public void Once_the_scene_is_gone_a_device_profile_load_or_save_no_longer_touches_the_mutes()
    {
        using var rig = new GameRig();
        rig.RunUntilRoot(GameSceneNames.Menu);
        var device = rig.Manager.GetDeviceProfiler()!;
        var music = MusicManager.Instance!;
        music.IsMuted = true;

        // The stored profile has the music unmuted, so a listener left over from the initial scene
        // would undo the mute set by hand.
        device.LoadProfile();
        rig.RunUntil(() => device.TaskState == ProfileControllerBase.TaskStates.Idle);
        rig.Frames(2);
        device.Data.IsSoundAudioMuted = true;
        device.SaveProfile();
        rig.RunUntil(() => device.TaskState == ProfileControllerBase.TaskStates.Idle);
        rig.Frames(2);

        Assert.True(music.IsMuted);
        Assert.False(SoundManager.Instance!.IsMuted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_in_a_level_waits_for_the_initial_loads_and_keeps_its_unlock_and_the_next_start_opens_that_zones_map(bool checkNeverEnds)
    {
        var folder = GameRig.NewFolder();
        // KeepFolder leaves the saved profiles for the second start, and the block disposes the
        // first game before the second opens the same folder.
        using (var first = new GameRig(folder, backend: checkNeverEnds ? b => b.DependencyNeverAnswers = true : null, startLevel: 25) { KeepFolder = true })
        {
            first.RunUntilRoot(GameSceneNames.Match, 1200);
            var match = first.Manager.GetMatchProfiler()!;
            // The unlock has to be saved before the game closes, so the test waits for an idle
            // profiler and a second more.
            first.RunUntil(() => match.TaskState == ProfileControllerBase.TaskStates.Idle);
            first.Seconds(1f);

            Assert.Equal((25, 25), (match.Data.MaximumLevelId, match.Data.CurrentLevelId));
            // A second load would replace the unlocked level with the stored progress.
            Assert.Single(first.Lines, l => l.Contains("Loading 'MatchProfiler'", StringComparison.Ordinal));
            Assert.DoesNotContain(first.Lines, l => l.Contains("'Menu' has been loaded", StringComparison.Ordinal) || l.Contains("Menu has been loaded", StringComparison.Ordinal));
        }

        using var second = new GameRig(folder);
        // Level 25 lies in zone 2, so the saved progress must open that map and not the menu.
        second.RunUntilRoot(GameSceneNames.Map(2), 1200);
    }

    [Fact]
    public void A_start_in_a_level_starts_no_load_of_its_own_so_a_backend_check_ending_after_its_unlock_drops_nothing()
    {
        // The backend's answers are held in a scheduler, which lets the test choose when the check
        // ends.
        using var rig = new GameRig(startLevel: 25, holdBackend: true);
        rig.RunUntilRoot(GameSceneNames.Initial);
        var levelStart = rig.Find<LevelStartController>()!;
        // Goes on when the level start has begun or after 0.4 s of game time, whichever comes
        // first.
        rig.RunUntil(() => levelStart.HasStarted || rig.Host.Time.Time > 0.4);

        // The check ends while the initial scene still waits for the match to load.
        rig.BackendScheduler.Advance(TimeSpan.FromSeconds(1));
        rig.RunUntilRoot(GameSceneNames.Match, 1200);
        var match = rig.Manager.GetMatchProfiler()!;
        rig.RunUntil(() => match.TaskState == ProfileControllerBase.TaskStates.Idle);

        // Both values must still be 25: a load started by the late check would have put the stored
        // progress over the unlock.
        Assert.Equal((25, 25), (match.Data.MaximumLevelId, match.Data.CurrentLevelId));
        Assert.Single(rig.Lines, l => l.Contains("Loading 'MatchProfiler'", StringComparison.Ordinal));
    }
}
