/*
 * Plays the menu of the real game through clicks, the back key and direct calls on the zone
 * picker. A test starts a MenuRig, which returns once the menu waits for the player with the
 * picker loaded and Play usable, and then runs frames between inputs because panels, sounds and
 * scene loads take time. Results are read from the menu's controls, the root scene, the log lines
 * and the data folder. Managers and some builder switches are static and so shared between games,
 * which is why a test that changes one has to restore it.
 */
using System.Reflection;
using Engine.Platform;
using Engine.Platform.Dialogs;
using Engine.Rendering;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.InitialScene;
using Orvandel.Gravelisk.Scenes.MenuScene;
using Orvandel.Gravelisk.Scenes.MenuScene.Zones;

namespace Gravelisk.Tests.Scenes.Menu;

/// <summary>The menu through the real game: the way on to a zone, the theme, the store page, the sign-in, the quit question.</summary>
public sealed class MenuSceneTests
{
    [Fact]
    public void Play_opens_the_picker_with_only_the_first_zone_open_and_the_first_zone_leads_to_its_map()
    {
        using var rig = new MenuRig();
        Assert.Same(rig.Game.Host.DataAssets.Find<MusicPoolData>(InitialSceneBuilder.TrackPoolId)!.Pool.Pick(1, false), MusicManager.Instance!.Clip);

        rig.OpenPicker();

        Assert.True(rig.Picker.IsEnabled);
        Assert.False(rig.Play.Handler!.IsEnabled);
        // Only zone 1 is open on a first start, and the lock images checked on the next line show
        // the exact opposite of the buttons.
        Assert.Equal([true, false, false], [.. Enumerable.Range(1, 3).Select(id => rig.Zone(id).Button!.IsInteractable)]);
        Assert.Equal([false, true, true], [.. Enumerable.Range(1, 3).Select(id => rig.Zone(id).Lock!.Enabled)]);
        Assert.Equal("ZONE 2", rig.Zone(2)._idLabel!.Text);

        // A closed zone takes no click.
        rig.Game.Click(rig.Zone(2).Button!);
        rig.Game.Seconds(1.5f);
        Assert.Same(rig.Menu, rig.Game.Root);
        Assert.False(rig.Menu.IsCarryingOutChoice);

        rig.Game.Click(rig.Zone(1).Button!);
        rig.Game.Seconds(0.9f);
        // The choice is not carried out at once: 0.9 seconds after the click the menu is still the
        // root, and the map follows later.
        Assert.Same(rig.Menu, rig.Game.Root);
        rig.Game.RunUntilRoot(GameSceneNames.Map(1), 120);
    }

    /// <summary>
    /// The rows cover a cancel (-1), a zone that is still locked (3) and a number below the first
    /// zone (0); all three must end the same way.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(0)]
    public void A_cancel_or_a_zone_that_cannot_be_entered_closes_the_picker_and_gives_Play_back(int zoneId)
    {
        using var rig = new MenuRig();
        rig.OpenPicker();

        // The choice is handed to the picker directly, because a locked zone's button takes no
        // click and zone 0 is not among the zones 1 to 3.
        rig.Picker.OnZoneIsSelected(zoneId);
        rig.Game.Seconds(1f + 1.2f);

        Assert.False(rig.Picker.IsEnabled);
        Assert.True(rig.Play.Handler!.IsEnabled);
        Assert.Same(rig.Menu, rig.Game.Root);

        // Play opens it again, with the buttons back.
        rig.OpenPicker();
        Assert.True(rig.Zone(1).Button!.IsInteractable);
    }

    [Fact]
    public void While_a_chosen_zone_is_carried_out_a_second_choice_and_the_sign_in_are_ignored_and_the_menu_leaves_for_that_zone()
    {
        using var rig = new MenuRig();
        rig.OpenPicker();
        rig.Game.Click(rig.Zone(1).Button!);
        // This cancel arrives while zone 1 is already being carried out. If it were taken, the
        // menu would stay and the wait for the map below would fail.
        rig.Picker.OnZoneIsSelected(ZoneSelectorController.CancelledZoneId);

        // The shade has gone and the menu still stands while the map loads: the sign-in is in reach.
        rig.Game.Seconds(1.1f);
        Assert.Same(rig.Menu, rig.Game.Root);
        // Play stays disabled, unlike after a cancel, because the menu is on its way out.
        Assert.False(rig.Play.Handler!.IsEnabled);
        rig.Game.Click(rig.Menu._facebookButton!);

        rig.Game.RunUntilRoot(GameSceneNames.Map(1), 120);
        rig.Game.Frames(30);
        // A log-in window would live in the persistent scene and outlast the menu, so it can still
        // be looked for after the map has opened.
        Assert.Null(OpenWindow(rig));
    }

    [Fact]
    public void The_back_key_cancels_the_picker_once_and_asks_nothing_while_it_is_open()
    {
        using var rig = new MenuRig();
        rig.OpenPicker();
        var choices = new List<int>();
        // The picker's own event is recorded, so a repeated cancel shows up as a second entry even
        // if nothing on screen changes.
        rig.Picker.OnZoneSelectedEvent += (_, id) => choices.Add(id);

        rig.Game.Escape();
        rig.Game.Escape();
        rig.Game.Seconds(0.3f);
        // The third press comes while the picker is closing; it must neither cancel again nor
        // bring up the quit question.
        rig.Game.Escape();

        Assert.Equal([-1], choices);
        Assert.False(rig.Menu._quitPanel!.IsWaitingInput);
        rig.Game.Seconds(2.5f);
        Assert.False(rig.Picker.IsEnabled);
        Assert.True(rig.Play.Handler!.IsEnabled);
    }

    [Fact]
    public void The_back_key_asks_whether_to_quit_No_and_the_back_key_close_the_question_and_Yes_ends_the_game_with_the_theme_saved()
    {
        var folder = GameRig.NewFolder();
        using (var rig = new MenuRig(folder))
        {
            // The folder has to outlive this rig, since the preferences file is read and a second
            // game is started from it below.
            rig.Game.KeepFolder = true;
            var quit = rig.Menu._quitPanel!;
            rig.Game.Escape();
            rig.Game.RunUntil(() => quit.IsWaitingInput);
            rig.Game.Escape();
            // The pause lets the panel finish closing before the key is used to open it again.
            rig.Game.Seconds(0.6f);
            Assert.False(quit.IsWaitingInput);

            rig.Game.Escape();
            rig.Game.RunUntil(() => quit.IsWaitingInput);
            rig.Game.Seconds(0.6f);
            rig.Game.Click(quit._negateButton!);
            rig.Game.Seconds(0.6f);
            Assert.False(quit.IsWaitingInput);
            Assert.False(rig.Game.Host.Application.QuitRequested);

            // The theme is switched right before quitting, so the stored value checked below shows
            // that the change is not lost on the way out.
            rig.Game.Click(rig.Menu._themeButton!);
            rig.Game.Escape();
            rig.Game.RunUntil(() => quit.IsWaitingInput);
            rig.Game.Seconds(0.6f);
            // Single also requires that the panel has exactly one confirming button; No is held
            // apart as the negate button.
            rig.Game.Click(quit._buttons!.Single()!);
            Assert.True(rig.Game.Host.Application.QuitRequested);
        }

        // The file is read after the first game is disposed, when its writing is over. The flag is
        // stored as the number 1, not as true.
        Assert.Contains("\"IsUsingCreepyTheme\": 1", File.ReadAllText(Path.Combine(folder, FileKeyValueStore.DefaultFileName)), StringComparison.Ordinal);
        using var next = new MenuRig(folder);
        Assert.True(next.Menu._mainCamera!.GetComponent<ColorGrade>()!.Enabled);
    }

    [Fact]
    public void The_theme_button_switches_the_colour_grade_and_the_stored_theme_and_only_the_creepy_switch_sounds()
    {
        using var rig = new MenuRig();
        var grade = rig.Menu._mainCamera!.GetComponent<ColorGrade>()!;
        var device = rig.Game.Manager.GetDeviceProfiler()!.Data;
        var theme = rig.Menu._themeButton!;
        Assert.False(grade.Enabled);

        // Birds and bats keep still, so that the sounds heard are the button's.
        rig.Menu._birdPickTimer!.Stop();
        // The search includes inactive nodes, so a bat that is not showing yet is stopped too.
        foreach (var bat in rig.Game.Find<MenuSceneController>()!.Node.Scene!.Roots.SelectMany(r => r.GetComponentsInChildren<BatHandler>(true)))
        {
            bat.IsEnabled = false;
        }

        // Sounds started before the birds and bats were stopped get time to pass before listening
        // begins.
        rig.Game.Seconds(1.5f);

        // The button's clips decode on a worker; on a busy machine they came after the frames below had all run.
        foreach (var clip in theme._soundClips!.Select(definition => definition?.Clip))
        {
            // LoadAudioData is asked again and again until it reports success or 30 seconds are
            // over; a missing clip fails the check at once.
            Assert.True(clip is not null && SpinWait.SpinUntil(clip.LoadAudioData, TimeSpan.FromSeconds(30)), "the theme button's clips did not load");
        }

        rig.Game.Click(theme);
        Assert.True(grade.Enabled);
        Assert.True(device.IsUsingCreepyTheme);
        Assert.Contains(theme._soundClips![1], SoundsOver(rig, 300));

        rig.Game.Frames(30);
        rig.Game.Click(theme);
        Assert.False(grade.Enabled);
        Assert.False(device.IsUsingCreepyTheme);
        var after = SoundsOver(rig, 300);
        Assert.Contains(theme._soundClips![0], after);
        // Recording starts with the clip that is current at that moment, which may still be the
        // creepy one from the first click. Everything before the other clip is therefore skipped,
        // and only what follows must be free of it.
        Assert.DoesNotContain(theme._soundClips![1], after.SkipWhile(clip => clip != theme._soundClips![0]));
    }

    /// <summary>The clips the sound manager starts over the frames, in order (a clip not loaded yet waits behind the others, so the window is wide).</summary>
    private static List<Orvandel.Core.Audio.AudioClipDefinitionBase?> SoundsOver(MenuRig rig, int frames)
    {
        var heard = new List<Orvandel.Core.Audio.AudioClipDefinitionBase?>();
        for (var i = 0; i < frames; i++)
        {
            // Only a change of clip is noted, so A, A, B, A is kept as A, B, A, and the same clip
            // played twice in a row counts once. The look comes before the frame runs, so the
            // first entry is what was current on entry.
            if (heard.Count == 0 || heard[^1] != SoundManager.Instance!.Clip)
            {
                heard.Add(SoundManager.Instance!.Clip);
            }

            rig.Game.Frames();
        }

        return heard;
    }

    [Fact]
    public void Play_and_the_theme_wait_for_the_device_profile_and_come_in_the_first_update_after_its_load()
    {
        using var rig = new MenuRig();
        var device = rig.Game.Manager.GetDeviceProfiler()!;
        // As before the device profile's first load: neither button may be pressed.
        LoadMark(device.GetType(), "_hasLoadedDataOnce").SetValue(device, false);
        // Both marks have to be cleared: an ended attempt frees the buttons even without loaded
        // data, as the test with unreadable preferences shows.
        LoadMark(device.GetType(), "_hasEndedLoadAttempt").SetValue(device, false);
        foreach (var button in new[] { rig.Play, rig.Menu._themeButton! })
        {
            button.IsInteractable = false;
        }

        // Ten updates without a profile prove that the menu does not hand the buttons back by
        // itself.
        rig.Game.Frames(10);
        Assert.False(rig.Play.IsInteractable);
        Assert.False(rig.Menu._themeButton!.IsInteractable);

        device.LoadProfile();
        rig.Game.RunUntil(() => device.HasLoadedDataOnce, 600);
        // A single frame is allowed here, which pins the release to the first update after the
        // load.
        rig.Game.Frames(1);
        Assert.True(rig.Play.IsInteractable);
        Assert.True(rig.Menu._themeButton!.IsInteractable);
    }

    [Fact]
    public void Rate_us_opens_the_store_page()
    {
        using var rig = new MenuRig();

        rig.Game.Click(rig.Menu._rateUsButton!);

        // Assert.Single makes sure that one program is started and not two; its command must be
        // the address opener followed by the store address.
        Assert.Equal([ApplicationValues.AddressOpener, "https://gravelisk.example/store"], Assert.Single(rig.Game.Launcher.Started));
        Assert.Same(rig.Menu, rig.Game.Root);
    }

    [Fact]
    public void The_sign_in_button_opens_the_log_in_window_and_once_signed_in_asks_whether_to_sign_out_whose_Yes_signs_out()
    {
        using var rig = new MenuRig();
        var signIn = rig.Menu._facebookButton!;
        rig.Game.Click(signIn);
        DialogOverlay? window = null;
        rig.Game.RunUntil(() => (window = OpenWindow(rig)) is not null);
        rig.Game.Click(window!.Buttons[0]);
        // Signing in touches two services, and both must report the user before the same button
        // can be expected to offer signing out.
        rig.Game.RunUntil(() => FirebaseManager.Instance!.LoggedUser is not null && FacebookManager.Instance!.IsUserLogged);

        rig.Game.Click(signIn);
        var logOut = rig.Menu._logOutPanel!;
        rig.Game.RunUntil(() => logOut.IsWaitingInput);
        // The question already waits for input while it is still appearing, so the click is held
        // back until its button has settled.
        rig.Game.Seconds(0.6f);
        rig.Game.Click(logOut._buttons!.Single()!);

        rig.Game.RunUntil(() => FirebaseManager.Instance!.LoggedUser is null);
        Assert.Same(rig.Menu, rig.Game.Root);
    }

    /// <summary>A mark of the profile base's first load, which no code path takes back.</summary>
    private static FieldInfo LoadMark(Type? type, string name)
    {
        // Reflection does not return a base class's private fields when asked through a derived
        // type, so the chain is climbed and each type is searched for its own fields only.
        for (; type is not null; type = type.BaseType)
        {
            if (type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } field)
            {
                return field;
            }
        }

        // A renamed field ends here with a clear message instead of a null reference in the test.
        throw new InvalidOperationException("No first-load mark on the profile.");
    }

    /// <summary>
    /// Looks through the persistent scene's roots and takes the last open window in their order;
    /// null means that none is open.
    /// </summary>
    private static DialogOverlay? OpenWindow(MenuRig rig)
        => rig.Game.Host.Scenes.Persistent.Roots.Select(root => root.GetComponent<DialogOverlay>()).LastOrDefault(window => window is { IsOpen: true });

    /// <summary>
    /// Two tests count this exact log text, so rewording the message in the game breaks them.
    /// </summary>
    private const string LanguageSceneLoaded = "Localization has been loaded as an 'additive' scene and activated.";

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_first_start_without_a_language_asks_for_one_by_itself_and_a_later_start_does_not(bool languageStored, int asked)
    {
        // Without a stored language the rig starts on a plain folder, which is what makes the game
        // ask; the other row must stay silent.
        using var rig = new MenuRig(languageStored: languageStored);
        rig.Game.Seconds(1f);

        Assert.Equal(asked, rig.Game.Lines.Count(l => l.Contains("Opening localization scene on 'SettingsButtonController' since language is unknown.", StringComparison.Ordinal)));
        Assert.Equal(asked, rig.Game.Lines.Count(l => l.Contains(LanguageSceneLoaded, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_gear_pops_out_the_language_and_audio_buttons_and_the_language_button_asks_once_while_its_scene_is_on_its_way()
    {
        using var rig = new MenuRig();
        var settings = rig.Game.Find<SettingsButtonController>()!;
        rig.Game.Click(settings._settingsButton!);
        rig.Game.Seconds(0.4f);
        Assert.True(settings.AreSettingsVisible);
        Assert.True(settings._languageButton!.Node.ActiveInHierarchy);

        rig.Game.Click(settings._languageButton!);
        // The second click lands before the language scene has arrived, and the single log line
        // below proves that it started no second load.
        rig.Game.Click(settings._languageButton!);
        rig.Game.Seconds(1f);

        Assert.Single(rig.Game.Lines, l => l.Contains(LanguageSceneLoaded, StringComparison.Ordinal));
        Assert.True(settings.AreSettingsVisible);

        // Left alone, the pop-out closes 5 s after it opened.
        rig.Game.Seconds(4f);
        Assert.False(settings.AreSettingsVisible);
        Assert.False(settings._languageButton!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Birds_call_half_a_second_into_the_menu_and_then_after_waits_between_five_and_fifteen_seconds()
    {
        using var rig = new MenuRig();
        var birds = rig.Game.Host.DataAssets.Find<SoundPoolData>(AmbientSounds.BirdCallsId)!.Pool;
        Assert.Same(birds, rig.Menu._birdSoundPool);
        Assert.Equal(4, birds.Count);

        var timer = rig.Menu._birdPickTimer!;
        // The half-second start is over by now, so the timer already holds one of the later,
        // random waits.
        Assert.InRange(timer.TickTime, 5f, 15f);
        // Sixteen seconds are longer than the longest wait of fifteen, so at least one call must
        // fall inside the window.
        var heard = SoundsOver(rig, (int)(16 * 60));
        Assert.Contains(heard, clip => birds.Entries.Any(e => ReferenceEquals(e.Clip, clip)));
    }

    [Fact]
    public void A_menu_without_its_sign_in_button_is_wired_all_the_same()
    {
        // The switch is static and read while the menu is built, so it is set before the rig
        // starts and put back in the finally block, or later tests would get a menu without the
        // button.
        MenuSceneBuilder.HasSignInButton = false;
        try
        {
            using var rig = new MenuRig();
            Assert.Null(rig.Menu._facebookButton);

            rig.OpenPicker();
            rig.Game.Click(rig.Zone(1).Button!);
            rig.Game.RunUntilRoot(GameSceneNames.Map(1), 200);
        }
        finally
        {
            MenuSceneBuilder.HasSignInButton = true;
        }
    }

    [Fact]
    public void Preferences_that_cannot_be_read_leave_the_defaults_and_Play_usable()
    {
        var folder = GameRig.NewFolder();
        Directory.CreateDirectory(folder);
        // The version in the file is one the game does not accept, and the muted music beside it
        // serves as a trace: if it took effect, the file was used after all.
        File.WriteAllText(Path.Combine(folder, FileKeyValueStore.DefaultFileName), """{"ProfileVersion": "9.9.9.9", "IsMusicMuted": 1}""");

        using var rig = new MenuRig(folder);

        Assert.False(rig.Game.Manager.GetDeviceProfiler()!.HasLoadedDataOnce);
        // The rig itself already waits for Play, so a failed load that left the buttons blocked
        // would stop the test in its constructor.
        Assert.True(rig.Play.IsInteractable);
        Assert.True(rig.Menu._themeButton!.IsInteractable);
        Assert.False(MusicManager.Instance!.IsMuted);
    }
}
